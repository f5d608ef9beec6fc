using System.Numerics;
using Starsling.Engine;
using Starsling.Engine.UI;
using Starsling.UI;

namespace Starsling.Tests.UI;

/// <summary>The player's steps on the screens of a booted game scene: find an object by name, click it.</summary>
internal static class UISteps
{
    public static UIController Ui => UIController.Instance!;

    public static PopupController Popups => PopupController.Instance!;

    /// <summary>Boots the game scene (see <see cref="GameSceneHarness.Boot"/>) and waits until the title's buttons show.</summary>
    public static GameSceneHarness BootToTitle(Action<Starsling.Engine.Platform.Preferences>? prepare = null,
        Starsling.Services.Ads.AdsMode ads = Starsling.Services.Ads.AdsMode.Normal)
    {
        var h = GameSceneHarness.Boot(prepare: prepare, ads: ads);
        h.RunUntil(() => Ui.TitleUIController!.IsLoaded, 300, "the title's buttons");
        return h;
    }

    /// <summary>The active object of that name in the top popup, else anywhere under the UI root.</summary>
    public static GameObject Find(string name)
    {
        if (Popups.Peek() is { } top && FindUnder(top.Transform, name) is { } inPopup)
        {
            return inPopup.GameObject;
        }

        return FindUnder(Ui.Transform, name)?.GameObject ?? throw new InvalidOperationException($"'{name}' is missing");
    }

    /// <summary>Presses and releases the pointer on the middle of the named object.</summary>
    public static void Click(this GameSceneHarness h, string name)
    {
        var go = Find(name);
        Assert.True(go.ActiveInHierarchy, $"{name} is not shown");
        var viewport = ViewportOf(go);
        h.PointerAt(viewport);
        h.Frames();
        h.PointerDown(viewport);
        h.PointerUp();
    }

    /// <summary>The object's middle in viewport coordinates (0..1, origin bottom left).</summary>
    public static Vector2 ViewportOf(GameObject go)
    {
        var canvas = UICamera.ViewFor(go.Transform).ToCanvas(go.Transform.Position);
        var screen = GameView.CanvasToScreen(canvas);
        return new Vector2(screen.X / GameView.Width, screen.Y / GameView.Height);
    }

    /// <summary>The object's rectangle on the canvas (x, y of the top-left corner, width, height; y down).</summary>
    public static System.Drawing.RectangleF CanvasRect(Widget w)
    {
        var view = UICamera.ViewFor(w.Transform);
        var c = w.WorldCorners;
        var a = view.ToCanvas(c.BottomLeft);
        var b = view.ToCanvas(c.TopRight);
        return System.Drawing.RectangleF.FromLTRB(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    private static Transform? FindUnder(Transform t, string name)
    {
        if (t.GameObject.Name == name && t.GameObject.ActiveInHierarchy)
        {
            return t;
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            if (FindUnder(t.GetChild(i), name) is { } hit)
            {
                return hit;
            }
        }

        return null;
    }
}
