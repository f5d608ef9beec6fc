/*
 * Checks how positions are converted between window, screen, viewport, canvas and world, and how
 * cameras and anchors use them. Window and canvas coordinates run down from the top left, screen
 * and viewport coordinates run up from the bottom left, and the world runs up from its origin.
 * Most tests use the UI fixture, whose 512 × 910 pixel view shows 1024 × 1820 units around the
 * camera. Changes to cameras, anchors or widgets show up in the assertions after the next frame.
 */
using System.Numerics;
using Starsling.Engine.UI;

namespace Starsling.Engine.Tests.UI;

public sealed class CameraAndAnchorTests
{
    [Theory]
    [InlineData(540, 960, 0f, 0f, 540f, 960f)]     // the default portrait window fills the view
    [InlineData(1920, 1080, 555f, 0f, 810f, 1080f)] // a wide window is pillarboxed to 3:4
    [InlineData(400, 1200, 0f, 133f, 400f, 933f)]   // a very tall one gets bars above and below (9:21)
    public void The_view_is_letterboxed_inside_the_window(int w, int h, float x, float y, float vw, float vh)
    {
        var scene = new Engine.Scene();
        // The view keeps an aspect between 9:21 and 3:4. At 1920 × 1080 the width is cut to 1080 ×
        // 3/4 = 810, leaving (1920 - 810) / 2 = 555 on each side.
        scene.View.SetWindowSize(w, h);

        Assert.Equal(new System.Drawing.RectangleF(x, y, vw, vh), GameView.ViewRect);
        // The canvas is 1024 units wide whatever the window, and its height follows the view's
        // aspect.
        Assert.Equal(1024f * vh / vw, GameView.CanvasHeight, 3);
        // The view's top-left window pixel is the canvas origin; its bottom-right is the canvas corner.
        var m = GameView.CanvasToWindow;
        Assert.Equal(new Vector2(x, y), Vector2.Transform(Vector2.Zero, m));
        var corner = Vector2.Transform(new Vector2(1024f, GameView.CanvasHeight), m);
        Assert.Equal(x + vw, corner.X, 2);
        Assert.Equal(y + vh, corner.Y, 2);
        // Screen coordinates start at the bottom-left corner of the view, bars excluded.
        Assert.Equal(new Vector2(0f, 0f), GameView.WindowToScreen(new Vector2(x, y + vh)));
    }

    [Fact]
    public void World_screen_and_viewport_points_convert_both_ways_through_a_moved_camera()
    {
        using var ui = new UIFixture();
        ui.Camera.Transform.LocalPosition = new Vector3(0f, 1000f, 0f);

        // The camera's centre is the middle of the 512 × 910 pixel view; one pixel is two units.
        Assert.Equal(new Vector3(256f, 455f, 0f), ui.Camera.WorldToScreenPoint(new Vector3(0f, 1000f, 0f)));
        Assert.Equal(new Vector3(0.5f, 0.5f, 0f), ui.Camera.WorldToViewportPoint(new Vector3(0f, 1000f, 0f)));
        // The depth of 5 is there to show that z also survives the round trip.
        var p = new Vector3(-300f, 1250f, 5f);
        var back = ui.Camera.ScreenToWorldPoint(ui.Camera.WorldToScreenPoint(p));
        Assert.True(Vector3.Distance(p, back) < 1e-3f);
        var bottomLeft = ui.Camera.ViewportToWorldPoint(Vector3.Zero);
        // Half the view is 512 units wide and 910 high, measured from the camera at y = 1000.
        Assert.Equal(new Vector3(-512f, 1000f - 910f, 0f), bottomLeft);
        Assert.Equal(new Vector3(1f, 1f, 0f), ui.Camera.ScreenToViewportPoint(new Vector3(512f, 910f, 0f)));
    }

    [Fact]
    public void Input_positions_are_game_view_pixels_from_the_bottom_left_and_viewport_fractions()
    {
        using var ui = new UIFixture();
        // Feed takes a window position, then whether the pointer and the back key are down. A y of
        // 819 from the top is 91 from the bottom, a tenth of 910.
        ui.Scene.Input.Feed(new Vector2(128f, 910f - 91f), true, false);
        Assert.True(Input.PointerPressed && Input.PointerHeld);
        Assert.Equal(new Vector2(128f, 91f), Input.PointerPosition);
        Assert.Equal(0.25f, Input.PointerViewport.X, 4);
        Assert.Equal(0.1f, Input.PointerViewport.Y, 4);

        // Pressed is true only on the feed where the state changes, so holding the pointer clears
        // it while the back key now reports its own press.
        ui.Scene.Input.Feed(new Vector2(128f, 0f), true, true);
        Assert.False(Input.PointerPressed);
        Assert.True(Input.BackPressed);
        ui.Scene.Input.Feed(new Vector2(128f, 0f), false, true);
        Assert.True(Input.PointerReleased);
        Assert.False(Input.BackPressed);
        Assert.True(Input.BackHeld);
    }

    [Fact]
    public void A_play_camera_scrolls_only_its_subtree_and_its_touch_areas_follow()
    {
        using var ui = new UIFixture();
        var field = ui.Object("field");
        var playCam = ui.Add<UICamera>("GameCamera", field);
        playCam.Subtree = field.Transform;
        // Places this camera below the UI camera, so its subtree is drawn first, behind the HUD.
        playCam.Depth = -1;
        var block = ui.Add<UISprite>("block", field, new Vector3(0f, 1000f, 0f));
        block.SpriteName = "t_plain";
        block.SetDimensions(100f, 100f);
        var hud = ui.Add<UISprite>("hud");
        hud.SpriteName = "t_square";
        hud.SetDimensions(10f, 10f);
        var clicks = 0;
        block.GameObject.AddComponent<UIButton>().OnClick.Add(() => clicks++);

        playCam.Transform.LocalPosition = new Vector3(0f, 1000f, 0f);
        ui.Frame();

        var order = new List<Widget>();
        ui.Root.GetDrawOrder(order);
        Assert.Equal(new[] { "block", "hud" }, order.Select(w => w.Name)); // the lower camera depth draws first
        var v = ui.DrawList.Vertices;
        // Block and camera are both at y = 1000, so the block is centred on canvas point (512,
        // 910); its 100-unit size puts the corner 50 units up and left.
        Assert.Equal(new Vector2(462f, 860f), v[0].Position); // the block sits at the screen centre
        // The block fills vertices 0 to 3, which makes vertex 4 the HUD's first corner.
        Assert.Equal(new Vector2(507f, 905f), v[4].Position); // the HUD does not move
        Assert.True(block.IsVisibleOnScreen);

        ui.Tap(Vector2.Zero); // the screen centre, where the block is seen
        Assert.Equal(1, clicks);

        playCam.Transform.LocalPosition = Vector3.Zero;
        ui.Frame();
        // With the camera back at 0 the view ends at y = 910, below the block's lower edge at 950.
        Assert.False(block.IsVisibleOnScreen);
    }

    [Fact]
    public void An_anchor_keeps_an_object_at_a_point_of_the_screen_or_of_a_widget()
    {
        using var ui = new UIFixture();
        var corner = ui.Object("corner");
        var a = corner.AddComponent<UIAnchor>();
        a.Side = UIPivot.TopLeft;
        a.PixelOffset = new Vector2(20f, -30f);
        var box = ui.Add<Widget>("box", position: new Vector3(100f, 100f, 0f));
        box.SetDimensions(200f, 100f);
        var onBox = ui.Object("onBox");
        var b = onBox.AddComponent<UIAnchor>();
        b.Container = box;
        b.Side = UIPivot.Right;
        b.RelativeOffset = new Vector2(0f, 0.5f);

        ui.Frame();

        // The view's top-left corner is (-512, 910), and the offset adds 20 and -30.
        Assert.Equal(new Vector3(-492f, 880f, 0f), corner.Transform.Position);
        // The middle of the box's right edge is (200, 100); the relative offset adds half of the
        // box's height, 50.
        Assert.Equal(new Vector3(200f, 150f, 0f), onBox.Transform.Position);

        ui.Camera.Transform.LocalPosition = new Vector3(0f, 500f, 0f);
        ui.Frame();
        // The anchor follows the camera's view, so raising the camera by 500 raises the corner by
        // 500.
        Assert.Equal(new Vector3(-492f, 1380f, 0f), corner.Transform.Position);
    }

    [Fact]
    public void Edge_anchors_size_a_widget_inside_a_target_and_follow_it()
    {
        using var ui = new UIFixture();
        var safe = ui.Add<Widget>("SafeArea");
        safe.SetDimensions(1024f, UIFixture.CanvasHeight);
        // The parent is moved off the origin to show that the edges are met in world space,
        // whatever the parent's position.
        var parent = ui.Object("popup", position: new Vector3(30f, 40f, 0f));
        var back = ui.Add<Widget>("BackButton", parent);
        back.Pivot = UIPivot.TopLeft;
        // A 170 × 110 button 20 units below the top-left corner of the safe area.
        back.LeftAnchor = new EdgeAnchor(safe, 0f, 0f);
        // Both side edges are measured from the target's left edge (fraction 0), so the width
        // stays 170 however wide the target is.
        back.RightAnchor = new EdgeAnchor(safe, 0f, 170f);
        back.TopAnchor = new EdgeAnchor(safe, 1f, -20f);
        // Top and bottom both hang from the target's top edge (fraction 1), so the height is 130 -
        // 20 = 110.
        back.BottomAnchor = new EdgeAnchor(safe, 1f, -130f);

        ui.Frame();

        Assert.Equal(new Vector2(170f, 110f), back.Size);
        var c = back.WorldCorners;
        Assert.Equal(new Vector3(-512f, 910f - 20f, 0f), c.TopLeft);
        Assert.Equal(new Vector3(-512f + 170f, 910f - 130f, 0f), c.BottomRight);

        safe.Height = 1000f;
        ui.Frame();
        // The safe area is centred on the origin, so at height 1000 its top is at 500 and the
        // button follows without being touched itself.
        Assert.Equal(500f - 20f, back.WorldCorners.TopLeft.Y, 3);
    }
}
