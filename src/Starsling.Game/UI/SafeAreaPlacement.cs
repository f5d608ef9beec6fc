using System.Numerics;
using Starsling.Engine;
using Starsling.Engine.UI;

namespace Starsling.UI;

/// <summary>
/// Keeps an object at one of the nine points of the safe area, plus an offset in units, in the local space of a
/// parent that sits at the middle of the screen. Unlike an anchor it moves the object only when the window's
/// shape changes (and once at the start), so the object and its parents can be tweened in between; the screens
/// use it for everything that hugs an edge of the screen.
/// </summary>
public sealed class SafeAreaPlacement : Component, ILateUpdatable
{
    private int placedVersion = -1;

    /// <summary>The point of the safe area the object sits at.</summary>
    public UIPivot Side { get; set; } = UIPivot.Center;

    /// <summary>Offset from that point in units (x right, y up).</summary>
    public Vector2 Offset { get; set; }

    /// <summary>Where the object belongs for the current window.</summary>
    public Vector3 HomePosition
    {
        get
        {
            var size = SafeAreaSizeNow();
            var p = (Side.ToOffset() - new Vector2(0.5f)) * size + Offset;
            return new Vector3(p, Transform.LocalPosition.Z);
        }
    }

    /// <summary>Raised after the object moved for a new window shape.</summary>
    public event Action? Placed;

    /// <summary>The safe area's size in units as the view is now (1024 wide).</summary>
    public static Vector2 SafeAreaSizeNow()
    {
        var safe = GameView.SafeArea;
        return new Vector2(GameView.CanvasWidth, GameView.CanvasWidth / safe.Width * safe.Height);
    }

    /// <summary>Moves the object to <see cref="HomePosition"/> now.</summary>
    public void Place()
    {
        placedVersion = GameView.Version;
        Transform.LocalPosition = HomePosition;
        Placed?.Invoke();
    }

    protected override void OnEnable()
    {
        if (placedVersion != GameView.Version)
        {
            Place();
        }
    }

    public void LateUpdate()
    {
        if (placedVersion != GameView.Version)
        {
            Place();
        }
    }
}
