/*
 * Checks the geometry that sprite and texture widgets put into the draw list. Each test builds its
 * own UIFixture, sets up a widget, calls Frame and only then reads batches, vertices or triangles,
 * because a property change shows in the list after the next frame. Expected positions are canvas
 * units on a 1024 × 1820 canvas: the world origin is (512, 910) and y runs downwards, so a larger
 * world y gives a smaller canvas y. Texture coordinates are pixels of the fixture's 64 × 64
 * texture divided by 64.
 */
using System.Numerics;
using Starsling.Engine.Rendering;
using Starsling.Engine.UI;

namespace Starsling.Engine.Tests.UI;

public sealed class SpriteDrawTests
{
    /// <summary>
    /// Compares by distance with a small tolerance, since rotation and division leave rounding
    /// errors that an exact vector comparison would report as failures.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_simple_sprite_is_one_quad_at_its_place_with_its_atlas_rectangle()
    {
        using var ui = new UIFixture();
        var s = ui.Add<UISprite>("s", position: new Vector3(10f, 20f, 0f));
        s.SpriteName = "t_plain";
        s.SetDimensions(100f, 50f);

        ui.Frame();

        var batch = Assert.Single(ui.DrawList.Batches);
        Assert.Same(ui.Texture, batch.Texture);
        Assert.False(batch.HasClip);
        var v = ui.DrawList.Vertices.ToArray();
        // One quad is four vertices, in the order top left, top right, bottom right, bottom left.
        // The other tests rely on this order when they read v[0] and v[2] as opposite corners.
        Assert.Equal(4, v.Length);
        // World (10, 20) is canvas (522, 890); the quad spans ±50 × ±25 around it, top left first.
        Near(new Vector2(472f, 865f), v[0].Position);
        Near(new Vector2(572f, 865f), v[1].Position);
        Near(new Vector2(572f, 915f), v[2].Position);
        Near(new Vector2(472f, 915f), v[3].Position);
        // t_plain is 32 × 16 pixels at the texture's origin, so its far corner is (32 / 64, 16 /
        // 64) = (0.5, 0.25).
        Near(new Vector2(0f, 0f), v[0].TexCoord);
        Near(new Vector2(0.5f, 0.25f), v[2].TexCoord);
        Assert.Equal(Color.White.ToPremultipliedAbgr(), v[0].Color);
    }

    [Fact]
    public void Pivot_rotation_and_flip_move_the_corners_and_swap_the_texture_coordinates()
    {
        using var ui = new UIFixture();
        var s = ui.Add<UISprite>("s");
        s.SpriteName = "t_plain";
        s.SetDimensions(100f, 50f);
        s.Pivot = UIPivot.BottomLeft;
        s.Flip = SpriteFlip.Horizontally;
        s.Transform.LocalAngleZ = 90f;

        ui.Frame();

        var v = ui.DrawList.Vertices.ToArray();
        // Turned a quarter counter-clockwise about its bottom-left corner at the canvas centre (512, 910):
        // the local top-left corner (0, 50) lands 50 units left of it.
        Near(new Vector2(462f, 910f), v[0].Position);
        // The local bottom-right corner (100, 0) turns to (0, 100) in the world, which is 100
        // units above the centre: 910 - 100 = 810.
        Near(new Vector2(512f, 810f), v[2].Position);
        // The horizontal flip swaps only the u values. The top-left vertex takes 0.5 instead of 0
        // and the bottom-right one 0 instead of 0.5, while v stays as it was.
        Near(new Vector2(0.5f, 0f), v[0].TexCoord);
        Near(new Vector2(0f, 0.25f), v[2].TexCoord);
    }

    [Fact]
    public void A_sliced_sprite_is_nine_quads_whose_corners_keep_the_border_size()
    {
        using var ui = new UIFixture();
        var s = ui.Add<UISprite>("s");
        s.SpriteName = "t_sliced"; // 32 × 32 at (32, 0), borders left 4, top 6, right 8, bottom 10
        s.Type = SpriteType.Sliced;
        s.SetDimensions(200f, 100f);

        ui.Frame();

        var v = ui.DrawList.Vertices.ToArray();
        // Nine quads of four vertices each. The first quad is the top-left corner and the ninth,
        // from v[32] on, the bottom-right one.
        Assert.Equal(36, v.Length);
        // Top-left corner quad: 4 wide, 6 high, from the canvas corner of the widget (412, 860).
        Near(new Vector2(412f, 860f), v[0].Position);
        Near(new Vector2(416f, 866f), v[2].Position);
        Near(new Vector2(0.5f, 0f), v[0].TexCoord);
        // The sprite starts at pixel (32, 0), so the inner corner of the 4 × 6 border is pixel
        // (36, 6). Corners are drawn at one canvas unit per pixel, whatever the size of the
        // widget.
        Near(new Vector2(36f / 64f, 6f / 64f), v[2].TexCoord);
        // Bottom-right corner quad: 8 wide, 10 high, up to the far corner (612, 960).
        Near(new Vector2(604f, 950f), v[32].Position);
        Near(new Vector2(612f, 960f), v[34].Position);
        // The sprite ends at pixel (64, 32). Taking off the right border 8 and the bottom border
        // 10 gives (56, 22).
        Near(new Vector2(56f / 64f, 22f / 64f), v[32].TexCoord);
        Near(new Vector2(1f, 0.5f), v[34].TexCoord);

        s.FillCenter = false;
        ui.Frame();
        // Without the centre quad eight are left: 8 × 4 = 32 vertices.
        Assert.Equal(32, ui.DrawList.VertexCount);
    }

    [Fact]
    public void Borders_wider_than_the_sliced_widget_shrink_so_the_corners_meet()
    {
        using var ui = new UIFixture();
        var s = ui.Add<UISprite>("s");
        s.SpriteName = "t_sliced";
        s.Type = SpriteType.Sliced;
        s.SetDimensions(6f, 100f); // borders 4 + 8 = 12 > 6: halved to 2 + 4

        ui.Frame();

        var v = ui.DrawList.Vertices.ToArray();
        // Two columns by three rows are six quads, 6 × 4 = 24 vertices. A slice without width adds
        // no vertices at all.
        Assert.Equal(24, v.Length); // the middle column has no width
        Near(new Vector2(509f, 860f), v[0].Position);
        // The widget spans 509 to 515, and the left border shrunk to 2 ends at 511. The top border
        // keeps its 6, because 6 + 10 fits into the height of 100; each axis shrinks on its own.
        Near(new Vector2(511f, 866f), v[2].Position);
    }

    /// <summary>
    /// The 100 × 100 square spans 462 to 562 across and 860 to 960 down. A horizontal fill starts
    /// at the left edge and an inverted one at the right. A vertical fill starts at the bottom,
    /// which is the larger canvas y, so half of it is 910 to 960.
    /// </summary>
    public static TheoryData<FillDirection, bool, float, float, float> LinearFills => new()
    {
        // direction, invert, amount, expected left/top edge, expected right/bottom edge (canvas)
        { FillDirection.Horizontal, false, 0.25f, 462f, 487f },
        { FillDirection.Horizontal, true, 0.25f, 537f, 562f },
        { FillDirection.Vertical, false, 0.5f, 910f, 960f },
        { FillDirection.Vertical, true, 0.5f, 860f, 910f },
    };

    [Theory]
    [MemberData(nameof(LinearFills))]
    public void A_linear_fill_cuts_the_quad_and_its_texture_coordinates_alike(FillDirection direction, bool invert,
        float amount, float from, float to)
    {
        using var ui = new UIFixture();
        var s = ui.Add<UISprite>("s");
        s.SpriteName = "t_square"; // 32 × 32 at (0, 32)
        s.Type = SpriteType.Filled;
        s.FillDirection = direction;
        s.FillInvert = invert;
        s.FillAmount = amount;
        s.SetDimensions(100f, 100f);

        ui.Frame();

        var v = ui.DrawList.Vertices.ToArray();
        Assert.Equal(4, v.Length);
        var horizontal = direction == FillDirection.Horizontal;
        // v[0] holds the smaller and v[2] the larger coordinate on either axis, so these two
        // corners give both ends of the cut.
        Assert.Equal(from, horizontal ? v[0].Position.X : v[0].Position.Y, 3);
        Assert.Equal(to, horizontal ? v[2].Position.X : v[2].Position.Y, 3);
        // Texture coordinates follow the same fraction of the sprite's rectangle.
        var uvFrom = horizontal ? (from - 462f) / 100f * 0.5f : 0.5f + (from - 860f) / 100f * 0.5f;
        // t_square starts at pixel (0, 32), hence the base of 0.5 for v and 0 for u. An inverted
        // horizontal quarter starts at 537, which gives u = 75 / 100 × 0.5 = 0.375.
        Assert.Equal(uvFrom, horizontal ? v[0].TexCoord.X : v[0].TexCoord.Y, 3);
    }

    /// <summary>
    /// The amounts are ones where the swept angle and the covered area of a square have the same
    /// share. An eighth of a turn is a right triangle with legs of 50, area 1250 = 10000 × 0.125. A
    /// tenth would cover about 908 instead of 1000, so such a row would not fit the formula below.
    /// </summary>
    public static TheoryData<FillDirection, bool, float> RadialFills => new()
    {
        { FillDirection.Radial360, true, 0.125f },
        { FillDirection.Radial360, true, 0.25f },
        { FillDirection.Radial360, false, 0.5f },
        { FillDirection.Radial360, true, 0.75f },
        { FillDirection.Radial360, true, 1f },
        { FillDirection.Radial180, true, 0.5f },
        { FillDirection.Radial180, false, 0.5f },
        { FillDirection.Radial90, true, 0.5f },
        { FillDirection.Radial90, false, 1f },
    };

    [Theory]
    [MemberData(nameof(RadialFills))]
    public void A_radial_fill_of_a_square_covers_the_swept_share_of_its_area(FillDirection direction, bool clockwise, float amount)
    {
        using var ui = new UIFixture();
        var s = ui.Add<UISprite>("s");
        s.SpriteName = "t_square";
        s.Type = SpriteType.Filled;
        s.FillDirection = direction;
        s.FillClockwise = clockwise;
        s.FillAmount = amount;
        s.SetDimensions(100f, 100f);

        ui.Frame();

        // TriangleArea adds absolute areas, so winding does not matter and overlapping triangles
        // would raise the sum. A positive area also proves that the loop below has vertices to
        // look at.
        Assert.Equal(10000f * amount, ui.TriangleArea(), 1);
        foreach (var v in ui.TriangleVertices())
        {
            // Every vertex lies on the square and maps linearly to the sprite's texture rectangle.
            Assert.InRange(v.Position.X, 462f - 1e-3f, 562f + 1e-3f);
            Assert.InRange(v.Position.Y, 860f - 1e-3f, 960f + 1e-3f);
            Assert.Equal((v.Position.X - 462f) / 100f * 0.5f, v.TexCoord.X, 3);
            Assert.Equal(0.5f + (v.Position.Y - 860f) / 100f * 0.5f, v.TexCoord.Y, 3);
        }
    }

    [Fact]
    public void A_clockwise_quarter_of_a_full_turn_fills_the_top_right_quadrant()
    {
        using var ui = new UIFixture();
        var s = ui.Add<UISprite>("s");
        s.SpriteName = "t_square";
        s.Type = SpriteType.Filled;
        // FillDirection and FillClockwise are left unset, so the expected quadrant also depends on
        // their defaults.
        s.FillAmount = 0.25f;
        s.SetDimensions(100f, 100f);

        ui.Frame();

        foreach (var v in ui.TriangleVertices())
        {
            Assert.InRange(v.Position.X, 512f - 1e-3f, 562f + 1e-3f);
            Assert.InRange(v.Position.Y, 860f - 1e-3f, 910f + 1e-3f);
        }

        s.FillClockwise = false;
        ui.Frame();
        foreach (var v in ui.TriangleVertices())
        {
            // A counter-clockwise quarter starts at the same upward line and lies left of the
            // centre, x 462 to 512.
            Assert.InRange(v.Position.X, 462f - 1e-3f, 512f + 1e-3f);
        }
    }

    [Fact]
    public void A_textured_widget_draws_a_whole_texture_or_a_run_time_sprite_and_nothing_once_unloaded()
    {
        using var ui = new UIFixture();
        var t = ui.Add<UITexture>("t");
        var picture = new Engine.Assets.Texture("pic", 8, 4, new byte[8 * 4 * 4]);
        t.MainTexture = picture;
        // Takes the widget's size from the texture, one unit per pixel.
        t.MakePixelPerfect();
        Assert.Equal(new Vector2(8f, 4f), t.Size);

        ui.Frame();
        Assert.Same(picture, ui.DrawList.Batches[0].Texture);
        Assert.Equal(new Vector2(1f, 1f), ui.DrawList.Vertices[2].TexCoord);

        var sprite = Engine.Assets.Sprite.Create(ui.Texture, new System.Drawing.RectangleF(16, 16, 16, 16), new Vector2(0.5f, 0.5f), 64f);
        // MainTexture is not cleared here, yet the next frame must draw from the sprite's texture.
        t.Sprite = sprite;
        ui.Frame();
        Assert.Same(ui.Texture, ui.DrawList.Batches[0].Texture);
        // The sprite covers pixels 16 to 32 on both axes, so its far corner is 32 / 64 = 0.5.
        Assert.Equal(new Vector2(0.5f, 0.5f), ui.DrawList.Vertices[2].TexCoord);

        sprite.Destroy();
        ui.Frame();
        // A destroyed sprite leaves no quad behind, and the picture assigned earlier does not come
        // back in its place.
        Assert.Equal(0, ui.DrawList.VertexCount);

        t.MainTexture = picture;
        picture.Unload();
        ui.Frame();
        Assert.Equal(0, ui.DrawList.VertexCount);
    }

    [Fact]
    public void An_unknown_sprite_name_draws_nothing()
    {
        using var ui = new UIFixture();
        var s = ui.Add<UISprite>("s");
        s.SpriteName = "no_such_sprite";

        ui.Frame();

        // IsValid is false when the name matches no registered sprite; the frame still runs
        // without an exception.
        Assert.False(s.IsValid);
        Assert.Equal(0, ui.DrawList.VertexCount);
    }
}
