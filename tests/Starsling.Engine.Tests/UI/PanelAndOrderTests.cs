/*
 * Checks what the UI draws and in what order: alpha passed down the tree, clipping and culling by
 * panels, depth sorting, batching, and the skipping of inactive widgets. Each test builds its own
 * object tree in a UIFixture, sets properties, calls Frame, and only then reads the draw list, the
 * root's draw order or the widgets' visibility. A property changed afterwards needs another Frame
 * before the draw list is read again. Expected clip rectangles are in canvas units, where the
 * world origin falls at (512, 910), so a position relative to the centre must be shifted before it
 * is compared.
 */
using System.Numerics;
using Starsling.Engine.UI;

namespace Starsling.Engine.Tests.UI;

public sealed class PanelAndOrderTests
{
    /// <summary>
    /// Alpha is the top byte of the packed colour, so shifting right by 24 leaves it alone in the
    /// low byte.
    /// </summary>
    private static byte AlphaOf(uint abgr) => (byte)(abgr >> 24);

    [Fact]
    public void Alpha_multiplies_down_through_panels_and_parent_widgets()
    {
        // The factors are two nested panels at 0.5, a plain parent widget at 0.8 and the sprite's
        // own colour alpha of 0.5: 0.5 × 0.5 × 0.8 × 0.5 = 0.1. Leaving out any one of them would
        // give a different product.
        using var ui = new UIFixture();
        var panel = ui.Add<UIPanel>("panel");
        panel.Alpha = 0.5f;
        var inner = ui.Add<UIPanel>("inner", panel.GameObject);
        inner.Alpha = 0.5f;
        var parent = ui.Add<Widget>("group", inner.GameObject);
        parent.Alpha = 0.8f;
        var s = ui.Add<UISprite>("s", parent.GameObject);
        s.SpriteName = "t_plain";
        s.Color = new Color(1f, 0f, 0f, 0.5f);

        ui.Frame();

        Assert.Equal(0.1f, s.FinalAlpha, 4);
        var c = ui.DrawList.Vertices[0].Color;
        Assert.Equal(new Color(1f, 0f, 0f, 0.1f).ToPremultipliedAbgr(), c);
        // 0.1 × 255 = 25.5, which has to round up to 26; truncation would give 25.
        Assert.Equal(26, AlphaOf(c));

        // At zero alpha the sprite must add no vertices at all, not four transparent ones, and
        // must report itself as not visible.
        panel.Alpha = 0f;
        ui.Frame();
        Assert.Equal(0, ui.DrawList.VertexCount);
        Assert.False(s.IsVisibleOnScreen);
    }

    [Fact]
    public void A_clipping_panel_clips_its_batches_culls_what_lies_outside_and_follows_its_offset()
    {
        using var ui = new UIFixture();
        var panel = ui.Add<UIPanel>("panel");
        panel.Clipping = UIClipping.Clip;
        // The region is centre x, centre y, width, height, so this one covers x from -100 to 100
        // and y from -50 to 50 in the panel's space. The sprite at y = 400 lies wholly outside it.
        panel.BaseClipRegion = new Vector4(0f, 0f, 200f, 100f);
        var inside = ui.Add<UISprite>("inside", panel.GameObject);
        inside.SpriteName = "t_plain";
        var outside = ui.Add<UISprite>("outside", panel.GameObject, new Vector3(0f, 400f, 0f));
        outside.SpriteName = "t_plain";

        ui.Frame();

        var batch = Assert.Single(ui.DrawList.Batches);
        Assert.True(batch.HasClip);
        // The corner is the region's centre on the canvas less half its size: 512 - 100 = 412 and
        // 910 - 50 = 860.
        Assert.Equal(new System.Drawing.RectangleF(412f, 860f, 200f, 100f), batch.Clip);
        // Four vertices are one quad, so the outside sprite was dropped before drawing and not
        // merely hidden by the clip.
        Assert.Equal(4, ui.DrawList.VertexCount);
        Assert.True(inside.IsVisibleOnScreen);
        Assert.False(outside.IsVisibleOnScreen);

        // Moving the panel up while offsetting the region down keeps the region still and scrolls the content.
        panel.Transform.LocalPosition = new Vector3(0f, -400f, 0f);
        // The region's centre is now -400 + 400 = 0, as before, while the sprites have moved with
        // the panel: the outside one from 400 to 0, the inside one from 0 to -400. Their
        // visibility therefore swaps under an unchanged clip rectangle.
        panel.ClipOffset = new Vector2(0f, 400f);
        ui.Frame();
        Assert.Equal(new System.Drawing.RectangleF(412f, 860f, 200f, 100f), ui.DrawList.Batches[0].Clip);
        Assert.True(outside.IsVisibleOnScreen);
        Assert.False(inside.IsVisibleOnScreen);
    }

    [Fact]
    public void Nested_clipping_panels_clip_to_the_overlap_of_their_regions()
    {
        using var ui = new UIFixture();
        var outer = ui.Add<UIPanel>("outer");
        outer.Clipping = UIClipping.Clip;
        outer.BaseClipRegion = new Vector4(0f, 0f, 200f, 200f);
        var inner = ui.Add<UIPanel>("inner", outer.GameObject, new Vector3(100f, 0f, 0f));
        inner.Clipping = UIClipping.Clip;
        inner.BaseClipRegion = new Vector4(0f, 0f, 100f, 100f);
        ui.Add<UISprite>("s", inner.GameObject).SpriteName = "t_plain";

        ui.Frame();

        // Horizontally the outer region spans -100 to 100 and the inner one, shifted by 100, spans
        // 50 to 150, so they share 50 to 100: left edge 512 + 50 = 562, width 50. Vertically the
        // inner 100 lies wholly within the outer 200.
        Assert.Equal(new System.Drawing.RectangleF(562f, 860f, 50f, 100f), ui.DrawList.Batches[0].Clip);
    }

    [Fact]
    public void Widgets_draw_by_panel_depth_then_widget_depth_then_hierarchy_order()
    {
        using var ui = new UIFixture();
        var back = ui.Add<UIPanel>("back");
        back.Depth = 1;
        var front = ui.Add<UIPanel>("front");
        front.Depth = 2;
        // Declared first but in the front panel: drawn after everything in the back panel.
        var f = ui.Add<UISprite>("f", front.GameObject);
        // The lowest widget depth here belongs to the front panel, which shows that panel depth is
        // compared first.
        f.Depth = -5;
        var b2 = ui.Add<UISprite>("b2", back.GameObject);
        // b2 and b1 tie on depth, so the order in which they were added must decide between them.
        b2.Depth = 3;
        var b1 = ui.Add<UISprite>("b1", back.GameObject);
        b1.Depth = 3;
        var b0 = ui.Add<UISprite>("b0", back.GameObject);
        b0.Depth = 0;
        // This sprite has no panel of its own above it. It sorts ahead of the panels of depth 1
        // and 2, and its depth of 100 cannot lift it over them.
        var loose = ui.Add<UISprite>("loose");
        loose.Depth = 100;
        foreach (var s in new[] { f, b2, b1, b0, loose })
        {
            s.SpriteName = "t_plain";
        }

        ui.Frame();

        var order = new List<Widget>();
        ui.Root.GetDrawOrder(order);
        Assert.Equal(new[] { "loose", "b0", "b2", "b1", "f" }, order.Select(w => w.Name));

        // The vertices follow the same order: the front panel's sprite is the last quad.
        var x = ui.DrawList.Vertices[ui.DrawList.VertexCount - 4].Position;
        // A quad is four vertices, so Count - 4 is the first vertex of the last one. Its x is the
        // left edge of a 100-wide sprite centred on 512.
        Assert.Equal(512f - 50f, x.X, 3);
    }

    [Theory]
    [InlineData(10)]
    [InlineData(int.MaxValue)]
    public void Many_widgets_sort_by_panel_depth_depth_and_hierarchy_for_any_spread_of_depths(int spread)
    {
        using var ui = new UIFixture();
        // Seeding with the theory's argument makes each case build the same tree on every run, so
        // a failure can be repeated.
        var random = new Random(spread);
        var panels = new UIPanel[4];
        for (var p = 0; p < panels.Length; p++)
        {
            panels[p] = ui.Add<UIPanel>("p" + p);
            panels[p].Depth = random.Next(-3, 3);
        }

        var expected = new List<(int Panel, int Depth, int Index, string Name)>();
        for (var i = 0; i < 300; i++)
        {
            var panel = panels[random.Next(panels.Length)];
            var s = ui.Add<UISprite>("s" + i, panel.GameObject);
            s.SpriteName = "t_plain";
            // The full range includes pairs whose difference overflows an int, which would break a
            // sort that compared by subtraction. The small spread does the opposite: 20 possible
            // depths over four panels for 300 sprites guarantee ties that only hierarchy can
            // settle.
            s.Depth = spread == int.MaxValue ? random.Next(int.MinValue, int.MaxValue) : random.Next(-spread, spread);
            // The index is a placeholder; the real one can be read only once the whole tree
            // exists, and is filled in below by name.
            expected.Add((panel.Depth, s.Depth, 0, s.Name));
        }

        ui.Frame();

        // Hierarchy order: panels in sibling order, their sprites in the order they were added.
        var hierarchy = panels.SelectMany(p => Enumerable.Range(0, p.Transform.ChildCount).Select(c => p.Transform.GetChild(c).GameObject.Name)).ToList();
        // Panels may draw the same depth, and their sprites then compete as one group: widget
        // depth comes before the panel's place among its siblings. Grouping this sort by panel
        // instead of by panel depth would change the expected result.
        var want = expected.Select(e => e with { Index = hierarchy.IndexOf(e.Name) })
            .OrderBy(e => e.Panel).ThenBy(e => e.Depth).ThenBy(e => e.Index).Select(e => e.Name);
        var order = new List<Widget>();
        ui.Root.GetDrawOrder(order);
        Assert.Equal(want, order.Select(w => w.Name));
    }

    [Fact]
    public void Quads_of_one_texture_share_a_batch_and_text_keeps_its_place_between_them()
    {
        using var ui = new UIFixture();
        var a = ui.Add<UISprite>("a");
        a.SpriteName = "t_plain";
        var b = ui.Add<UISprite>("b");
        b.SpriteName = "t_square";
        // The label sits between b and c in the hierarchy at the same depth, so c cannot join the
        // first batch without being drawn before the text.
        var label = ui.Add<UILabel>("l");
        label.Text = "hi";
        var c = ui.Add<UISprite>("c");
        c.SpriteName = "t_plain";

        ui.Frame();

        var kinds = ui.DrawList.Batches.Select(x => x.Kind).ToArray();
        Assert.Equal(new[] { Rendering.DrawBatchKind.Triangles, Rendering.DrawBatchKind.Text, Rendering.DrawBatchKind.Triangles }, kinds);
        // Two quads of six indices each: a and b are different sprites yet share the first batch.
        Assert.Equal(12, ui.DrawList.Batches[0].Count);
    }

    [Fact]
    public void Inactive_objects_and_disabled_widgets_are_not_drawn()
    {
        using var ui = new UIFixture();
        var group = ui.Object("group");
        ui.Add<UISprite>("a", group).SpriteName = "t_plain";
        var b = ui.Add<UISprite>("b");
        b.SpriteName = "t_plain";

        // The two ways of hiding are tested together: the group is deactivated above its sprite,
        // while b is switched off as a component on an active object.
        group.SetActive(false);
        b.Enabled = false;
        ui.Frame();

        Assert.Equal(0, ui.DrawList.VertexCount);
        Assert.Equal(0, ui.Root.DrawnWidgetCount);
    }
}
