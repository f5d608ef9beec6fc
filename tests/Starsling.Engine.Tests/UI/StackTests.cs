/*
 * Checks the positions and the size a UIStack gives its children. Item builds a sprite with a
 * UIStackItem, and the child order in the window sets the order of the lines. A test calls
 * Reposition to lay out at once, or runs a frame and lets the late update do it, then compares
 * local positions, measured from the centre of the stack with y up.
 */
using System.Numerics;
using Starsling.Engine.UI;

namespace Starsling.Engine.Tests.UI;

public sealed class StackTests
{
    private static UISprite Item(UIFixture ui, GameObject parent, string name, float w, float h, bool sameLine = false, float? gap = null)
    {
        var s = ui.Add<UISprite>(name, parent);
        s.SetDimensions(w, h);
        var item = s.GameObject.AddComponent<UIStackItem>();
        item.SameLine = sameLine;
        // Null leaves the stack's own spacing in force; a value replaces the space before this
        // item.
        item.Gap = gap;
        return s;
    }

    [Fact]
    public void Lines_run_top_down_centred_and_a_hidden_item_closes_its_gap_or_recentres_its_line()
    {
        using var ui = new UIFixture();
        var window = ui.Object("Window");
        var frame = ui.Add<UISprite>("Frame", window, new Vector3(5f, 7f, 0f)); // no item: left alone
        var stack = window.AddComponent<UIStack>();
        stack.Spacing = 10f;
        stack.ItemSpacing = 20f;
        var sizes = new List<Vector2>();
        // Records each reported size. Hiding Left later keeps 400 × 240, so three calls to
        // Reposition leave only two entries.
        stack.SizeChanged = sizes.Add;
        var head = Item(ui, window, "Head", 300f, 100f);
        var left = Item(ui, window, "Left", 200f, 50f);
        var right = Item(ui, window, "Right", 100f, 80f, sameLine: true);
        var foot = Item(ui, window, "Foot", 400f, 40f);
        var badge = ui.Add<UISprite>("Badge", window);
        // A following item takes no line: it sits at the head's centre plus its offset, (0, 70) +
        // (100, 30) = (100, 100).
        badge.GameObject.AddComponent<UIStackItem>().Follows = head.Transform;
        badge.GetComponent<UIStackItem>()!.Offset = new Vector2(100f, 30f);

        stack.Reposition();
        // Height 100 + 10 + 80 + 10 + 40 = 240, centred on 0: the head's top at 120.
        Assert.Equal(new Vector2(400f, 240f), stack.Size);
        Assert.Equal(new Vector3(0f, 70f, 0f), head.Transform.LocalPosition);
        // The middle line: 200 + 20 + 100 = 320 wide, 80 high, its items centred on the line's middle (y -30).
        Assert.Equal(new Vector3(-60f, -30f, 0f), left.Transform.LocalPosition);
        // The line starts at -160: Left fills it to 40, then come 20 of spacing, so Right runs
        // from 60 to 160 with its centre at 110.
        Assert.Equal(new Vector3(110f, -30f, 0f), right.Transform.LocalPosition);
        Assert.Equal(new Vector3(0f, -100f, 0f), foot.Transform.LocalPosition);
        Assert.Equal(new Vector3(100f, 100f, 0f), badge.Transform.LocalPosition);
        Assert.Equal(new Vector3(5f, 7f, 0f), frame.Transform.LocalPosition);

        left.GameObject.SetActive(false);
        stack.Reposition();
        Assert.Equal(0f, right.Transform.LocalPosition.X); // alone on its line: centred

        right.GameObject.SetActive(false);
        stack.Reposition();
        // The whole line gone: 100 + 10 + 40 = 150.
        Assert.Equal(new Vector2(400f, 150f), stack.Size);
        Assert.Equal(new Vector3(0f, 25f, 0f), head.Transform.LocalPosition);
        Assert.Equal(new Vector3(0f, -55f, 0f), foot.Transform.LocalPosition);
        Assert.Equal(new[] { new Vector2(400f, 240f), new Vector2(400f, 150f) }, sizes);

        // A row added later moves what follows without touching a coordinate.
        var extra = Item(ui, window, "Extra", 100f, 30f);
        // Index 2 puts it after Frame and Head, on a line of its own: 100 + 10 + 30 + 10 + 40 =
        // 190.
        extra.Transform.SetSiblingIndex(2);
        ui.Frame(); // laid out by the frame's late update
        Assert.Equal(new Vector2(400f, 190f), stack.Size);
        Assert.True(foot.Transform.LocalPosition.Y < -55f);
    }

    [Fact]
    public void A_gap_of_its_own_replaces_the_stack_spacing_between_two_items()
    {
        using var ui = new UIFixture();
        var window = ui.Object("Window");
        var stack = window.AddComponent<UIStack>();
        stack.ItemSpacing = 50f;
        var a = Item(ui, window, "A", 100f, 20f);
        var b = Item(ui, window, "B", 100f, 20f, sameLine: true, gap: 10f);
        stack.Reposition();
        // Half of A, the gap and half of B: 50 + 10 + 50 = 110. The stack's spacing would give
        // 150.
        Assert.Equal(110f, b.Transform.LocalPosition.X - a.Transform.LocalPosition.X);
        Assert.Equal(210f, stack.Size.X);
    }
}
