/*
 * Drives the UI with simulated pointer input and checks which object takes a press, when a click
 * or drag is reported and what reaches the game instead. Each test runs one Frame on its finished
 * tree before the first input, then moves the pointer through the fixture and asserts straight
 * after each step. Pointer positions are measured from the screen centre with y upwards. The
 * pointer state and the Fallthrough event are static members of UICamera, so a test that
 * subscribes must also unsubscribe.
 */
using System.Numerics;
using Starsling.Engine.UI;

namespace Starsling.Engine.Tests.UI;

public sealed class PointerTests
{
    /// <summary>
    /// Builds a 100 × 60 sprite with a button on the same object, covering 50 units to each side of
    /// its position and 30 above and below. The button takes over the sprite's name through
    /// SetSprites, so tests read the name back to see which state is shown.
    /// </summary>
    private static UIButton Button(UIFixture ui, string name, Vector3 position = default, int depth = 0)
    {
        var s = ui.Add<UISprite>(name, position: position);
        s.SetDimensions(100f, 60f);
        s.Depth = depth;
        var b = s.GameObject.AddComponent<UIButton>();
        b.SetSprites("t_plain", "t_pressed");
        return b;
    }

    [Fact]
    public void A_press_shows_the_pressed_sprite_and_the_release_clicks_once()
    {
        using var ui = new UIFixture();
        var b = Button(ui, "b");
        var clicks = 0;
        b.OnClick.Add(() => clicks++);
        ui.Frame();
        var sprite = b.TargetSprite!;
        Assert.Equal("t_plain", sprite.SpriteName);

        ui.Pointer(new Vector2(10f, 10f), down: true);
        Assert.Equal("t_pressed", sprite.SpriteName);
        Assert.True(UICamera.IsPointerOverUI);
        Assert.Same(b.GameObject, UICamera.PressedObject);
        // Pressing alone must not click; the count may rise only on release.
        Assert.Equal(0, clicks);

        ui.Pointer(new Vector2(10f, 10f), down: false);
        Assert.Equal("t_plain", sprite.SpriteName);
        Assert.Equal(1, clicks);
        // A further frame without new input shows that the release is handled once and not again
        // on each frame.
        ui.Frame();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Leaving_the_button_while_held_shows_it_normal_and_releasing_outside_gives_no_click()
    {
        using var ui = new UIFixture();
        var b = Button(ui, "b");
        var clicks = 0;
        b.OnClick.Add(() => clicks++);
        ui.Frame();

        ui.Pointer(Vector2.Zero, true);
        // 300 is far above the button's top edge at 30, and the pointer is still held.
        ui.Pointer(new Vector2(0f, 300f), true);
        Assert.Equal("t_plain", b.TargetSprite!.SpriteName);
        Assert.True(UICamera.IsPointerOverUI); // the press began on the button
        ui.Pointer(new Vector2(0f, 300f), false);

        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_disabled_button_takes_the_press_but_gives_no_click_and_looks_disabled()
    {
        using var ui = new UIFixture();
        var b = Button(ui, "b");
        var clicks = 0;
        b.OnClick.Add(() => clicks++);
        b.IsEnabled = false;
        ui.Frame();
        // With no disabled sprite set, the disabled state is shown by a half-grey tint over the
        // normal sprite.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), b.TargetSprite!.Color);

        ui.Tap(Vector2.Zero);
        Assert.Equal(0, clicks);
        Assert.Equal("t_plain", b.TargetSprite.SpriteName);

        // Once a disabled sprite exists it replaces the tint, so the colour returns to white. This
        // and the re-enabling below take effect at once, with no frame between the change and the
        // assertion.
        b.DisabledSprite = "t_square";
        Assert.Equal("t_square", b.TargetSprite.SpriteName);
        Assert.Equal(Color.White, b.TargetSprite.Color);
        b.IsEnabled = true;
        Assert.Equal("t_plain", b.TargetSprite.SpriteName);
        ui.Tap(Vector2.Zero);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_topmost_touch_area_takes_the_click_and_a_clipped_away_one_takes_none()
    {
        using var ui = new UIFixture();
        var under = Button(ui, "under", depth: 5);
        // Shifted by 20, this button covers x from -30 to 70 while the other covers -50 to 50.
        // They overlap at 0, and -45 hits only the lower one.
        var over = Button(ui, "over", new Vector3(20f, 0f, 0f), depth: 6);
        var log = new List<string>();
        under.OnClick.Add(() => log.Add("under"));
        over.OnClick.Add(() => log.Add("over"));

        var panel = ui.Add<UIPanel>("clip");
        panel.Clipping = UIClipping.Clip;
        panel.BaseClipRegion = new Vector4(0f, 0f, 100f, 100f);
        // The panel shows only y from -50 to 50, so a button at 400 is entirely clipped away. A
        // tap there must add nothing to the log, even though the object is active and enabled.
        var hidden = ui.Add<UISprite>("hidden", panel.GameObject, new Vector3(0f, 400f, 0f));
        hidden.SetDimensions(100f, 100f);
        var hiddenButton = hidden.GameObject.AddComponent<UIButton>();
        hiddenButton.OnClick.Add(() => log.Add("hidden"));
        ui.Frame();

        ui.Tap(new Vector2(0f, 0f));   // both: the higher depth wins
        ui.Tap(new Vector2(-45f, 0f)); // only the lower one
        ui.Tap(new Vector2(0f, 400f)); // the clipped button is not there

        Assert.Equal(new[] { "over", "under" }, log);
    }

    [Fact]
    public void A_touch_on_no_widget_falls_through_to_the_game()
    {
        using var ui = new UIFixture();
        Button(ui, "b");
        var phases = new List<PointerPhase>();
        void OnFall(PointerPhase p) => phases.Add(p);
        // The event is static and outlives the fixture. Without the removal in the finally block,
        // a failed assertion would leave this handler attached for later tests.
        UICamera.Fallthrough += OnFall;
        try
        {
            ui.Frame();
            ui.Pointer(new Vector2(300f, -500f), true);
            Assert.False(UICamera.IsPointerOverUI);
            Assert.Null(UICamera.HoveredObject);
            ui.Pointer(new Vector2(0f, 0f), true); // dragging over the button does not make the press the UI's
            Assert.Null(UICamera.PressedObject);
            ui.Pointer(new Vector2(0f, 0f), false);

            ui.Tap(Vector2.Zero); // a press the button took does not fall through
        }
        finally
        {
            UICamera.Fallthrough -= OnFall;
        }

        // Both phases come from the first gesture, which began on empty space and stays the game's
        // until release. The move in between reports no phase, and the tap on the button adds
        // none.
        Assert.Equal(new[] { PointerPhase.Pressed, PointerPhase.Released }, phases);
    }

    /// <summary>
    /// Records the drag callbacks in order and sums their deltas, so a test can check both the
    /// sequence and that no travel was lost.
    /// </summary>
    private sealed class DragProbe : Component, IDragHandler
    {
        public readonly List<string> Log = new();
        public Vector2 Total;

        public void OnDragStart() => Log.Add("start");

        public void OnDrag(Vector2 worldDelta)
        {
            Log.Add("drag");
            Total += worldDelta;
        }

        public void OnDragEnd() => Log.Add("end");
    }

    [Fact]
    public void A_drag_past_the_threshold_goes_to_the_nearest_drag_handler_above_and_cancels_the_click()
    {
        using var ui = new UIFixture();
        var view = ui.Object("view");
        // The probe sits on the parent while the press lands on the child with the button, so the
        // drag has to be passed up the hierarchy to reach it.
        var probe = view.AddComponent<DragProbe>();
        var b = ui.Add<UISprite>("item", view);
        b.SetDimensions(100f, 100f);
        var button = b.GameObject.AddComponent<UIButton>();
        var clicks = 0;
        button.OnClick.Add(() => clicks++);
        ui.Frame();

        ui.Pointer(new Vector2(0f, 0f), true);
        ui.Pointer(new Vector2(4f, 0f), true); // under the threshold: no drag yet
        Assert.Empty(probe.Log);
        ui.Pointer(new Vector2(30f, -10f), true);
        ui.Pointer(new Vector2(50f, -10f), true);
        ui.Pointer(new Vector2(50f, -10f), false);

        // The first drag call has to carry the whole move from the press point, (30, -10), and the
        // second (20, 0), which add up to the total below. The release at an unchanged position
        // adds no drag.
        Assert.Equal(new[] { "start", "drag", "drag", "end" }, probe.Log);
        Assert.Equal(new Vector2(50f, -10f), probe.Total); // the travel before the threshold counts too
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_press_and_release_inside_one_frame_still_clicks()
    {
        using var ui = new UIFixture();
        var b = Button(ui, "b");
        var clicks = 0;
        b.OnClick.Add(() => clicks++);
        ui.Frame();

        // The middle of the 512 × 910 pixel view, where the button is.
        ui.Scene.Input.Feed(new InputState { ScreenPosition = new Vector2(256f, 455f), PointerPressed = true, PointerReleased = true });
        ui.Frame();

        Assert.Equal(1, clicks);
        // The press must also be cleared in that same frame, or the button would stay held with no
        // release left to come.
        Assert.Null(UICamera.PressedObject);
    }
}
