/*
 * Checks how keys and gamepad buttons move the focus between buttons in a UIFixture scene. The
 * tests other than the last lay out buttons with Button, add the navigator and its ring with
 * Navigator, and run two frames so that a first focus can settle before a key is sent. Keys go in
 * through the harness, as a tap with PressControl or held by setting Controls and running frames.
 * The last test calls the static Score directly.
 */
using System.Numerics;
using Starsling.Engine.UI;

namespace Starsling.Engine.Tests.UI;

public sealed class FocusNavigatorTests
{
    /// <summary>
    /// The position is local to the parent with y up, so a larger y is higher on screen. Clicks
    /// record the button's name only if a list is given.
    /// </summary>
    private static UIButton Button(UIFixture ui, string name, float x, float y, List<string>? clicks = null, GameObject? parent = null,
        int depth = 0)
    {
        var s = ui.Add<UISprite>(name, parent, new Vector3(x, y, 0f));
        s.SetDimensions(200f, 100f);
        s.Depth = depth;
        var b = s.GameObject.AddComponent<UIButton>();
        b.SetSprites("t_plain", "t_pressed");
        if (clicks is not null)
        {
            b.OnClick.Add(() => clicks.Add(name));
        }

        return b;
    }

    private static (UIFocusNavigator Navigator, UIFocusRing Ring) Navigator(UIFixture ui)
    {
        var panel = ui.Add<UIPanel>("Focus");
        panel.Depth = 1000;
        var navigator = panel.GameObject.AddComponent<UIFocusNavigator>();
        navigator.Ring = ui.Add<UIFocusRing>("Ring", panel.GameObject);
        return (navigator, navigator.Ring);
    }

    [Fact]
    public void Arrows_move_to_the_nearest_button_that_way_and_tab_walks_reading_order_with_wrap()
    {
        using var ui = new UIFixture();
        //  a   b
        //  c   d (a little lower)
        var a = Button(ui, "a", -250f, 300f);
        var b = Button(ui, "b", 50f, 300f);
        var c = Button(ui, "c", -250f, 0f);
        var d = Button(ui, "d", 150f, -60f);
        var (nav, _) = Navigator(ui);
        ui.Frame(2);
        Assert.Same(a.GameObject, nav.Focused); // the first in reading order

        // Each step starts from the button the last one reached. Down from b picks d, whose x
        // range 50 to 250 overlaps b's -50 to 150, while c's -350 to -150 does not.
        var steps = new (ControlButtons Key, UIButton Expected)[]
        {
            (ControlButtons.Right, b), (ControlButtons.Down, d), (ControlButtons.Left, c), (ControlButtons.Up, a),
            (ControlButtons.Up, a), // nothing above: the focus stays
            (ControlButtons.PadDown, c), (ControlButtons.PadRight, d),
        };
        // Pad buttons read as held only while a gamepad is connected, so the PadDown and PadRight
        // steps depend on this.
        ui.Harness.Controls = new ControlState(ControlButtons.None, true, Vector2.Zero); // a gamepad connected
        foreach (var (key, expected) in steps)
        {
            ui.Harness.PressControl(key);
            Assert.Same(expected.GameObject, nav.Focused);
        }

        ui.Harness.PressControl(ControlButtons.Tab); // d is last: wraps to a
        Assert.Same(a.GameObject, nav.Focused);
        ui.Harness.PressControl(ControlButtons.Tab);
        Assert.Same(b.GameObject, nav.Focused);
        // Shift stays held under both Tab taps, so the walk runs backwards: b to a, then wraps to
        // d.
        ui.Harness.Controls = new ControlState(ControlButtons.Shift, false, Vector2.Zero);
        ui.Harness.PressControl(ControlButtons.Tab);
        ui.Harness.PressControl(ControlButtons.Tab);
        Assert.Same(d.GameObject, nav.Focused);
    }

    [Fact]
    public void Activation_clicks_the_focus_once_and_the_key_stays_consumed_until_let_go()
    {
        using var ui = new UIFixture();
        var clicks = new List<string>();
        var high = Button(ui, "high", 0f, -300f, clicks);
        Button(ui, "low", 0f, 300f, clicks);
        high.FocusPriority = 5;
        var (nav, ring) = Navigator(ui);
        ui.Frame(2);
        Assert.Same(high.GameObject, nav.Focused); // priority beats reading order

        ui.Harness.Controls = new ControlState(ControlButtons.Space, false, Vector2.Zero);
        ui.Frame();
        // The navigator consumed the key, so the scene reads Space as up although the harness
        // still holds it.
        Assert.False(ui.Scene.Input.Controls.IsHeld(ControlButtons.Space));
        ui.Frame(5);
        Assert.Equal(new[] { "high" }, clicks);
        Assert.False(ui.Scene.Input.Controls.IsHeld(ControlButtons.Space));
        Assert.True(nav.RingVisible && ring.IsShown);
        // The key has to be let go before it can click again; the next press then gives the second
        // click.
        ui.Harness.Controls = default;
        ui.Frame();
        ui.Harness.Controls = new ControlState(ControlButtons.Space, false, Vector2.Zero);
        ui.Frame();
        Assert.Equal(new[] { "high", "high" }, clicks);

        // Another key held meanwhile is not taken.
        ui.Harness.Controls = new ControlState(ControlButtons.Space | ControlButtons.Left, false, Vector2.Zero);
        ui.Frame();
        Assert.True(ui.Scene.Input.Controls.IsHeld(ControlButtons.Left));
    }

    [Fact]
    public void Buttons_under_a_full_window_blocker_are_out_of_reach_and_the_blocker_itself_is_never_focused()
    {
        using var ui = new UIFixture();
        var below = Button(ui, "below", 0f, 0f);
        var popup = ui.Add<UIPanel>("Popup");
        popup.Depth = 100;
        var dim = ui.Add<UISprite>("Dim", popup.GameObject);
        dim.SetDimensions(1024f, 1820f);
        // The blocker carries a button too, which makes it a candidate the navigator has to pass
        // over.
        dim.GameObject.AddComponent<UIButton>();
        var ok = Button(ui, "ok", 0f, -400f, parent: popup.GameObject, depth: 2);
        var back = Button(ui, "back", -400f, 800f, parent: popup.GameObject, depth: 2);
        // Back is higher up than ok and would come first in reading order; the negative priority
        // lets ok take the first focus.
        back.FocusPriority = -10;
        var (nav, _) = Navigator(ui);
        ui.Frame(2);
        Assert.Same(ok.GameObject, nav.Focused);
        // Up passes over the button at y 0, which is nearer but covered by the blocker, and lands
        // on back at y 800.
        ui.Harness.PressControl(ControlButtons.Up);
        Assert.Same(back.GameObject, nav.Focused);
        ui.Harness.PressControl(ControlButtons.Down);
        ui.Harness.PressControl(ControlButtons.Down);
        Assert.Same(ok.GameObject, nav.Focused);

        // The popup closes: the focus falls back to what lies below.
        popup.GameObject.SetActive(false);
        ui.Frame(3);
        Assert.Same(below.GameObject, nav.Focused);

        // Disabled or unfocusable buttons never hold it.
        below.IsEnabled = false;
        ui.Frame(3);
        Assert.Null(nav.Focused);
    }

    [Fact]
    public void The_ring_hides_on_pointer_use_and_the_first_key_after_only_shows_it()
    {
        using var ui = new UIFixture();
        var a = Button(ui, "a", 0f, 300f);
        var b = Button(ui, "b", 0f, 0f);
        var (nav, ring) = Navigator(ui);
        ui.Frame(2);
        Assert.False(nav.RingVisible);

        ui.Harness.PressControl(ControlButtons.Down); // no pointer yet: the first key moves
        Assert.Same(b.GameObject, nav.Focused);
        Assert.True(ring.IsShown);

        // Two points 20 units apart on each axis make the pointer move with no button down, which
        // is enough to hide the ring.
        ui.Pointer(new Vector2(300f, -500f), false);
        ui.Pointer(new Vector2(320f, -520f), false);
        Assert.False(nav.RingVisible);
        Assert.False(ring.IsShown);

        ui.Harness.PressControl(ControlButtons.Up);
        Assert.Same(b.GameObject, nav.Focused);
        Assert.True(ring.IsShown);
        ui.Harness.PressControl(ControlButtons.Up);
        Assert.Same(a.GameObject, nav.Focused);

        // The ring surrounds the focused button (200 × 100 at world (0, 300): canvas centre (512, 610)).
        var corners = ring.WorldCorners;
        // Canvas y grows downwards, so the top left corner has the smallest x and the bottom right
        // the largest y. The button spans 412 to 612 across and 560 to 660 down; each checked edge
        // must lie 5 to 30 units outside it.
        var view = UICamera.ViewFor(ring.Transform);
        var min = view.ToCanvas(corners.TopLeft);
        var max = view.ToCanvas(corners.BottomRight);
        Assert.InRange(min.X, 512f - 100f - 30f, 512f - 100f - 5f);
        Assert.InRange(max.Y, 610f + 50f + 5f, 610f + 50f + 30f);
    }

    [Fact]
    public void Suspended_takes_no_keys_and_a_held_direction_repeats()
    {
        using var ui = new UIFixture();
        var clicks = new List<string>();
        var buttons = new List<UIButton>();
        // The buttons go down in steps of 200 from y 700 to -300. The sixth lies below the
        // expected stop, so one repeat too many would show.
        for (var i = 0; i < 6; i++)
        {
            buttons.Add(Button(ui, "b" + i, 0f, 700f - i * 200f, clicks));
        }

        var (nav, ring) = Navigator(ui);
        var suspended = true;
        // The delegate reads the local variable, so clearing that variable later ends the
        // suspension without setting the property again.
        nav.Suspended = () => suspended;
        ui.Frame(2);
        ui.Harness.PressControl(ControlButtons.Enter);
        ui.Harness.PressControl(ControlButtons.Down);
        Assert.Empty(clicks);
        Assert.True(ui.Scene.Input.Controls.Held == ControlButtons.None);
        Assert.False(ring.IsShown);

        suspended = false;
        ui.Frame();
        Assert.Same(buttons[0].GameObject, nav.Focused);
        // Held down for 0.4 s + 3 × 0.12 s (frames of 0.02 s): the first step, then repeats.
        ui.Harness.Controls = new ControlState(ControlButtons.Down, false, Vector2.Zero);
        ui.Harness.Seconds(0.4 + 0.12 * 3 + 0.01);
        ui.Harness.Controls = default;
        ui.Frame();
        // Four moves from b0: one for the press and three repeats.
        Assert.Same(buttons[4].GameObject, nav.Focused);
    }

    /// <summary>
    /// A minimal text field placed on a button's object: it claims the keys while Typing is set,
    /// and FocusLeft ends the typing and counts the call in Left.
    /// </summary>
    private sealed class Field : Component, IFocusTextEntry
    {
        public bool Typing;
        public int Left;

        public bool TakesKeys => Typing;

        public void FocusLeft()
        {
            Typing = false;
            Left++;
        }
    }

    [Fact]
    public void A_field_reached_by_the_keys_takes_the_text_and_keeps_space_and_tab_to_itself()
    {
        using var ui = new UIFixture();
        var clicks = new List<string>();
        Button(ui, "ok", 0f, 300f, clicks);
        var fieldButton = Button(ui, "field", 0f, 0f, clicks);
        var field = fieldButton.GameObject.AddComponent<Field>();
        fieldButton.OnClick.Add(() => field.Typing = true);
        var (nav, _) = Navigator(ui);
        ui.Frame(2);

        ui.Harness.PressControl(ControlButtons.Down);
        Assert.Same(fieldButton.GameObject, nav.Focused);
        Assert.True(field.Typing); // arriving clicked it
        // Space would click, and Tab would move the focus on, but a field that takes keys keeps
        // them. Up below still leaves the field and triggers FocusLeft.
        ui.Harness.PressControl(ControlButtons.Space);
        ui.Harness.PressControl(ControlButtons.Tab);
        ui.Harness.PressControl(ControlButtons.Left);
        Assert.Same(fieldButton.GameObject, nav.Focused);
        Assert.Equal(new[] { "field" }, clicks);

        ui.Harness.PressControl(ControlButtons.Up);
        Assert.Equal("ok", nav.Focused!.Name);
        Assert.Equal(1, field.Left);
        Assert.False(field.Typing);
    }

    [Fact]
    public void Direction_scores_prefer_the_overlapping_neighbour_and_ignore_what_lies_behind()
    {
        // Score works on rectangles with y down, and the lower score wins. The one to the side has
        // the smaller vertical gap, 70 against 150, but is 200 away sideways, so the one straight
        // below must score lower.
        var from = new System.Drawing.RectangleF(0f, 0f, 100f, 50f);
        var straightBelow = new System.Drawing.RectangleF(0f, 200f, 100f, 50f);
        var nearButAside = new System.Drawing.RectangleF(300f, 120f, 100f, 50f);
        var above = new System.Drawing.RectangleF(0f, -200f, 100f, 50f);
        var down = new Vector2(0f, 1f);
        Assert.True(UIFocusNavigator.Score(from, straightBelow, down) < UIFocusNavigator.Score(from, nearButAside, down));
        Assert.Equal(float.MaxValue, UIFocusNavigator.Score(from, above, down));
    }
}
