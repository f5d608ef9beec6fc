using System.Numerics;
using Starsling.Engine;
using Starsling.Engine.UI;

namespace Starsling.UI;

/// <summary>
/// A see-through patch under the pointer for a moment after a popup closed: the second press of a double click
/// (or an impatient repeat) on the popup's button then lands on nothing, instead of on whatever button of the
/// screen or popup below lies at that spot. Presses elsewhere go through at once. It removes itself after
/// <see cref="Seconds"/> of real time; closing another popup meanwhile moves it to the pointer and starts again.
/// </summary>
internal sealed class RevealGuard : Component, IUpdatable
{
    /// <summary>Real seconds the patch stays after a popup closed.</summary>
    public const float Seconds = 0.3f;

    /// <summary>The patch's side in canvas units: a second press of a double click lands well inside it.</summary>
    public const float Size = 96f;

    /// <summary>Name of the patch's object under the UI root.</summary>
    public const string ObjectName = "RevealGuard";

    /// <summary>Panel depth: above every popup, below the sponsor break.</summary>
    private const int PanelDepth = 990;

    private double until;

    /// <summary>Covers the spot under the pointer on the screen of <paramref name="root"/> for the next <see cref="Seconds"/>.</summary>
    public static void Cover(UIRoot? root)
    {
        if (root is null || root.IsDestroyed)
        {
            return;
        }

        var scene = root.GameObject.Scene;
        var guard = root.Transform.Find(ObjectName)?.GameObject.GetComponent<RevealGuard>();
        if (guard is null)
        {
            var go = new GameObject(scene, ObjectName);
            go.Transform.SetParent(root.Transform, false);
            go.AddComponent<UIPanel>().Depth = PanelDepth;
            var patch = UIKit.Sprite(go, "Patch", "ui_white", 0f, 0f, Size, Size, 0);
            patch.Color = new Color(0f, 0f, 0f, 0f);
            patch.GameObject.AddComponent<UITouchArea>();
            guard = go.AddComponent<RevealGuard>();
        }

        var canvas = scene.View.ScreenToCanvas(scene.Input.Current.ScreenPosition);
        var world = UICamera.ViewFor(guard.Transform).ToWorld(canvas);
        guard.Transform.LocalPosition = root.Transform.InverseTransformPoint(world) with { Z = 0f };
        guard.until = scene.Time.Realtime + Seconds;
    }

    public void Update()
    {
        if (GameObject.Scene.Time.Realtime >= until)
        {
            GameObject.Destroy();
        }
    }
}
