/*
 * Builds a clipped, horizontally paged view and then drives it with a simulated pointer to prove
 * that paging and tapping work together. Build nests a page grid in a clipping panel, and an icon
 * grid in each page; a centring component on the page grid reports the page it settles on, and
 * that callback updates the dots and the page label. Icon buttons write to a separate label, which
 * lets Verify tell a drag from a tap. The steps of Verify must stay in order, since each starts
 * from the page and selection left by the one before.
 */
using System.Numerics;
using Starsling.Engine;
using Starsling.Engine.Testing;
using Starsling.Engine.UI;

namespace Starsling.TestBrowser.Scenes;

/// <summary>
/// A paged scroll view like the skin pages: four framed pages side by side in a grid under a clipping panel exactly
/// one page wide, each with a grid of icon buttons four to a row; dragging (also from an icon) and releasing springs
/// to the nearest page (a drag of more than a few icons' width turns the page), whose dot lights up and whose
/// number is shown; tapping an icon selects it.
/// </summary>
public sealed class ScrollViewScene : VisualTestScene
{
    /// <summary>
    /// Verify spells out "of 4" in its expected texts, so changing this count means changing those
    /// strings too.
    /// </summary>
    private const int PageCount = 4;
    private const float PageWidth = 900f;
    private const float PageHeight = 640f;
    private const float ViewY = 160f;
    private const float IconCell = 190f;

    /// <summary>Where the icon grid of a page sits inside it (below the page's title).</summary>
    private const float IconsY = -40f;

    public override string Title => "UI: paged scroll view";

    public override void Build(GameObject root)
    {
        TestPageKit.EnsureUI(root);
        var page = TestPageKit.Add<UIPanel>(root, "ScrollPage").GameObject;
        TestPageKit.Label(page, "Title", "Drag the pages", 0f, 600f, 800f, 60f, 48);
        // Placed from the lower edge of the view: 160 - 320 - 130 puts it at y = -290, below the
        // dots at -210.
        var shown = TestPageKit.Label(page, "Shown", "Page 1 of " + PageCount, 0f, ViewY - PageHeight / 2f - 130f, 800f, 50f, 36);
        var selected = TestPageKit.Label(page, "Selected", "Selected: none", 0f, ViewY - PageHeight / 2f - 200f, 800f, 50f, 36);
        TestPageKit.Label(page, "Hint", "Drag or flick sideways to turn the page; tap an icon to select it.", 0f, ViewY - PageHeight / 2f - 290f, 900f, 40f, 28)
            .Color = new Color(0.72f, 0.74f, 0.9f);

        var panel = TestPageKit.Add<UIPanel>(page, "View", 0f, ViewY);
        panel.Clipping = UIClipping.Clip;
        panel.BaseClipRegion = new Vector4(0f, 0f, PageWidth, PageHeight);
        panel.Depth = 1;
        panel.GameObject.AddComponent<UIScrollView>().Movement = ScrollMovement.Horizontal;
        var grid = TestPageKit.Add<UIGrid>(panel.GameObject, "Pages");
        // The cell is as wide as the clip region, so with one page centred its neighbours lie
        // entirely outside the view.
        grid.CellWidth = PageWidth;

        for (var p = 0; p < PageCount; p++)
        {
            var pageWidget = TestPageKit.Add<Widget>(grid.GameObject, "Page" + p);
            pageWidget.SetDimensions(PageWidth, PageHeight);
            // Depth -1 puts the frame behind the icons, which use the default depth of 0. Its
            // 860-unit width leaves a 20-unit margin on each side of the page.
            var frame = TestPageKit.Sprite(pageWidget.GameObject, "Frame" + p, "ui_popup_base_01", 0f, 0f, PageWidth - 40f, PageHeight - 20f, depth: -1);
            frame.Type = SpriteType.Sliced;
            TestPageKit.Label(pageWidget.GameObject, "PageTitle" + p, "Page " + (p + 1), 0f, PageHeight / 2f - 75f, 400f, 50f, 38)
                .Color = new Color(1f, 0.8f, 0.35f);
            var icons = TestPageKit.Add<UIGrid>(pageWidget.GameObject, "Icons" + p, 0f, IconsY);
            icons.CellWidth = IconCell;
            icons.CellHeight = IconCell;
            icons.MaxPerLine = 4;
            icons.Pivot = UIPivot.Center;
            // Pages hold 5, 6, 7 and 8 icons, so each one fills a row of four and starts a second.
            for (var i = 0; i < 5 + p; i++)
            {
                // Numbers start at p * 10 + 1, so the second page holds 11 to 16. With at most 8
                // icons on a page, the numbers and the object names built from them stay unique.
                // Being declared inside the loop, the variable gives each click handler its own
                // value; capturing i would leave the handlers sharing one counter.
                var number = p * 10 + i + 1;
                var icon = TestPageKit.Sprite(icons.GameObject, "Icon" + number, "ui_shipicon_bg", 0f, 0f, 160f, 160f);
                var button = icon.GameObject.AddComponent<UIButton>();
                button.SetSprites("ui_shipicon_bg", "ui_shipicon_bg");
                button.OnClick.Add(() => selected.Text = "Selected: " + number);
                TestPageKit.Label(icon.GameObject, "Number" + number, number.ToString(System.Globalization.CultureInfo.InvariantCulture), 0f, 0f, 140f, 60f, 48);
            }
        }

        var dots = new UISprite[PageCount];
        for (var p = 0; p < PageCount; p++)
        {
            // Centres the row on x = 0: four dots land at -90, -30, 30 and 90. They all start
            // unlit, and the centring callback lights the current one.
            dots[p] = TestPageKit.Sprite(page, "Dot" + p, "ui_page_02", (p - (PageCount - 1) / 2f) * 60f, ViewY - PageHeight / 2f - 50f, 36f, 36f);
        }

        // Added after the pages and dots exist, because the callback indexes the filled dots array
        // and counts on the grid's children.
        var center = grid.GameObject.AddComponent<UICenterOnChild>();
        center.NextPageThreshold = 120f;
        center.OnCenter = go =>
        {
            // The sibling index equals the page number only while the pages are the grid's sole
            // children, in the order they were created.
            var index = go.Transform.GetSiblingIndex();
            for (var p = 0; p < PageCount; p++)
            {
                dots[p].SpriteName = p == index ? "ui_page_01" : "ui_page_02";
            }

            shown.Text = "Page " + (index + 1) + " of " + PageCount;
        };
    }

    public override void Verify(GameObject root)
    {
        var scene = root.Scene;
        var center = scene.Find("Pages")!.GetComponent<UICenterOnChild>()!;
        TestPageKit.Check(center.CenteredObject?.Name == "Page0", "the view did not start on the first page");
        TestPageKit.Check(scene.Find("Dot0")!.GetComponent<UISprite>()!.SpriteName == "ui_page_01", "the first dot is not lit");
        TestPageKit.Check(scene.Find("Shown")!.GetComponent<UILabel>()!.Text == "Page 1 of 4", "the first page is not reported");
        CheckOnlyThePageInTheMiddleShows(scene, 0);

        // Drag from an icon of the first page 400 units to the left and let go.
        var fourthIcon = new Vector2(1.5f * IconCell, ViewY + IconsY + IconCell / 2f);
        TestPageKit.PointerFrame(scene, fourthIcon, true);
        for (var i = 1; i <= 20; i++)
        {
            // Twenty steps of 20 units make a gradual drag of 400. That passes the 120-unit page
            // threshold but stays short of half a page (450), so picking merely the nearest page
            // would fall back to the first.
            TestPageKit.PointerFrame(scene, fourthIcon - new Vector2(20f * i, 0f), true);
        }

        TestPageKit.PointerFrame(scene, fourthIcon - new Vector2(400f, 0f), false);
        // Gives the spring 2.4 s of game time to come to rest before the position is checked.
        for (var i = 0; i < 120; i++)
        {
            scene.RunFrame(0.02f);
        }

        TestPageKit.Check(center.CenteredObject?.Name == "Page1", $"the view came to rest on {center.CenteredObject?.Name}");
        TestPageKit.Check(MathF.Abs(scene.Find("Page1")!.Transform.Position.X) < 1f, "the second page is not in the middle");
        TestPageKit.Check(scene.Find("Dot1")!.GetComponent<UISprite>()!.SpriteName == "ui_page_01", "the second dot is not lit");
        TestPageKit.Check(scene.Find("Shown")!.GetComponent<UILabel>()!.Text == "Page 2 of 4", "the second page is not reported");
        CheckOnlyThePageInTheMiddleShows(scene, 1);
        // The press began on an icon, so this shows that a drag does not also count as a click.
        TestPageKit.Check(scene.Find("Selected")!.GetComponent<UILabel>()!.Text == "Selected: none", "the drag clicked an icon");

        // Tap the first icon of the second page (top-left cell).
        var firstIcon = new Vector2(-1.5f * IconCell, ViewY + IconsY + IconCell / 2f);
        // Press and release at the same point, with no movement between them, make a tap. The
        // second page is now centred, so its first icon sits in the top-left cell and should
        // report 11.
        TestPageKit.PointerFrame(scene, firstIcon, true);
        TestPageKit.PointerFrame(scene, firstIcon, false);
        var selected = scene.Find("Selected")!.GetComponent<UILabel>()!.Text;
        TestPageKit.Check(selected == "Selected: 11", $"the tap selected '{selected}'");
    }

    /// <summary>
    /// The page in the middle shows in full inside the view, its icons well inside its frame; the other pages are
    /// clipped away.
    /// </summary>
    private static void CheckOnlyThePageInTheMiddleShows(Scene scene, int index)
    {
        for (var p = 0; p < PageCount; p++)
        {
            var frame = scene.Find("Frame" + p)!.GetComponent<UISprite>()!;
            var (left, right) = XSpan(frame);
            if (p != index)
            {
                TestPageKit.Check(!frame.IsVisibleOnScreen, $"page {p + 1} shows beside page {index + 1}");
                continue;
            }

            // The frame spans -430 to 430 when centred, inside the view's -450 to 450; the half
            // unit allows for rounding and for a spring not quite at rest.
            TestPageKit.Check(frame.IsVisibleOnScreen && left >= -PageWidth / 2f - 0.5f && right <= PageWidth / 2f + 0.5f,
                $"page {p + 1} is not shown whole in the view: {left} to {right}");
            foreach (var icon in IconsOf(scene, p))
            {
                var (l, r) = XSpan(icon);
                // The outer icons reach 285 + 80 = 365 units from the middle, within the 410
                // allowed by the frame's edge less 20.
                TestPageKit.Check(l >= left + 20f && r <= right - 20f, $"{icon.GameObject.Name} reaches the edge of its page: {l} to {r}");
            }
        }
    }

    private static List<UISprite> IconsOf(Scene scene, int page)
    {
        var icons = new List<UISprite>();
        // Collects sprites only, so the number labels beneath the icons are left out.
        scene.Find("Icons" + page)!.GetComponentsInChildren(icons);
        return icons;
    }

    private static (float Left, float Right) XSpan(Widget w)
    {
        var c = w.WorldCorners;
        // Taking the minimum and maximum keeps Left at or below Right even for a mirrored widget.
        // Two opposite corners give the true span only while the widget is not rotated.
        return (MathF.Min(c.BottomLeft.X, c.TopRight.X), MathF.Max(c.BottomLeft.X, c.TopRight.X));
    }
}
