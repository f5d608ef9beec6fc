/*
 * Builds a horizontally paged view of icon buttons and plays a drag and a tap through it. Build
 * nests a clipping panel, a grid of pages and a grid of icons in each page, then ties the page
 * dots to the centring component's callback and each button to the "Selected" label. Verify drives
 * the same scene with simulated pointer frames and reads the centred page, dots and label after
 * each gesture. Its coordinates follow from the layout constants and cell sizes in Build, so
 * changing those means changing the gestures too.
 */
using System.Numerics;
using Starsling.Engine;
using Starsling.Engine.Testing;
using Starsling.Engine.UI;

namespace Starsling.TestBrowser.Scenes;

/// <summary>
/// A paged scroll view like the skin pages: four pages side by side in a grid under a clipping panel, each with a
/// grid of icon buttons four to a row; dragging (also from an icon) and releasing springs to the nearest page,
/// whose page dot lights up; tapping an icon selects it.
/// </summary>
public sealed class ScrollViewScene : VisualTestScene
{
    private const int PageCount = 4;
    private const float PageWidth = 800f;
    private const float ViewY = 200f;

    public override string Title => "UI: paged scroll view";

    public override void Build(GameObject root)
    {
        TestPageKit.EnsureUI(root);
        var page = TestPageKit.Add<UIPanel>(root, "ScrollPage").GameObject;
        TestPageKit.Label(page, "Title", "Drag the pages", 0f, 650f, 800f, 60f, 48);
        var selected = TestPageKit.Label(page, "Selected", "Selected: none", 0f, -300f, 800f, 60f, 40);

        var panel = TestPageKit.Add<UIPanel>(page, "View", 0f, ViewY);
        panel.Clipping = UIClipping.Clip;
        panel.BaseClipRegion = new Vector4(0f, 0f, PageWidth, 600f);
        panel.Depth = 1;
        panel.GameObject.AddComponent<UIScrollView>().Movement = ScrollMovement.Horizontal;
        var grid = TestPageKit.Add<UIGrid>(panel.GameObject, "Pages");
        // The cell is as wide as the clip region, so neighbouring pages are 800 units apart and a
        // centred page fills the view.
        grid.CellWidth = PageWidth;

        for (var p = 0; p < PageCount; p++)
        {
            var pageWidget = TestPageKit.Add<Widget>(grid.GameObject, "Page" + p);
            pageWidget.SetDimensions(PageWidth, 600f);
            var frame = TestPageKit.Sprite(pageWidget.GameObject, "Frame" + p, "ui_popup_base_01", 0f, 0f, PageWidth - 40f, 580f, depth: -1);
            frame.Type = SpriteType.Sliced;
            var icons = TestPageKit.Add<UIGrid>(pageWidget.GameObject, "Icons" + p);
            icons.CellWidth = 190f;
            icons.CellHeight = 190f;
            icons.MaxPerLine = 4;
            icons.Pivot = UIPivot.Center;
            // The pages hold 5, 6, 7 and 8 icons, so each needs a second row at four to a line.
            for (var i = 0; i < 5 + p; i++)
            {
                // Numbers start at p * 10 + 1, so page 1 begins with 11 and no two pages share a
                // number. Being declared inside the loop, each click handler captures its own
                // value.
                var number = p * 10 + i + 1;
                var icon = TestPageKit.Sprite(icons.GameObject, "Icon" + number, "ui_shipicon_bg", 0f, 0f, 170f, 170f);
                var button = icon.GameObject.AddComponent<UIButton>();
                button.SetSprites("ui_shipicon_bg", "ui_shipicon_bg");
                button.OnClick.Add(() => selected.Text = "Selected: " + number);
                TestPageKit.Label(icon.GameObject, "Number" + number, number.ToString(System.Globalization.CultureInfo.InvariantCulture), 0f, 0f, 150f, 60f, 48);
            }
        }

        var dots = new UISprite[PageCount];
        for (var p = 0; p < PageCount; p++)
        {
            // Subtracting 1.5 centres the row of four: the dots stand at x -90, -30, 30 and 90.
            dots[p] = TestPageKit.Sprite(page, "Dot" + p, "ui_page_02", (p - (PageCount - 1) / 2f) * 60f, ViewY - 340f, 36f, 36f);
        }

        var center = grid.GameObject.AddComponent<UICenterOnChild>();
        center.NextPageThreshold = 120f;
        center.OnCenter = go =>
        {
            // The sibling index serves as the page number because the pages are the grid's
            // children, added in order.
            var index = go.Transform.GetSiblingIndex();
            for (var p = 0; p < PageCount; p++)
            {
                // Every dot is set, not just the new one, so the previously lit dot goes out.
                dots[p].SpriteName = p == index ? "ui_page_01" : "ui_page_02";
            }
        };
    }

    public override void Verify(GameObject root)
    {
        var scene = root.Scene;
        var center = scene.Find("Pages")!.GetComponent<UICenterOnChild>()!;
        TestPageKit.Check(center.CenteredObject?.Name == "Page0", "the view did not start on the first page");
        TestPageKit.Check(scene.Find("Dot0")!.GetComponent<UISprite>()!.SpriteName == "ui_page_01", "the first dot is not lit");

        // Drag from an icon of the first page 400 units to the left and let go.
        TestPageKit.PointerFrame(scene, new Vector2(200f, ViewY), true);
        for (var i = 1; i <= 20; i++)
        {
            // Twenty moves of 20 units give a gradual drag from x 200 to -200, half a page width
            // and well past the threshold of 120.
            TestPageKit.PointerFrame(scene, new Vector2(200f - 20f * i, ViewY), true);
        }

        TestPageKit.PointerFrame(scene, new Vector2(-200f, ViewY), false);
        // 120 frames of 0.02 s give the spring 2.4 seconds to settle before its position is
        // checked.
        for (var i = 0; i < 120; i++)
        {
            scene.RunFrame(0.02f);
        }

        TestPageKit.Check(center.CenteredObject?.Name == "Page1", $"the view came to rest on {center.CenteredObject?.Name}");
        TestPageKit.Check(MathF.Abs(scene.Find("Page1")!.Transform.Position.X) < 1f, "the second page is not in the middle");
        TestPageKit.Check(scene.Find("Dot1")!.GetComponent<UISprite>()!.SpriteName == "ui_page_01", "the second dot is not lit");
        // The drag began on an icon, so this proves that dragging cancels the click.
        TestPageKit.Check(scene.Find("Selected")!.GetComponent<UILabel>()!.Text == "Selected: none", "the drag clicked an icon");

        // Tap the first icon of the second page (top-left cell).
        TestPageKit.PointerFrame(scene, new Vector2(-285f, ViewY + 95f), true);
        TestPageKit.PointerFrame(scene, new Vector2(-285f, ViewY + 95f), false);
        var selected = scene.Find("Selected")!.GetComponent<UILabel>()!.Text;
        // The first icon of page 1 has the number 1 * 10 + 0 + 1 = 11.
        TestPageKit.Check(selected == "Selected: 11", $"the tap selected '{selected}'");
    }
}
