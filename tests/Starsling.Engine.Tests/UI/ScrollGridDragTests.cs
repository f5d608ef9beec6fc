/*
 * Checks the layout and movement components working together: grid placement, a paged scroll view
 * that centres on a child, a freely scrolling list, and dragging an item into a container. Build
 * makes the shared paged view, Drag plays a stepped gesture on it, and Settle runs frames until
 * the view is at rest, which has to happen before a final position is asserted. Movement is
 * checked through world positions, where 0 is the middle of the screen, and through the names
 * logged as pages are centred.
 */
using System.Numerics;
using Starsling.Engine.UI;

namespace Starsling.Engine.Tests.UI;

public sealed class ScrollGridDragTests
{
    /// <summary>
    /// Each row gives arrangement, pivot, cells per line, whether the second child is inactive, and
    /// the expected x, y pairs of the five children in order.
    /// </summary>
    public static TheoryData<GridArrangement, UIPivot, int, bool, float[]> Layouts => new()
    {
        // five cells of 200, four to a row, centred: the layout of a page of ship icons
        { GridArrangement.Horizontal, UIPivot.Center, 4, false, new[] { -300f, 100f, -100f, 100f, 100f, 100f, 300f, 100f, -300f, -100f } },
        { GridArrangement.Horizontal, UIPivot.TopLeft, 4, false, new[] { 0f, 0f, 200f, 0f, 400f, 0f, 600f, 0f, 0f, -200f } },
        { GridArrangement.Vertical, UIPivot.TopLeft, 2, false, new[] { 0f, 0f, 0f, -200f, 200f, 0f, 200f, -200f, 400f, 0f } },
        // the second child inactive: the others close up
        { GridArrangement.Horizontal, UIPivot.TopLeft, 0, true, new[] { 0f, 0f, 0f, 0f, 200f, 0f, 400f, 0f, 600f, 0f } },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_grid_places_its_children_in_cells(GridArrangement arrangement, UIPivot pivot, int perLine, bool hideSecond, float[] expected)
    {
        using var ui = new UIFixture();
        var grid = ui.Add<UIGrid>("grid");
        grid.Arrangement = arrangement;
        grid.Pivot = pivot;
        grid.MaxPerLine = perLine;
        var items = Enumerable.Range(0, 5).Select(i => ui.Object("i" + i, grid.GameObject)).ToArray();
        if (hideSecond)
        {
            items[1].SetActive(false);
        }

        var repositioned = 0;
        // Subscribed before the first frame, since that is when the grid lays out its children.
        // The count shows that it did so once, not once per child or property.
        grid.Repositioned += () => repositioned++;
        ui.Frame();

        Assert.Equal(1, repositioned);
        for (var i = 0; i < 5; i++)
        {
            if (hideSecond && i == 1)
            {
                continue;
            }

            Assert.Equal(new Vector2(expected[2 * i], expected[2 * i + 1]),
                new Vector2(items[i].Transform.LocalPosition.X, items[i].Transform.LocalPosition.Y));
        }
    }

    /// <summary>
    /// Holds what the paging tests need from Build. Centred gathers page names in the order they
    /// are reported, so its last entry is the latest page centred.
    /// </summary>
    private sealed class Pages
    {
        public required UIScrollView View;
        public required UICenterOnChild Center;
        public required GameObject[] Items;
        public readonly List<string> Centred = new();
    }

    // A 400 × 200 clipped view at the screen centre over a grid of three 400-wide pages, each with a button.
    private static Pages Build(UIFixture ui, int clicksTarget = 0)
    {
        var panel = ui.Add<UIPanel>("view");
        panel.Clipping = UIClipping.Clip;
        panel.BaseClipRegion = new Vector4(0f, 0f, 400f, 200f);
        var view = panel.GameObject.AddComponent<UIScrollView>();
        var grid = ui.Add<UIGrid>("grid", panel.GameObject);
        // Cells as wide as the clip region mean that centring one page puts its neighbours exactly
        // outside the view.
        grid.CellWidth = 400f;
        var pages = new GameObject[3];
        for (var i = 0; i < 3; i++)
        {
            var page = ui.Add<Widget>("page" + i, grid.GameObject);
            page.SetDimensions(400f, 200f);
            pages[i] = page.GameObject;
            var icon = ui.Add<UISprite>("icon" + i, page.GameObject);
            icon.SpriteName = "t_plain";
            // The button covers 90 units to each side of its page's middle, so a drag can start on
            // it or beside it, depending on the x chosen.
            icon.SetDimensions(180f, 180f);
            icon.GameObject.AddComponent<UIButton>();
        }

        var center = grid.GameObject.AddComponent<UICenterOnChild>();
        var result = new Pages { View = view, Center = center, Items = pages };
        // Must be set before the frames below: the first centring, on page0, happens within them
        // and is expected as the first entry.
        center.OnCenter = go => result.Centred.Add(go.Name);
        ui.Frame(2);
        return result;
    }

    /// <summary>
    /// Plays a press, evenly spaced moves and a release at the last point. The number of steps sets
    /// the speed: 250 units in 25 steps is 10 a move, slow enough not to count as a flick. The last
    /// step lands exactly on toX, so the release adds no travel.
    /// </summary>
    private static void Drag(UIFixture ui, float fromX, float toX, int steps)
    {
        ui.Pointer(new Vector2(fromX, 0f), true);
        for (var i = 1; i <= steps; i++)
        {
            ui.Pointer(new Vector2(fromX + (toX - fromX) * i / steps, 0f), true);
        }

        ui.Pointer(new Vector2(toX, 0f), false);
    }

    /// <summary>
    /// Runs frames only while the view moves, and returns at once if it is at rest. The limit of
    /// 300 turns a movement that never ends into a failed assertion instead of a hanging test.
    /// </summary>
    private static void Settle(UIFixture ui, UIScrollView view)
    {
        for (var i = 0; i < 300 && view.IsMoving; i++)
        {
            ui.Frame();
        }

        Assert.False(view.IsMoving);
    }

    [Fact]
    public void Releasing_a_drag_springs_the_nearest_page_to_the_middle_and_reports_it()
    {
        using var ui = new UIFixture();
        var p = Build(ui);
        Assert.Equal(new[] { "page0" }, p.Centred);

        // Drag the content 250 left, slowly (no flick), starting on a page's button.
        Drag(ui, 0f, -250f, 25);
        // At release page0 stands at -250 and page1 at 400 - 250 = 150, so page1 is the nearer and
        // springs the remaining 150 to the middle.
        Settle(ui, p.View);

        Assert.Equal(new[] { "page0", "page1" }, p.Centred);
        Assert.Same(p.Items[1], p.Center.CenteredObject);
        Assert.Equal(0f, p.Items[1].Transform.Position.X, 1);
        // The clip region has stayed where it was on screen.
        Assert.Equal(0f, p.View.Panel!.WorldClipCorners.Center.X, 1);
    }

    [Fact]
    public void A_short_drag_past_the_page_threshold_still_turns_the_page_and_centring_can_be_asked_for()
    {
        using var ui = new UIFixture();
        var p = Build(ui);
        // After 100 units page0 is at -100 and page1 still at 300, so the nearest-page rule alone
        // would return to page0. Travel beyond 80 overrides it and turns the page.
        p.Center.NextPageThreshold = 80f;

        // x = 100 is beyond the icon's edge at 90 but inside the view's at 200, so this drag
        // starts beside the button, unlike the one in the previous test.
        Drag(ui, 100f, 0f, 20); // 100 units to the left: page 0 is still the nearest
        Settle(ui, p.View);
        Assert.Equal("page1", p.Centred[^1]);

        Drag(ui, -100f, 0f, 20); // 100 units to the right: back one page
        Settle(ui, p.View);
        Assert.Equal("page0", p.Centred[^1]);

        // Asks for a page directly from page0, with no pointer involved, and passes over page1 on
        // the way.
        p.Center.CenterOn(p.Items[2].Transform);
        Settle(ui, p.View);
        Assert.Equal("page2", p.Centred[^1]);
        Assert.Equal(0f, p.Items[2].Transform.Position.X, 1);
    }

    [Fact]
    public void The_wheel_over_a_paged_view_turns_one_page_a_notch_and_stops_at_the_ends_but_not_beside_it()
    {
        using var ui = new UIFixture();
        var p = Build(ui);

        void Wheel(float x, float notches)
        {
            // Input is fed in window coordinates, so the point is built on the canvas, with the
            // centre at x = 512, and converted through the screen.
            var canvas = new Vector2(x + 512f, UIFixture.CanvasHeight / 2f);
            ui.Scene.Input.Feed(GameView.ScreenToWindow(GameView.CanvasToScreen(canvas)), false, false, notches);
            ui.Frame();
            // A second feed without notches ends the wheel movement, so one call stands for a
            // single notch. Settling afterwards makes the next notch start from a page at rest.
            ui.Scene.Input.Feed(GameView.ScreenToWindow(GameView.CanvasToScreen(canvas)), false, false);
            ui.Frame();
            Settle(ui, p.View);
        }

        Wheel(0f, -1f); // down: the next page
        Assert.Equal("page1", p.Centred[^1]);
        Assert.Equal(0f, p.Items[1].Transform.Position.X, 1);
        Wheel(0f, -1f);
        Wheel(0f, -1f); // past the last page: it stays
        Assert.Same(p.Items[2], p.Center.CenteredObject);
        Wheel(0f, 1f); // up: back one
        Assert.Same(p.Items[1], p.Center.CenteredObject);

        // The view reaches 200 units to each side of the centre, so 350 is outside it although
        // still on the canvas.
        Wheel(350f, -1f); // beside the view's clip region: nothing moves
        Assert.Same(p.Items[1], p.Center.CenteredObject);
        Assert.Equal(0f, p.Items[1].Transform.Position.X, 1);
    }

    [Fact]
    public void A_page_button_still_clicks_when_the_pointer_does_not_travel()
    {
        using var ui = new UIFixture();
        var p = Build(ui);
        var clicks = 0;
        // The page's first child is its icon, which carries the button. The tap at (5, 5) is well
        // inside it.
        p.Items[0].Transform.GetChild(0).GameObject.GetComponent<UIButton>()!.OnClick.Add(() => clicks++);

        ui.Tap(new Vector2(5f, 5f));

        Assert.Equal(1, clicks);
        // The view lies above the button in the hierarchy and could take a drag, but a tap without
        // travel must not set it moving.
        Assert.False(p.View.IsMoving);
    }

    [Fact]
    public void A_dragged_item_follows_the_pointer_through_its_camera_and_lands_in_the_container_under_it()
    {
        using var ui = new UIFixture();
        var field = ui.Object("field");
        var cam = ui.Add<UICamera>("cam", field);
        // This camera shows the field's subtree from y = 1000, so the screen centre corresponds to
        // world (0, 1000). Pointer positions must go through it, or the press at zero would miss
        // the coin by 1000 units.
        cam.Subtree = field.Transform;
        cam.Transform.LocalPosition = new Vector3(0f, 1000f, 0f);
        // Covers x from 100 to 300 and y from 900 to 1100, which includes the drop point at (200,
        // 1030).
        var area = ui.Add<Widget>("area", field, new Vector3(200f, 1000f, 0f));
        area.SetDimensions(200f, 200f);
        area.GameObject.AddComponent<UITouchArea>();
        area.GameObject.AddComponent<UIDragDropContainer>();
        var coin = ui.Add<UISprite>("coin", field, new Vector3(0f, 1000f, 0f));
        coin.SpriteName = "t_square";
        coin.SetDimensions(50f, 50f);
        // Keeps the coin above the area where they overlap. At the drop the coin itself is under
        // the pointer, yet the surface reported has to be the area behind it.
        coin.Depth = 1;
        coin.GameObject.AddComponent<UITouchArea>();
        var item = coin.GameObject.AddComponent<UIDragDropItem>();
        GameObject? landed = null;
        item.Dropped += (_, surface) => landed = surface;
        ui.Frame();

        // The coin is seen at the screen centre; drag it 200 right and 30 up.
        ui.Pointer(Vector2.Zero, true);
        ui.Pointer(new Vector2(100f, 15f), true);
        Assert.True(item.IsDragging);
        ui.Pointer(new Vector2(200f, 30f), true);
        ui.Pointer(new Vector2(200f, 30f), false);

        Assert.False(item.IsDragging);
        // The camera's 1000 plus the 30 dragged gives y = 1030. The coin keeps this world position
        // although it becomes a child of the area.
        Assert.Equal(new Vector3(200f, 1030f, 0f), coin.Transform.Position);
        Assert.Same(area.GameObject, landed);
        Assert.Same(area.Transform, coin.Transform.Parent);
    }

    [Fact]
    public void A_vertical_list_coasts_after_a_flick_and_springs_back_inside_its_region()
    {
        using var ui = new UIFixture();
        var panel = ui.Add<UIPanel>("list");
        panel.Clipping = UIClipping.Clip;
        panel.BaseClipRegion = new Vector4(0f, 0f, 300f, 400f);
        var view = panel.GameObject.AddComponent<UIScrollView>();
        view.Movement = ScrollMovement.Vertical;
        // The region's top edge is at 200. With the grid at 150, the first row, 100 high, reaches
        // from 100 to 200 and touches it exactly, so the view starts with nothing to correct.
        var grid = ui.Add<UIGrid>("rows", panel.GameObject, new Vector3(0f, 150f, 0f));
        grid.Arrangement = GridArrangement.Vertical;
        grid.CellHeight = 100f;
        // Ten rows make 1000 units of content in a 400-unit window, which leaves 600 to scroll,
        // far more than the flick of 160.
        for (var i = 0; i < 10; i++)
        {
            ui.Add<Widget>("row" + i, grid.GameObject).SetDimensions(300f, 100f);
        }

        ui.Frame(2);
        Assert.Equal(Vector2.Zero, view.ConstrainOffset()); // the first row sits at the top of the region

        // A quick upward flick: the list keeps moving after the release.
        ui.Pointer(new Vector2(0f, 0f), true);
        for (var i = 1; i <= 4; i++)
        {
            ui.Pointer(new Vector2(0f, 40f * i), true);
        }

        // Read before the release, so the difference measured three frames later is coasting and
        // not the drag itself.
        var released = view.Transform.LocalPosition.Y;
        ui.Pointer(new Vector2(0f, 160f), false);
        ui.Frame(3);
        Assert.True(view.Transform.LocalPosition.Y > released + 10f);

        // Pulled far past the top: it comes back so the first row is at the top again.
        view.StopMoving();
        view.MoveRelative(new Vector3(0f, -300f, 0f));
        // MoveRelative shifts the list without a pointer, so a short drag supplies the release
        // after which it springs back. The repeated point holds the pointer still for one step
        // before letting go.
        ui.Pointer(new Vector2(0f, 0f), true);
        ui.Pointer(new Vector2(0f, -20f), true);
        ui.Pointer(new Vector2(0f, -20f), true);
        ui.Pointer(new Vector2(0f, -20f), false);
        for (var i = 0; i < 200 && view.IsMoving; i++)
        {
            ui.Frame();
        }

        // The remaining correction must be under half a unit, and the view must be back at its
        // starting height to the nearest whole unit.
        Assert.True(view.ConstrainOffset().Length() < 0.5f);
        Assert.Equal(0f, view.Transform.LocalPosition.Y, 0);
    }
}
