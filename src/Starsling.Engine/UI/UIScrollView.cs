using System.Numerics;

namespace Starsling.Engine.UI;

/// <summary>
/// Lets the pointer drag the content of a clipping panel on the same object. Dragging moves the object and shifts
/// the panel's clip offset the other way, so the clip region stays in place on screen while the content slides
/// under it. After a release the content coasts and slows down, then springs back inside the region; with a
/// <see cref="UICenterOnChild"/> below it, it springs to the nearest child instead (a paged view). Drags that
/// start on buttons and other touch areas inside reach it too. The mouse wheel over the view (the innermost scroll
/// view above the hovered object) scrolls it by <see cref="WheelStep"/> a notch, or pages a view with a
/// <see cref="UICenterOnChild"/> one child a notch. Runs on real (unscaled) time.
/// </summary>
public sealed class UIScrollView : Component, IDragHandler, IUpdatable
{
    private Vector2 velocity;
    private Vector2 frameDelta;
    private Vector3? springTarget;
    private float springStrength = 8f;
    private Action? springDone;
    private Vector3 dragStartPosition;
    private UITouchArea? ownArea;

    public ScrollMovement Movement { get; set; } = ScrollMovement.Horizontal;

    /// <summary>Keep the content inside the clip region when it comes to rest.</summary>
    public bool RestrictWithinPanel { get; set; } = true;

    /// <summary>How fast coasting slows down, per second (higher stops sooner).</summary>
    public float Deceleration { get; set; } = 6f;

    /// <summary>How far one notch of the wheel scrolls, in local units.</summary>
    public float WheelStep { get; set; } = 130f;

    /// <summary>Coast after a release.</summary>
    public bool Momentum { get; set; } = true;

    /// <summary>The clipping panel scrolled.</summary>
    public UIPanel? Panel => GetComponent<UIPanel>();

    /// <summary>True while the pointer drags the content.</summary>
    public bool IsDragging { get; private set; }

    /// <summary>The coasting velocity in local units per second.</summary>
    public Vector2 Velocity => velocity;

    /// <summary>True while coasting or springing.</summary>
    public bool IsMoving => springTarget.HasValue || velocity != Vector2.Zero;

    /// <summary>Where the last drag started (local position of the view).</summary>
    public Vector3 DragStartPosition => dragStartPosition;

    /// <summary>Raised when a drag starts.</summary>
    public event Action? DragStarted;

    /// <summary>Raised when a drag ends (the pointer is released).</summary>
    public event Action? DragFinished;

    /// <summary>Moves the content by a local offset at once, keeping the clip region in place.</summary>
    public void MoveRelative(Vector3 delta)
    {
        if (Movement == ScrollMovement.Horizontal)
        {
            delta.Y = 0f;
        }
        else if (Movement == ScrollMovement.Vertical)
        {
            delta.X = 0f;
        }

        Transform.LocalPosition += delta;
        var panel = Panel;
        if (panel is not null)
        {
            panel.ClipOffset -= new Vector2(delta.X, delta.Y);
            if (ownArea is not null)
            {
                FitOwnArea(panel);
            }
        }
    }

    /// <summary>Springs the view to a local position, calling <paramref name="finished"/> on arrival.</summary>
    public void SpringTo(Vector3 localPosition, float strength = 8f, Action? finished = null)
    {
        velocity = Vector2.Zero;
        springTarget = localPosition;
        springStrength = strength;
        springDone = finished;
    }

    /// <summary>Stops coasting and springing.</summary>
    public void StopMoving()
    {
        velocity = Vector2.Zero;
        springTarget = null;
        springDone = null;
    }

    /// <summary>The offset that would bring the content back inside the clip region (zero when it is inside).</summary>
    public Vector2 ConstrainOffset()
    {
        var panel = Panel;
        if (panel is null || !TryGetContentBounds(out var min, out var max))
        {
            return Vector2.Zero;
        }

        var r = panel.FinalClipRegion;
        var clipMin = new Vector2(r.X - r.Z * 0.5f, r.Y - r.W * 0.5f);
        var clipMax = new Vector2(r.X + r.Z * 0.5f, r.Y + r.W * 0.5f);
        var offset = Vector2.Zero;
        if (Movement != ScrollMovement.Vertical)
        {
            offset.X = AxisOffset(min.X, max.X, clipMin.X, clipMax.X, alignMin: true);
        }

        if (Movement != ScrollMovement.Horizontal)
        {
            offset.Y = AxisOffset(min.Y, max.Y, clipMin.Y, clipMax.Y, alignMin: false);
        }

        return offset;
    }

    /// <summary>The bounds of the widgets inside, in the view's local space.</summary>
    public bool TryGetContentBounds(out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        Matrix4x4.Invert(Transform.LocalToWorld, out var toLocal);
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            Accumulate(t.GetChild(i), toLocal, ref min, ref max);
        }

        return min.X <= max.X;
    }

    void IDragHandler.OnDragStart()
    {
        IsDragging = true;
        StopMoving();
        frameDelta = Vector2.Zero;
        dragStartPosition = Transform.LocalPosition;
        DragStarted?.Invoke();
    }

    void IDragHandler.OnDrag(Vector2 worldDelta)
    {
        var parent = Transform.Parent;
        var local = worldDelta;
        if (parent is not null)
        {
            var s = parent.LossyScale;
            local = new Vector2(s.X != 0f ? worldDelta.X / s.X : 0f, s.Y != 0f ? worldDelta.Y / s.Y : 0f);
        }

        MoveRelative(new Vector3(local, 0f));
        frameDelta += local;
    }

    void IDragHandler.OnDragEnd()
    {
        IsDragging = false;
        if (!Momentum)
        {
            velocity = Vector2.Zero;
        }

        DragFinished?.Invoke();
        if (!springTarget.HasValue && velocity == Vector2.Zero)
        {
            Restrict();
        }
    }

    void IUpdatable.Update()
    {
        if (ownArea is not null && Panel is { } panel)
        {
            FitOwnArea(panel);
        }

        if (Input.WheelDelta != 0f && !IsDragging && IsWheelTarget())
        {
            Scroll(Input.WheelDelta);
        }

        var dt = GameObject.Scene.Time.RealtimeDeltaTime;
        if (dt <= 0f)
        {
            return;
        }

        if (IsDragging)
        {
            var v = frameDelta / dt;
            velocity = Vector2.Lerp(velocity, v, 0.6f);
            frameDelta = Vector2.Zero;
            return;
        }

        if (springTarget is { } target)
        {
            var pos = Transform.LocalPosition;
            var k = 1f - MathF.Exp(-springStrength * dt);
            var step = (target - pos) * k;
            if (Vector3.Distance(pos + step, target) < 0.5f)
            {
                step = target - pos;
                springTarget = null;
            }

            MoveRelative(step);
            if (!springTarget.HasValue)
            {
                var done = springDone;
                springDone = null;
                done?.Invoke();
            }

            return;
        }

        if (velocity != Vector2.Zero)
        {
            MoveRelative(new Vector3(velocity * dt, 0f));
            velocity *= MathF.Exp(-Deceleration * dt);
            var outside = RestrictWithinPanel ? ConstrainOffset() : Vector2.Zero;
            if (velocity.Length() < 20f || outside.Length() > 60f)
            {
                velocity = Vector2.Zero;
                Restrict();
            }
        }
    }

    /// <summary>
    /// Scrolls as <paramref name="notches"/> of the wheel do (positive: up, towards the start of the content; a
    /// horizontal view takes the wheel as left and right). The content stops at its ends.
    /// </summary>
    public void Scroll(float notches)
    {
        if (GetComponentInChildren<UICenterOnChild>() is { } pager)
        {
            pager.Step(notches < 0f ? 1 : -1);
            return;
        }

        StopMoving();
        var step = notches * WheelStep;
        MoveRelative(Movement == ScrollMovement.Horizontal ? new Vector3(step, 0f, 0f) : new Vector3(0f, -step, 0f));
        if (RestrictWithinPanel)
        {
            MoveRelative(new Vector3(ConstrainOffset(), 0f));
        }
    }

    private bool IsWheelTarget()
    {
        for (var t = UICamera.HoveredObject?.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<UIScrollView>() is { IsActiveAndEnabled: true } view)
            {
                return view == this;
            }
        }

        return false;
    }

    private void Restrict()
    {
        if (!RestrictWithinPanel)
        {
            return;
        }

        var offset = ConstrainOffset();
        if (offset.LengthSquared() > 0.01f)
        {
            SpringTo(Transform.LocalPosition + new Vector3(offset, 0f), 13f);
        }
    }

    private static float AxisOffset(float min, float max, float clipMin, float clipMax, bool alignMin)
    {
        if (max - min <= clipMax - clipMin)
        {
            // Content smaller than the region: keep it at the region's start (left, or top).
            return alignMin ? clipMin - min : clipMax - max;
        }

        if (min > clipMin)
        {
            return clipMin - min;
        }

        return max < clipMax ? clipMax - max : 0f;
    }

    private static void Accumulate(Transform t, in Matrix4x4 toLocal, ref Vector2 min, ref Vector2 max)
    {
        if (!t.GameObject.ActiveSelf)
        {
            return;
        }

        var w = t.GameObject.GetComponent<Widget>();
        if (w is not null && w.Enabled)
        {
            var c = w.WorldCorners.Transform(toLocal);
            min = Vector2.Min(min, Vector2.Min(new Vector2(c.BottomLeft.X, c.BottomLeft.Y), new Vector2(c.TopRight.X, c.TopRight.Y)));
            max = Vector2.Max(max, Vector2.Max(new Vector2(c.BottomLeft.X, c.BottomLeft.Y), new Vector2(c.TopRight.X, c.TopRight.Y)));
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            Accumulate(t.GetChild(i), toLocal, ref min, ref max);
        }
    }

    protected internal override void Start()
    {
        // The whole clip region drags the view, not only the widgets with touch areas inside.
        if (GetComponent<UITouchArea>() is null && Panel is { } panel)
        {
            ownArea = GameObject.AddComponent<UITouchArea>();
            ownArea.Depth = int.MinValue;
            FitOwnArea(panel);
        }
    }

    private void FitOwnArea(UIPanel panel)
    {
        // The area lives in the moving view's space: keep it on the clip region.
        var r = panel.FinalClipRegion;
        ownArea!.SetRect(new Vector2(r.Z, r.W), new Vector2(r.X, r.Y));
    }

    protected internal override void OnDisable()
    {
        IsDragging = false;
        StopMoving();
    }
}
