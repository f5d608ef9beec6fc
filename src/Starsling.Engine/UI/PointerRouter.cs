using System.Numerics;

namespace Starsling.Engine.UI;

/// <summary>
/// Routes one scene's pointer to its widgets once a frame, after the fixed steps and before the tweens and the
/// per-frame callbacks: hover in and out, press, release, click, drag start, drag, drag end and drop, hit-testing the
/// touch areas the scene's UI roots laid out in the previous frame. A press no touch area takes is raised as
/// <see cref="Fallthrough"/> for the game's own input. Gameplay code reads the state through the static members of
/// <see cref="UICamera"/>.
/// </summary>
public sealed class PointerRouter
{
    private readonly Scene scene;
    private readonly List<UIRoot> roots = new();
    private GameObject? pressed;
    private GameObject? dragTarget;
    private bool pressTaken;
    private bool dragging;
    private Vector2 pressCanvas;
    private Vector2 lastCanvas;

    internal PointerRouter(Scene scene) => this.scene = scene;

    /// <summary>The pointer is over a widget with a touch area, or is held after a press that one took.</summary>
    public bool IsPointerOverUI { get; private set; }

    /// <summary>The object whose touch area is under the pointer, or null.</summary>
    public GameObject? HoveredObject { get; private set; }

    /// <summary>The object that took the current press, or null.</summary>
    public GameObject? PressedObject { get; private set; }

    /// <summary>The object receiving the current drag, or null.</summary>
    public GameObject? DraggedObject { get; private set; }

    /// <summary>During a drag's end: the object under the released item (its drop surface), or null.</summary>
    public GameObject? DropSurface { get; private set; }

    /// <summary>Canvas units the pointer must travel from its press before a drag starts (and a click is off).</summary>
    public float DragThreshold { get; set; } = 12f;

    /// <summary>The pointer in canvas units this frame.</summary>
    public Vector2 PointerCanvasPosition { get; private set; }

    /// <summary>The most recently enabled UI root of the scene, or null.</summary>
    public UIRoot? ActiveRoot => roots.Count > 0 ? roots[^1] : null;

    /// <summary>The enabled UI roots, in the order they were enabled.</summary>
    public IReadOnlyList<UIRoot> Roots => roots;

    /// <summary>Raised for a press or release of the pointer that no touch area took (left to the game's input).</summary>
    public event Action<PointerPhase>? Fallthrough;

    internal void AddRoot(UIRoot root) => roots.Add(root);

    internal void RemoveRoot(UIRoot root) => roots.Remove(root);

    /// <summary>The topmost live touch area under a canvas point over every root, later roots on top.</summary>
    internal GameObject? HitTest(Vector2 canvas, GameObject? ignore)
    {
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            var hit = roots[i].HitTest(canvas, ignore);
            if (hit is not null)
            {
                return hit;
            }
        }

        return null;
    }

    /// <summary>Routes this frame's pointer to the touch areas laid out last frame.</summary>
    internal void Route()
    {
        var input = scene.Input.Current;
        var canvas = scene.View.ScreenToCanvas(input.ScreenPosition);
        PointerCanvasPosition = canvas;

        if (pressed is not null && (pressed.IsDestroyed || !pressed.ActiveInHierarchy))
        {
            // The pressed object went away: the press stays taken but sends nothing more.
            if (dragging && dragTarget is not null && !dragTarget.IsDestroyed && dragTarget.ActiveInHierarchy)
            {
                Send(dragTarget, PointerEventKind.DragEnd);
            }

            pressed = null;
            dragTarget = null;
            dragging = false;
        }

        var hit = HitTest(canvas, dragging ? dragTarget : null);
        var hovered = HoveredObject;
        if (hovered is not null && (hovered.IsDestroyed || !hovered.ActiveInHierarchy))
        {
            hovered = null;
            HoveredObject = null;
        }

        if (hit != hovered)
        {
            if (hovered is not null)
            {
                Send(hovered, PointerEventKind.HoverOut);
            }

            HoveredObject = hit;
            if (hit is not null)
            {
                Send(hit, PointerEventKind.HoverIn);
            }
        }

        if (input.PointerPressed)
        {
            pressed = hit;
            pressTaken = hit is not null;
            dragging = false;
            dragTarget = null;
            pressCanvas = canvas;
            lastCanvas = canvas;
            if (hit is not null)
            {
                Send(hit, PointerEventKind.Press);
            }
            else
            {
                RaiseFallthrough(PointerPhase.Pressed);
            }
        }

        if ((input.PointerHeld || input.PointerReleased) && pressed is not null)
        {
            if (!dragging && Vector2.Distance(canvas, pressCanvas) >= DragThreshold)
            {
                dragTarget = FindDragTarget(pressed);
                if (dragTarget is not null)
                {
                    dragging = true;
                    Send(dragTarget, PointerEventKind.DragStart);

                    // The travel up to the threshold belongs to the drag.
                    lastCanvas = pressCanvas;
                }
            }

            if (dragging && dragTarget is not null && canvas != lastCanvas)
            {
                var d = canvas - lastCanvas;
                Send(dragTarget, PointerEventKind.Drag, new Vector2(d.X, -d.Y));
            }
        }

        lastCanvas = canvas;

        if (input.PointerReleased)
        {
            if (pressed is not null)
            {
                var target = pressed;
                var wasDragging = dragging;
                if (wasDragging && dragTarget is not null)
                {
                    var dragged = dragTarget;
                    var surface = HitTest(canvas, dragged);
                    DropSurface = surface;
                    Send(dragged, PointerEventKind.DragEnd);
                    DropSurface = null;
                    if (surface is not null && !dragged.IsDestroyed)
                    {
                        SendDrop(surface, dragged);
                    }
                }

                Send(target, PointerEventKind.Release);
                if (!wasDragging && hit == target)
                {
                    Send(target, PointerEventKind.Click);
                }
            }
            else if (!pressTaken)
            {
                RaiseFallthrough(PointerPhase.Released);
            }

            pressed = null;
            dragTarget = null;
            dragging = false;
        }

        var held = input.PointerHeld && !input.PointerReleased;
        if (!held && !input.PointerPressed)
        {
            pressTaken = false;
        }

        PressedObject = pressed;
        DraggedObject = dragging ? dragTarget : null;
        IsPointerOverUI = hit is not null || (pressTaken && (held || input.PointerReleased));
    }

    private void RaiseFallthrough(PointerPhase phase)
    {
        try
        {
            Fallthrough?.Invoke(phase);
        }
        catch (Exception e)
        {
            scene.ReportException(e, null);
        }
    }

    private static GameObject? FindDragTarget(GameObject from)
    {
        for (var t = from.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is IDragHandler && comps[i].IsActiveAndEnabled)
                {
                    return t.GameObject;
                }
            }
        }

        return null;
    }

    private static void Send(GameObject target, PointerEventKind kind, Vector2 delta = default)
    {
        switch (kind)
        {
            case PointerEventKind.Press:
                MessageDelivery.Send<IPressHandler, bool>(target, true, static (h, down) => h.OnPress(down));
                break;
            case PointerEventKind.Release:
                MessageDelivery.Send<IPressHandler, bool>(target, false, static (h, down) => h.OnPress(down));
                break;
            case PointerEventKind.Click:
                MessageDelivery.Send<IClickHandler, int>(target, 0, static (h, _) => h.OnClick());
                break;
            case PointerEventKind.HoverIn:
                MessageDelivery.Send<IHoverHandler, bool>(target, true, static (h, over) => h.OnHover(over));
                break;
            case PointerEventKind.HoverOut:
                MessageDelivery.Send<IHoverHandler, bool>(target, false, static (h, over) => h.OnHover(over));
                break;
            case PointerEventKind.DragStart:
                MessageDelivery.Send<IDragHandler, int>(target, 0, static (h, _) => h.OnDragStart());
                break;
            case PointerEventKind.Drag:
                MessageDelivery.Send<IDragHandler, Vector2>(target, delta, static (h, d) => h.OnDrag(d));
                break;
            case PointerEventKind.DragEnd:
                MessageDelivery.Send<IDragHandler, int>(target, 0, static (h, _) => h.OnDragEnd());
                break;
        }
    }

    private static void SendDrop(GameObject surface, GameObject dropped)
    {
        // The nearest object at or above the surface that takes drops gets it.
        for (var t = surface.Transform; t is not null; t = t.Parent)
        {
            if (MessageDelivery.Send<IDropHandler, GameObject>(t.GameObject, dropped, static (h, d) => h.OnDrop(d)))
            {
                return;
            }
        }
    }

    private enum PointerEventKind
    {
        Press,
        Release,
        Click,
        HoverIn,
        HoverOut,
        DragStart,
        Drag,
        DragEnd,
    }
}
