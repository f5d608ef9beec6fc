using System.Numerics;

namespace Starsling.Engine.UI;

/// <summary>
/// Placed on the container of a scroll view's items (a grid of pages): when a drag ends it springs the view so
/// that the child nearest the middle of the clip region comes to the middle, and reports it through
/// <see cref="OnCenter"/>. A flick (the view's coasting speed) looks ahead, and with <see cref="NextPageThreshold"/>
/// a drag longer than that moves at least one child on. <see cref="CenterOn"/> centres a given child.
/// </summary>
public sealed class UICenterOnChild : Component
{
    private UIScrollView? scrollView;
    private UIScrollView? subscribedView;
    private Action? dragFinished;

    /// <summary>How quickly the view springs to the child.</summary>
    public float SpringStrength { get; set; } = 8f;

    /// <summary>A drag at least this long (units) moves to the next or previous child; 0 turns it off.</summary>
    public float NextPageThreshold { get; set; }

    /// <summary>Called with the child chosen, as soon as the centring starts.</summary>
    public Action<GameObject>? OnCenter { get; set; }

    /// <summary>Raised with the child chosen, right after <see cref="OnCenter"/>.</summary>
    public event Action<GameObject>? Centered;

    /// <summary>Called when the view has come to rest on the child.</summary>
    public Action? OnFinished { get; set; }

    /// <summary>The child last centred, or null.</summary>
    public GameObject? CenteredObject { get; private set; }

    /// <summary>The scroll view moved (the nearest one above).</summary>
    public UIScrollView? ScrollView => scrollView ??= GetComponentInParent<UIScrollView>();

    /// <summary>Centres the child nearest the middle of the clip region.</summary>
    public void Recenter()
    {
        var view = ScrollView;
        var panel = view?.Panel;
        if (view is null || panel is null)
        {
            return;
        }

        var center = panel.WorldClipCorners.Center;
        // A flick carries on: pick where the coasting would take the view.
        var ahead = view.Velocity * 0.25f;
        var picking = center - new Vector3(ahead, 0f);
        Transform? nearest = null;
        var best = float.MaxValue;
        var nearestIndex = -1;
        var t = Transform;
        var active = 0;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (!c.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            var d = Distance(c.Position, picking, view.Movement);
            if (d < best)
            {
                best = d;
                nearest = c;
                nearestIndex = active;
            }

            active++;
        }

        if (nearest is null)
        {
            return;
        }

        if (NextPageThreshold > 0f && CenteredObject is not null && nearest.GameObject == CenteredObject)
        {
            var moved = view.Transform.LocalPosition - view.DragStartPosition;
            var along = view.Movement == ScrollMovement.Vertical ? moved.Y : moved.X;
            if (MathF.Abs(along) >= NextPageThreshold)
            {
                // Content dragged left (negative x) shows the next child; dragged up shows the next one below.
                var step = view.Movement == ScrollMovement.Vertical ? (along > 0f ? 1 : -1) : (along < 0f ? 1 : -1);
                var target = ActiveChild(nearestIndex + step);
                if (target is not null)
                {
                    nearest = target;
                }
            }
        }

        CenterOn(nearest);
    }

    /// <summary>
    /// Centres the active child <paramref name="steps"/> places after the one centred now (before it when negative),
    /// stopping at the first and the last.
    /// </summary>
    public void Step(int steps)
    {
        var t = Transform;
        var current = -1;
        var count = 0;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (!c.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            if (c.GameObject == CenteredObject)
            {
                current = count;
            }

            count++;
        }

        if (count == 0)
        {
            return;
        }

        CenterOn(ActiveChild(Math.Clamp(Math.Max(current, 0) + steps, 0, count - 1)));
    }

    /// <summary>Springs the view so that <paramref name="target"/> comes to the middle of the clip region.</summary>
    public void CenterOn(Transform? target)
    {
        var view = ScrollView;
        var panel = view?.Panel;
        if (view is null || panel is null || target is null)
        {
            return;
        }

        var center = panel.WorldClipCorners.Center;
        var worldOffset = center - target.Position;
        var parent = view.Transform.Parent;
        var localOffset = worldOffset;
        if (parent is not null)
        {
            localOffset = parent.InverseTransformPoint(center) - parent.InverseTransformPoint(target.Position);
        }

        if (view.Movement == ScrollMovement.Horizontal)
        {
            localOffset.Y = 0f;
        }
        else if (view.Movement == ScrollMovement.Vertical)
        {
            localOffset.X = 0f;
        }

        localOffset.Z = 0f;
        CenteredObject = target.GameObject;
        view.SpringTo(view.Transform.LocalPosition + localOffset, SpringStrength, OnFinished);
        OnCenter?.Invoke(target.GameObject);
        Centered?.Invoke(target.GameObject);
    }

    protected internal override void OnEnable() => Subscribe();

    protected internal override void Start()
    {
        Subscribe();
        Recenter();
    }

    protected internal override void OnDisable()
    {
        if (subscribedView is not null && dragFinished is not null)
        {
            subscribedView.DragFinished -= dragFinished;
        }

        subscribedView = null;
    }

    private void Subscribe()
    {
        var view = ScrollView;
        if (view is null || subscribedView == view)
        {
            return;
        }

        dragFinished ??= Recenter;
        view.DragFinished += dragFinished;
        subscribedView = view;
    }

    private Transform? ActiveChild(int index)
    {
        if (index < 0)
        {
            return null;
        }

        var t = Transform;
        var k = 0;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (!c.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            if (k == index)
            {
                return c;
            }

            k++;
        }

        return null;
    }

    private static float Distance(Vector3 a, Vector3 b, ScrollMovement movement) => movement switch
    {
        ScrollMovement.Horizontal => MathF.Abs(a.X - b.X),
        ScrollMovement.Vertical => MathF.Abs(a.Y - b.Y),
        _ => Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)),
    };
}
