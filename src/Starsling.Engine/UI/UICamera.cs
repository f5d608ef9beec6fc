using System.Numerics;

namespace Starsling.Engine.UI;

/// <summary>
/// A view of the UI's world: 1024 units wide, as high as the canvas, centred on the camera object's position. The
/// UI camera (<see cref="Subtree"/> null) draws the whole <see cref="UIRoot"/> except the subtrees other cameras
/// claim; a play camera with <see cref="Subtree"/> set draws only that subtree, so moving the camera scrolls it.
/// Cameras draw in <see cref="Depth"/> order.
/// <para>
/// The static members report the active scene's pointer routing (<see cref="Scene.Pointer"/>), updated once a frame
/// before the per-frame callbacks: <see cref="IsPointerOverUI"/>, <see cref="HoveredObject"/>,
/// <see cref="PressedObject"/>, and <see cref="Fallthrough"/> for presses and releases no widget took.
/// </para>
/// <para>
/// Spaces: world (units, y up); screen (pixels of the game view, origin bottom left, y up; z carries the world z);
/// viewport (0..1 across the game view, origin bottom left).
/// </para>
/// </summary>
public sealed class UICamera : Component
{
    private Scene? registered;

    /// <summary>Drawing order of the cameras: higher draws later (on top).</summary>
    public int Depth { get; set; }

    /// <summary>The subtree this camera draws; null for the UI camera, which draws the root.</summary>
    public Transform? Subtree { get; set; }

    /// <summary>The enabled cameras of the active scene, in the order they were enabled.</summary>
    public static IReadOnlyList<UICamera> All => Scene.Active?.View.Cameras ?? Array.Empty<UICamera>();

    /// <summary>The UI camera of the active scene: its first enabled camera without a subtree, or null.</summary>
    public static UICamera? Main => MainOf(Scene.Active);

    /// <inheritdoc cref="PointerRouter.IsPointerOverUI"/>
    public static bool IsPointerOverUI => Scene.Active?.Pointer.IsPointerOverUI ?? false;

    /// <inheritdoc cref="PointerRouter.HoveredObject"/>
    public static GameObject? HoveredObject => Scene.Active?.Pointer.HoveredObject;

    /// <inheritdoc cref="PointerRouter.PressedObject"/>
    public static GameObject? PressedObject => Scene.Active?.Pointer.PressedObject;

    /// <inheritdoc cref="PointerRouter.DraggedObject"/>
    public static GameObject? DraggedObject => Scene.Active?.Pointer.DraggedObject;

    /// <inheritdoc cref="PointerRouter.DropSurface"/>
    public static GameObject? DropSurface => Scene.Active?.Pointer.DropSurface;

    /// <inheritdoc cref="PointerRouter.DragThreshold"/>
    public static float DragThreshold
    {
        get => Scene.Active?.Pointer.DragThreshold ?? 12f;
        set => RequireScene().Pointer.DragThreshold = value;
    }

    /// <inheritdoc cref="PointerRouter.PointerCanvasPosition"/>
    public static Vector2 PointerCanvasPosition => Scene.Active?.Pointer.PointerCanvasPosition ?? default;

    /// <summary>Raised for a press or release of the pointer that no touch area took, in the active scene.</summary>
    public static event Action<PointerPhase>? Fallthrough
    {
        add => RequireScene().Pointer.Fallthrough += value;
        remove => RequireScene().Pointer.Fallthrough -= value;
    }

    /// <summary>The view this camera gives this frame.</summary>
    public CameraView View
    {
        get
        {
            var p = Transform.Position;
            return new CameraView(new Vector2(p.X, p.Y), GameObject.Scene.View.CanvasHeight);
        }
    }

    /// <summary>
    /// A shift of the drawn picture only, in world units (a screen shake, a camera lead): what this camera draws
    /// moves by it inside its panels' unmoved clip regions, while <see cref="View"/>, and with it every visibility
    /// check, conversion and game rule, stays at the camera's position.
    /// </summary>
    public Vector2 RenderOffset { get; set; }

    /// <summary>The view the picture is drawn with: <see cref="View"/> moved by <see cref="RenderOffset"/>.</summary>
    public CameraView DrawView
    {
        get
        {
            var p = Transform.Position;
            return new CameraView(new Vector2(p.X, p.Y) + RenderOffset, GameObject.Scene.View.CanvasHeight);
        }
    }

    /// <summary>A world point in screen pixels (z keeps the world z).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var s = GameObject.Scene.View.CanvasToScreen(View.ToCanvas(world));
        return new Vector3(s.X, s.Y, world.Z);
    }

    /// <summary>A screen point in pixels to world space (z passes through).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var w = View.ToWorld(GameObject.Scene.View.ScreenToCanvas(new Vector2(screen.X, screen.Y)));
        return w with { Z = screen.Z };
    }

    /// <summary>A world point to viewport coordinates (0..1, origin bottom left; z keeps the world z).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        var v = GameObject.Scene.View;
        return new Vector3(s.X / v.Width, s.Y / v.Height, world.Z);
    }

    /// <summary>A viewport point (0..1, origin bottom left) to world space.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var v = GameObject.Scene.View;
        return ScreenToWorldPoint(new Vector3(viewport.X * v.Width, viewport.Y * v.Height, viewport.Z));
    }

    /// <summary>Screen pixels to viewport coordinates.</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var v = GameObject.Scene.View;
        return new Vector3(screen.X / v.Width, screen.Y / v.Height, screen.Z);
    }

    /// <summary>Viewport coordinates to screen pixels.</summary>
    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var v = GameObject.Scene.View;
        return new Vector3(viewport.X * v.Width, viewport.Y * v.Height, viewport.Z);
    }

    /// <summary>The first enabled camera without a subtree in <paramref name="scene"/>, or null.</summary>
    public static UICamera? MainOf(Scene? scene)
    {
        if (scene is null)
        {
            return null;
        }

        var cameras = scene.View.Cameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            if (cameras[i].Subtree is null)
            {
                return cameras[i];
            }
        }

        return null;
    }

    /// <summary>The camera that draws <paramref name="t"/>: the one whose subtree holds it, else the UI camera.</summary>
    public static UICamera? FindFor(Transform t)
    {
        var scene = t.GameObject.Scene;
        var cameras = scene.View.Cameras;
        for (var a = t; a is not null; a = a.Parent)
        {
            for (var i = 0; i < cameras.Count; i++)
            {
                if (cameras[i].Subtree == a)
                {
                    return cameras[i];
                }
            }
        }

        return MainOf(scene);
    }

    /// <summary>The view <paramref name="t"/> is drawn through (a view at the origin when there is no camera).</summary>
    public static CameraView ViewFor(Transform t) =>
        FindFor(t)?.View ?? new CameraView(Vector2.Zero, t.GameObject.Scene.View.CanvasHeight);

    protected internal override void OnEnable()
    {
        registered = GameObject.Scene;
        registered.View.AddCamera(this);
    }

    protected internal override void OnDisable()
    {
        registered?.View.RemoveCamera(this);
        registered = null;
    }

    private static Scene RequireScene() => Scene.Active ?? throw new InvalidOperationException("There is no active scene.");
}
