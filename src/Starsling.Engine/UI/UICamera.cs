using System.Numerics;

namespace Starsling.Engine.UI;

/// <summary>
/// A view of the UI's world: 1024 units wide, as high as the canvas, centred on the camera object's position. The
/// UI camera (<see cref="Subtree"/> null) draws the whole <see cref="UIRoot"/> except the subtrees other cameras
/// claim; a play camera with <see cref="Subtree"/> set draws only that subtree, so moving the camera scrolls it.
/// Cameras draw in <see cref="Depth"/> order.
/// <para>
/// The static members report the pointer's dealings with the widgets, updated by the root at the start of each
/// frame's per-frame callbacks: <see cref="IsPointerOverUI"/>, <see cref="HoveredObject"/>,
/// <see cref="PressedObject"/>, and <see cref="Fallthrough"/> for presses and releases no widget took.
/// </para>
/// <para>
/// Spaces: world (units, y up); screen (pixels of the game view, origin bottom left, y up; z carries the world z);
/// viewport (0..1 across the game view, origin bottom left).
/// </para>
/// </summary>
public sealed class UICamera : Component
{
    private static readonly List<UICamera> LiveCameras = new();

    /// <summary>Drawing order of the cameras: higher draws later (on top).</summary>
    public int Depth { get; set; }

    /// <summary>The subtree this camera draws; null for the UI camera, which draws the root.</summary>
    public Transform? Subtree { get; set; }

    /// <summary>The enabled cameras, in the order they were enabled.</summary>
    public static IReadOnlyList<UICamera> All => LiveCameras;

    /// <summary>The UI camera of the active scene: its first enabled camera without a subtree, or null.</summary>
    public static UICamera? Main => MainOf(Scene.Active);

    /// <summary>The pointer is over a widget with a touch area, or is held after a press that one took.</summary>
    public static bool IsPointerOverUI { get; internal set; }

    /// <summary>The object whose touch area is under the pointer, or null.</summary>
    public static GameObject? HoveredObject { get; internal set; }

    /// <summary>The object that took the current press, or null.</summary>
    public static GameObject? PressedObject { get; internal set; }

    /// <summary>The object receiving the current drag, or null.</summary>
    public static GameObject? DraggedObject { get; internal set; }

    /// <summary>During a drag's end: the object under the released item (its drop surface), or null.</summary>
    public static GameObject? DropSurface { get; internal set; }

    /// <summary>Canvas units the pointer must travel from its press before a drag starts (and a click is off).</summary>
    public static float DragThreshold { get; set; } = 12f;

    /// <summary>The pointer in canvas units this frame.</summary>
    public static Vector2 PointerCanvasPosition { get; internal set; }

    /// <summary>Raised for a press or release of the pointer that no touch area took (left to the game's input).</summary>
    public static event Action<PointerPhase>? Fallthrough;

    /// <summary>The view this camera gives this frame.</summary>
    public CameraView View
    {
        get
        {
            var p = Transform.Position;
            return new CameraView(new Vector2(p.X, p.Y), GameView.CanvasHeight);
        }
    }

    /// <summary>A world point in screen pixels (z keeps the world z).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var s = GameView.CanvasToScreen(View.ToCanvas(world));
        return new Vector3(s.X, s.Y, world.Z);
    }

    /// <summary>A screen point in pixels to world space (z passes through).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var w = View.ToWorld(GameView.ScreenToCanvas(new Vector2(screen.X, screen.Y)));
        return w with { Z = screen.Z };
    }

    /// <summary>A world point to viewport coordinates (0..1, origin bottom left; z keeps the world z).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3(s.X / GameView.Width, s.Y / GameView.Height, world.Z);
    }

    /// <summary>A viewport point (0..1, origin bottom left) to world space.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport) =>
        ScreenToWorldPoint(new Vector3(viewport.X * GameView.Width, viewport.Y * GameView.Height, viewport.Z));

    /// <summary>Screen pixels to viewport coordinates.</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / GameView.Width, screen.Y / GameView.Height, screen.Z);

    /// <summary>Viewport coordinates to screen pixels.</summary>
    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * GameView.Width, viewport.Y * GameView.Height, viewport.Z);

    /// <summary>The first enabled camera without a subtree in <paramref name="scene"/>, or null.</summary>
    public static UICamera? MainOf(Scene? scene)
    {
        for (var i = 0; i < LiveCameras.Count; i++)
        {
            var cam = LiveCameras[i];
            if (cam.Subtree is null && cam.GameObject.Scene == scene)
            {
                return cam;
            }
        }

        return null;
    }

    /// <summary>The camera that draws <paramref name="t"/>: the one whose subtree holds it, else the UI camera.</summary>
    public static UICamera? FindFor(Transform t)
    {
        for (var a = t; a is not null; a = a.Parent)
        {
            for (var i = 0; i < LiveCameras.Count; i++)
            {
                if (LiveCameras[i].Subtree == a)
                {
                    return LiveCameras[i];
                }
            }
        }

        return MainOf(t.GameObject.Scene);
    }

    /// <summary>The view <paramref name="t"/> is drawn through (a view at the origin when there is no camera).</summary>
    public static CameraView ViewFor(Transform t) =>
        FindFor(t)?.View ?? new CameraView(Vector2.Zero, GameView.CanvasHeight);

    /// <summary>Forgets the pointer state (a new scene, a test).</summary>
    public static void ResetPointerState()
    {
        IsPointerOverUI = false;
        HoveredObject = null;
        PressedObject = null;
        DraggedObject = null;
        DropSurface = null;
    }

    internal static void RaiseFallthrough(PointerPhase phase) => Fallthrough?.Invoke(phase);

    protected internal override void OnEnable() => LiveCameras.Add(this);

    protected internal override void OnDisable() => LiveCameras.Remove(this);
}
