/*
 * Builds a static page of widgets and then checks it by looking at what was drawn and by playing a
 * tap on the button. Build and Verify share no fields: Verify finds its objects by the names Build
 * gave them, so renaming one means changing both. The click count starts at zero with each Build,
 * and Verify expects its own tap to be the first. After Build, the only motion comes from the
 * FillSweep components, which advance their sprites frame by frame.
 */
using System.Numerics;
using Starsling.Engine;
using Starsling.Engine.Assets;
using Starsling.Engine.Rendering;
using Starsling.Engine.Testing;
using Starsling.Engine.UI;

namespace Starsling.TestBrowser.Scenes;

/// <summary>
/// Every sprite mode on one page: simple, sliced panel, horizontal, vertical and three radial fills (the radial
/// ones sweep over time), a mirrored sprite, a whole texture, a button that counts its clicks, and four markers
/// anchored to the corners of the screen (the top ones under the scene bar) inside a half-transparent panel.
/// </summary>
public sealed class WidgetsScene : VisualTestScene
{
    public override string Title => "UI: sprites, fills, button, anchors";

    public override void Build(GameObject root)
    {
        TestPageKit.EnsureUI(root);
        var page = TestPageKit.Add<UIPanel>(root, "WidgetsPage").GameObject;
        TestPageKit.Sprite(page, "Backdrop", "ui_popup_base_01", 0f, 0f, 900f, 1500f, depth: -10).Type = SpriteType.Sliced;
        TestPageKit.Label(page, "Title", "Sprites and fills", 0f, 650f, 800f, 60f, 48);

        TestPageKit.Sprite(page, "Simple", "efx_coin", -300f, 470f, 120f, 120f);
        Caption(page, "simple", -300f, 470f - 95f);
        var flipped = TestPageKit.Sprite(page, "Flipped", "ui_finger_01", -100f, 470f, 80f, 100f);
        flipped.Flip = SpriteFlip.Horizontally;
        Caption(page, "mirrored", -100f, 470f - 95f);
        TestPageKit.Sprite(page, "Sliced", "btn_a_green", 200f, 470f, 360f, 128f).Type = SpriteType.Sliced;
        Caption(page, "sliced", 200f, 470f - 95f);

        Filled(page, "FillHorizontal", "horizontal", -300f, 190f, FillDirection.Horizontal, 0.6f, sweep: false);
        Filled(page, "FillVertical", "vertical", -100f, 190f, FillDirection.Vertical, 0.4f, sweep: false);
        Filled(page, "Radial90", "radial 90", 100f, 190f, FillDirection.Radial90, 0.5f, sweep: true);
        Filled(page, "Radial180", "radial 180", 300f, 190f, FillDirection.Radial180, 0.5f, sweep: true);
        Filled(page, "Radial360", "radial 360", -300f, -110f, FillDirection.Radial360, 0.75f, sweep: true);

        var texture = TestPageKit.Add<UITexture>(page, "WholeTexture", 100f, -110f);
        texture.MainTexture = Gradient();
        texture.SetDimensions(320f, 160f);
        Caption(page, "whole texture", 100f, -110f - 115f);

        var button = TestPageKit.Sprite(page, "Button", "btn_a_green", 0f, -440f, 420f, 140f);
        button.Type = SpriteType.Sliced;
        var b = button.GameObject.AddComponent<UIButton>();
        b.SetSprites("btn_a_green", "btn_a_green_click");
        var count = TestPageKit.Label(button.GameObject, "Count", "Clicks: 0", 0f, 0f, 380f, 100f, 40);
        var clicks = 0;
        // The handler captures the local count, so it lives as long as the handler does. The
        // increment comes before the text is joined, so the first click shows 1.
        b.OnClick.Add(() => count.Text = "Clicks: " + ++clicks);
        Caption(page, "button: press to count", 0f, -440f - 110f);

        // The markers get a panel of their own under root, so the alpha set here fades them and
        // leaves the page as it is.
        var corners = TestPageKit.Add<UIPanel>(root, "Corners");
        corners.Alpha = 0.6f;
        corners.Depth = 5;
        foreach (var side in new[] { UIPivot.TopLeft, UIPivot.TopRight, UIPivot.BottomLeft, UIPivot.BottomRight })
        {
            var marker = TestPageKit.Sprite(corners.GameObject, "Corner" + side, "efx_star", 0f, 0f, 64f, 64f);
            var anchor = marker.GameObject.AddComponent<UIAnchor>();
            anchor.Side = side;
            var o = side.ToOffset();
            // The offset points inward from each corner: positive on the left and bottom, negative
            // on the right and top. The bar height belongs to the top case only, so top left gets
            // (40, -40 - BarHeight) and bottom right gets (-40, 40).
            anchor.PixelOffset = new Vector2(o.X < 0.5f ? 40f : -40f, o.Y < 0.5f ? 40f : -40f - TestBrowserApp.BarHeight);
        }
    }

    /// <summary>
    /// The page must have been drawn at least once before this runs, since the first checks read
    /// the UI root's drawing results.
    /// </summary>
    public override void Verify(GameObject root)
    {
        var ui = root.GetComponentInParent<UIRoot>()!;
        var list = ui.DrawList;
        TestPageKit.Check(ui.DrawnWidgetCount >= 17, $"only {ui.DrawnWidgetCount} widgets were drawn");
        // A plain quad takes 6 indices, so this asks for more than 20 quads' worth, or 120
        // indices.
        TestPageKit.Check(list.IndexCount > 6 * 20, "the sprites made too few triangles");

        var corner = Find(root, "CornerTopLeft").Transform.Position;
        var view = UICamera.ViewFor(root.Transform).WorldCorners.TopLeft;
        // Repeats the top-left offset from Build, with half a unit of tolerance; change both
        // together.
        TestPageKit.Check(Vector3.Distance(corner, view + new Vector3(40f, -40f - TestBrowserApp.BarHeight, 0f)) < 0.5f, $"the top-left marker is at {corner}");

        var sliced = Find(root, "Sliced").GetComponent<UISprite>()!;
        TestPageKit.Check(sliced.IsVisibleOnScreen, "the sliced sprite is not on screen");

        // Tap the button and see its label count.
        var scene = root.Scene;
        var button = Find(root, "Button");
        // Pointer positions are measured from the centre of the view, so the view's centre is
        // taken off the button's world position.
        var at = new Vector2(button.Transform.Position.X, button.Transform.Position.Y) - new Vector2(UICamera.ViewFor(root.Transform).Center.X, UICamera.ViewFor(root.Transform).Center.Y);
        TestPageKit.PointerFrame(scene, at, true);
        // This has to come between the two pointer frames, while the button is still held down.
        TestPageKit.Check(button.GetComponent<UISprite>()!.SpriteName == "btn_a_green_click", "the pressed button does not show its pressed sprite");
        TestPageKit.PointerFrame(scene, at, false);
        var label = Find(root, "Count").GetComponent<UILabel>()!;
        TestPageKit.Check(label.Text == "Clicks: 1", $"the button label reads '{label.Text}'");
        // The list was fetched before the tap, so this relies on the UI root refilling that same
        // object as frames run.
        TestPageKit.Check(Contains(list, "Clicks: 1"), "the click count is not drawn");
    }

    /// <summary>
    /// Compares whole runs of text, so "Clicks: 1" is not found inside "Clicks: 10".
    /// </summary>
    private static bool Contains(DrawList list, string text)
    {
        foreach (var run in list.Texts)
        {
            if (run.Text.ToString() == text)
            {
                return true;
            }
        }

        return false;
    }

    private static GameObject Find(GameObject root, string name) =>
        root.Scene.Find(name) ?? throw new InvalidOperationException($"'{name}' is missing");

    private static void Caption(GameObject page, string text, float x, float y) =>
        TestPageKit.Label(page, "Caption " + text, text, x, y, 240f, 40f, 26).Color = new Color(0.72f, 0.74f, 0.9f);

    /// <summary>
    /// With sweep on, the amount shows only until the first update, as FillSweep then starts from
    /// its own zero. The faint back sprite is 4 units larger, leaving a 2-unit rim around the fill.
    /// </summary>
    private static void Filled(GameObject page, string name, string caption, float x, float y, FillDirection direction, float amount, bool sweep)
    {
        var s = TestPageKit.Sprite(page, name, "ui_fever_cell_fill", x, y, 160f, 160f);
        s.Type = SpriteType.Filled;
        s.FillDirection = direction;
        s.FillAmount = amount;
        TestPageKit.Sprite(page, name + "Back", "ui_white", x, y, 164f, 164f, depth: -1).Color = new Color(1f, 1f, 1f, 0.15f);
        Caption(page, caption, x, y - 115f);
        if (sweep)
        {
            s.GameObject.AddComponent<FillSweep>();
        }
    }

    private static Texture Gradient()
    {
        const int w = 64, h = 32;
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Pixels are stored row by row, four bytes each: x = 1, y = 2 starts at (2 * 64 +
                // 1) * 4 = 516.
                var i = (y * w + x) * 4;
                // The factors suit the size: 63 * 4 = 252 and 31 * 8 = 248 both fit a byte. A
                // wider or taller image would wrap back to 0.
                px[i] = (byte)(x * 4);
                px[i + 1] = (byte)(y * 8);
                px[i + 2] = 200;
                px[i + 3] = 255;
            }
        }

        return new Texture("TestBrowser/gradient", w, h, px);
    }

    /// <summary>Sweeps a filled sprite from empty to full every two seconds of real time.</summary>
    private sealed class FillSweep : Component, IUpdatable
    {
        private float t;

        public void Update()
        {
            // Halving the frame time makes a sweep last two seconds, whatever the time scale. The
            // remainder carries the overshoot into the next sweep: 0.99 + 0.02 becomes 0.01, so t
            // stays below 1.
            t = (t + GameObject.Scene.Time.RealtimeDeltaTime / 2f) % 1f;
            // The sprite must be on the same object as this component, which is where Filled adds
            // it.
            GetComponent<SpriteWidget>()!.FillAmount = t;
        }
    }
}
