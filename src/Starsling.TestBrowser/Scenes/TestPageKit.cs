using System.Drawing;
using System.Numerics;
using Starsling.Engine;
using Starsling.Engine.Assets;
using Starsling.Engine.Testing;
using Starsling.Engine.UI;

namespace Starsling.TestBrowser.Scenes;

/// <summary>
/// Shared set-up of the widget test pages: a UI root and camera when the page is not already inside one, the
/// sprites the pages use (from the atlases when they are packaged, otherwise drawn here and registered under the
/// same names), and a few helpers to build and drive widgets.
/// </summary>
internal static class TestPageKit
{
    /// <summary>
    /// Stays null while the atlases supply every listed name; once painted, it is shared by all the
    /// sprites registered from it.
    /// </summary>
    private static Texture? generated;

    /// <summary>Makes sure <paramref name="root"/> is drawn: adds a UI root and a UI camera when there are none.</summary>
    public static void EnsureUI(GameObject root)
    {
        // Searches the parents too, so a page placed inside an existing UI keeps that root and
        // does not nest a second one.
        if (root.GetComponentInParent<UIRoot>() is null)
        {
            root.AddComponent<UIRoot>();
        }

        if (UICamera.MainOf(root.Scene) is null)
        {
            var cam = new GameObject(root.Scene, "UICamera");
            cam.Transform.SetParent(root.Transform, false);
            cam.AddComponent<UICamera>();
        }

        // Runs even when the root and camera already exist, since sprites may be missing
        // regardless of them.
        EnsureSprites();
    }

    /// <summary>A new child object with a component.</summary>
    public static T Add<T>(GameObject parent, string name, float x = 0f, float y = 0f) where T : Component, new()
    {
        var go = new GameObject(parent.Scene, name);
        go.Transform.SetParent(parent.Transform, false);
        // The object is parented and placed before the component is added, so the component starts
        // out on an object already in position.
        go.Transform.LocalPosition = new Vector3(x, y, 0f);
        return go.AddComponent<T>();
    }

    public static UISprite Sprite(GameObject parent, string name, string sprite, float x, float y, float w, float h, int depth = 0)
    {
        var s = Add<UISprite>(parent, name, x, y);
        s.SpriteName = sprite;
        s.SetDimensions(w, h);
        s.Depth = depth;
        return s;
    }

    /// <summary>
    /// The default depth of 10, against 0 for Sprite, keeps text above the artwork it labels unless
    /// a caller says otherwise.
    /// </summary>
    public static UILabel Label(GameObject parent, string name, string text, float x, float y, float w, float h, int size = 36, int depth = 10)
    {
        var l = Add<UILabel>(parent, name, x, y);
        l.SetDimensions(w, h);
        l.FontSize = size;
        l.Text = text;
        l.Depth = depth;
        return l;
    }

    /// <summary>Runs one frame with the pointer at a point of the screen, from its centre in canvas units (y up).</summary>
    public static void PointerFrame(Scene scene, Vector2 fromCentre, bool down) =>
        new SceneHarness(scene).PointerFrame(
            new Vector2(fromCentre.X + GameView.CanvasWidth / 2f, scene.View.CanvasHeight / 2f - fromCentre.Y), down);

    /// <summary>Moves the pointer onto <paramref name="button"/>'s centre, presses and releases it (three frames).</summary>
    public static void Click(Scene scene, UIButton button) => new SceneHarness(scene).Tap(button.Transform);

    /// <summary>Runs <paramref name="frames"/> frames of 20 ms.</summary>
    public static void Run(Scene scene, int frames) => new SceneHarness(scene).Frames(frames);

    /// <summary>Throws with <paramref name="message"/> unless <paramref name="condition"/> holds.</summary>
    public static void Check(bool condition, string message)
    {
        if (!condition)
        {
            throw new InvalidOperationException(message);
        }
    }

    /// <summary>Sprite names the pages use, each drawn here when no atlas holds it.</summary>
    private static void EnsureSprites()
    {
        var missing = false;
        foreach (var (name, _, _) in Generated)
        {
            missing |= SpriteAtlases.Get(name) is null;
        }

        if (!missing)
        {
            return;
        }

        // The whole sheet is painted even if a single name is missing, but at most once, as later
        // calls reuse it.
        generated ??= Paint();
        foreach (var (name, rect, border) in Generated)
        {
            // Tested again for each name, so that a packaged sprite is not replaced by a painted
            // one when only some are missing.
            if (SpriteAtlases.Get(name) is null)
            {
                // The type is qualified because plain Sprite means the helper method inside this
                // class.
                SpriteAtlases.Register(Engine.Assets.Sprite.Create(name, generated, rect, border, new Vector2(0.5f, 0.5f), 1f));
            }
        }
    }

    /// <summary>
    /// Regions are in pixels of the 256 by 256 sheet, and each must match the Fill call in Paint
    /// that draws it; moving one alone would show the wrong pixels. The borders of the sliced
    /// shapes cover their rounded corners (20 for a radius of 20, 24 for one of 22), so stretching
    /// leaves the corners intact.
    /// </summary>
    private static readonly (string Name, RectangleF Rect, Vector4 Border)[] Generated =
    {
        ("btn_a_green", new RectangleF(0, 0, 120, 48), new Vector4(20, 20, 20, 20)),
        ("btn_a_green_click", new RectangleF(0, 48, 120, 48), new Vector4(20, 20, 20, 20)),
        ("ui_popup_base_01", new RectangleF(120, 0, 96, 96), new Vector4(24, 24, 24, 24)),
        ("ui_white", new RectangleF(216, 0, 8, 8), Vector4.Zero),
        ("ui_fever_cell_fill", new RectangleF(0, 96, 76, 44), Vector4.Zero),
        ("ui_page_01", new RectangleF(224, 0, 32, 32), Vector4.Zero),
        ("ui_page_02", new RectangleF(224, 32, 32, 32), Vector4.Zero),
        ("efx_coin", new RectangleF(76, 96, 48, 48), Vector4.Zero),
        ("efx_star", new RectangleF(124, 96, 48, 48), Vector4.Zero),
        ("ui_finger_01", new RectangleF(172, 96, 40, 50), Vector4.Zero),
        ("ui_finger_02", new RectangleF(212, 96, 40, 50), Vector4.Zero),
        ("ui_shipicon_bg", new RectangleF(0, 160, 90, 90), Vector4.Zero),
    };

    private static Texture Paint()
    {
        const int size = 256;
        var px = new byte[size * size * 4];

        void Fill(RectangleF r, Func<float, float, (byte R, byte G, byte B, byte A)> shade)
        {
            for (var y = (int)r.Top; y < (int)r.Bottom; y++)
            {
                for (var x = (int)r.Left; x < (int)r.Right; x++)
                {
                    // The shader function receives the pixel's centre as a 0 to 1 position within
                    // the region: the first of 8 columns gives 0.5 / 8 = 0.0625. Pixels outside
                    // every region stay zero, which is transparent.
                    var (cr, cg, cb, ca) = shade((x - r.Left + 0.5f) / r.Width, (y - r.Top + 0.5f) / r.Height);
                    var i = (y * size + x) * 4;
                    px[i] = cr;
                    px[i + 1] = cg;
                    px[i + 2] = cb;
                    px[i + 3] = ca;
                }
            }
        }

        static bool InRounded(float u, float v, float w, float h, float radius)
        {
            var x = u * w;
            var y = v * h;
            // Clamping finds the nearest point of the rectangle inset by the radius; the pixel is
            // inside if it lies within the radius of that point. For 120 by 48 and radius 20, the
            // corner pixel (0.5, 0.5) is 19.5 from (20, 20) on both axes, and 760.5 exceeds 400,
            // so it is outside. The radius must not exceed half of either side, or Math.Clamp
            // throws.
            var cx = Math.Clamp(x, radius, w - radius);
            var cy = Math.Clamp(y, radius, h - radius);
            return (x - cx) * (x - cx) + (y - cy) * (y - cy) <= radius * radius;
        }

        Fill(new RectangleF(0, 0, 120, 48), (u, v) => InRounded(u, v, 120, 48, 20) ? ((byte)40, (byte)(200 - v * 60), (byte)90, (byte)255) : default);
        Fill(new RectangleF(0, 48, 120, 48), (u, v) => InRounded(u, v, 120, 48, 20) ? ((byte)25, (byte)(150 - v * 40), (byte)60, (byte)255) : default);
        Fill(new RectangleF(120, 0, 96, 96), (u, v) =>
        {
            if (!InRounded(u, v, 96, 96, 22))
            {
                return default;
            }

            // Tests the pixel against a second rounded box, 4 pixels in from each side and 88
            // wide. At mid-height a pixel centre at x = 3.5 maps to -0.5, which is 18.5 from the
            // inset line and beyond the radius of 18, so it belongs to the rim; x = 4.5 gives 17.5
            // and is fill.
            var rim = !InRounded((u * 96 - 4) / 88, (v * 96 - 4) / 88, 88, 88, 18);
            return rim ? ((byte)90, (byte)230, (byte)255, (byte)255) : ((byte)70, (byte)40, (byte)120, (byte)230);
        });
        Fill(new RectangleF(216, 0, 8, 8), (_, _) => (255, 255, 255, 255));
        Fill(new RectangleF(0, 96, 76, 44), (u, _) => ((byte)(255 - u * 80), (byte)(80 + u * 100), (byte)200, (byte)255));
        // A squared distance under 0.2 is a radius of about 0.447 of the side, or 14.3 pixels of
        // 32, which leaves a clear margin around the dot.
        Fill(new RectangleF(224, 0, 32, 32), (u, v) => (u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f) < 0.2f ? ((byte)255, (byte)255, (byte)255, (byte)255) : default);
        Fill(new RectangleF(224, 32, 32, 32), (u, v) => (u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f) < 0.2f ? ((byte)110, (byte)100, (byte)150, (byte)255) : default);
        Fill(new RectangleF(76, 96, 48, 48), (u, v) =>
        {
            var d = (u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f);
            // Two nested discs: a bright centre out to about 16.6 pixels and a darker ring out to
            // about 21.5.
            return d < 0.2f ? (d < 0.12f ? ((byte)255, (byte)210, (byte)40, (byte)255) : ((byte)200, (byte)140, (byte)20, (byte)255)) : default;
        });
        Fill(new RectangleF(124, 96, 48, 48), (u, v) =>
            MathF.Abs(u - 0.5f) + MathF.Abs(v - 0.5f) < 0.5f ? ((byte)255, (byte)255, (byte)255, (byte)(255 * (1f - (MathF.Abs(u - 0.5f) + MathF.Abs(v - 0.5f)) * 2f))) : default);
        Fill(new RectangleF(172, 96, 40, 50), (u, v) => InRounded(u, v, 40, 50, 16) ? ((byte)250, (byte)220, (byte)190, (byte)255) : default);
        // Scaling v by 0.8 maps the 50 rows onto the first 32 units of a 40-unit shape, so the
        // region ends before the lower corners have fully closed.
        Fill(new RectangleF(212, 96, 40, 50), (u, v) => InRounded(u, v * 0.8f, 40, 40, 16) ? ((byte)230, (byte)180, (byte)150, (byte)255) : default);
        Fill(new RectangleF(0, 160, 90, 90), (u, v) => InRounded(u, v, 90, 90, 14) ? ((byte)50, (byte)60, (byte)(140 + v * 60), (byte)255) : default);
        return new Texture("TestBrowser/generated", size, size, px);
    }
}
