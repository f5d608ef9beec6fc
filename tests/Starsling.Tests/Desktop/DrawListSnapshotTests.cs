/*
 * Checks how DrawListSnapshot decides that a frame equals the one last shown, so that it need not
 * be drawn again. Take records a draw list with its letterbox, Matches compares another pair with
 * that record, and Invalidate forgets it. Frames come from one helper that can alter a single
 * property, so each case shows that this property alone is enough to break the match.
 */
using RectangleF = System.Drawing.RectangleF;
using System.Numerics;
using System.Text;
using Starsling.Engine;
using Starsling.Engine.Assets;
using Starsling.Engine.Desktop.Rendering;
using Starsling.Engine.Rendering;

namespace Starsling.Tests.Desktop;

public sealed class DrawListSnapshotTests
{
    /// <summary>
    /// One shared instance, so frames built separately refer to the same texture.
    /// </summary>
    private static readonly Texture Atlas = new("test/atlas", 2, 2, new byte[16]);
    private static readonly Letterbox Box = Letterbox.Fit(540, 960, 1024f, 1820f);

    /// <summary>A frame of two quads and a label line; <paramref name="change"/> alters one thing of it.</summary>
    private static DrawList Frame(StringBuilder text, string change = "")
    {
        var list = new DrawList { ClearColor = change == "clear colour" ? Color.White : Color.Black };
        var x = change == "vertex" ? 10.5f : 10f;
        var colour = change == "vertex colour" ? 0xFF00FF00u : 0xFFFFFFFFu;
        list.AddQuad(change == "texture" ? null : Atlas, null, new DrawVertex(new Vector2(x, 0), Vector2.Zero, colour),
            new DrawVertex(new Vector2(20, 0), Vector2.UnitX, colour), new DrawVertex(new Vector2(20, 20), Vector2.One, colour),
            new DrawVertex(new Vector2(x, 20), Vector2.UnitY, colour));
        RectangleF? clip = change == "clip" ? new RectangleF(0, 0, 100, 100) : null;
        // The vertices are all default: this quad is there to carry the clip, which is absent
        // unless the case sets it.
        list.AddQuad(Atlas, clip, default, default, default, default);
        list.AddText(new TextRun
        {
            Text = text,
            Size = change == "text size" ? 31f : 30f,
            Position = new Vector2(5, 5),
            Scale = Vector2.One,
            Color = Color.White,
        }, null);
        return list;
    }

    [Theory]
    [InlineData("vertex")]
    [InlineData("vertex colour")]
    [InlineData("texture")]
    [InlineData("clip")]
    [InlineData("clear colour")]
    [InlineData("text size")]
    public void A_frame_repeats_only_when_nothing_drawn_differs(string change)
    {
        var snapshot = new DrawListSnapshot();
        var text = new StringBuilder("Score 10");
        Assert.False(snapshot.Matches(Frame(text), Box)); // nothing shown yet
        snapshot.Take(Frame(text), Box);

        // A different list and a different builder with equal characters still match, so the
        // comparison goes by content and not by reference.
        Assert.True(snapshot.Matches(Frame(new StringBuilder("Score 10")), Box));
        Assert.False(snapshot.Matches(Frame(text, change), Box));
        // The same drawing in a window of another size lands on other pixels, so it counts as new.
        Assert.False(snapshot.Matches(Frame(text), Letterbox.Fit(1280, 720, 1024f, 1365f)));
    }

    [Fact]
    public void Text_changed_in_place_in_the_same_builder_is_a_new_frame_and_forgetting_draws_again()
    {
        var snapshot = new DrawListSnapshot();
        var text = new StringBuilder("Score 10");
        var list = Frame(text);
        snapshot.Take(list, Box);
        Assert.True(snapshot.Matches(list, Box));

        // The list still holds this builder, so a snapshot that kept only the reference would
        // compare the text with itself and miss the change. It has to keep the characters.
        text.Clear().Append("Score 11");
        Assert.False(snapshot.Matches(list, Box));
        snapshot.Take(list, Box);
        Assert.True(snapshot.Matches(list, Box));

        snapshot.Invalidate();
        Assert.False(snapshot.Matches(list, Box));
    }
}
