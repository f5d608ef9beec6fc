using System.Drawing;
using System.Numerics;

namespace Starsling.Engine.UI;

/// <summary>
/// The keyboard and gamepad focus of one scene's widgets. The candidates are the enabled, focusable
/// <see cref="UIButton"/>s whose touch area the pointer could reach now at its middle (so only the topmost popup's or
/// screen's buttons count: whatever a popup's full-window blocker covers is out of reach). The arrow keys, the
/// d-pad and the left stick move the focus to the nearest button in that direction; Tab and Shift+Tab walk the
/// buttons in reading order; Enter, Space or the gamepad's A click the focused one (the key is then consumed, see
/// <see cref="SceneInput.Consume"/>). Held directions repeat. There is always a focus while there are candidates
/// (the highest <see cref="UIButton.FocusPriority"/>, then the first in reading order); the <see cref="Ring"/>
/// drawn around it hides when the pointer moves or presses and shows again on the next key. While
/// <see cref="Suspended"/> says so (in play, where the same keys aim) the navigator does nothing. One per scene,
/// found through <see cref="Of"/>; it allocates nothing per frame once its buffer has grown.
/// </summary>
public sealed class UIFocusNavigator : Component, IUpdatable, ILateUpdatable
{
    /// <summary>Seconds a direction is held before it repeats.</summary>
    public const float RepeatDelay = 0.4f;

    /// <summary>Seconds between repeats of a held direction.</summary>
    public const float RepeatInterval = 0.12f;

    /// <summary>Stick deflection that counts as a direction.</summary>
    public const float StickThreshold = 0.5f;

    /// <summary>Buttons covering this share of the canvas in both directions are full-window catchers, never focused.</summary>
    private const float CatcherShare = 0.9f;

    private const ControlButtons UpKeys = ControlButtons.Up | ControlButtons.PadUp;
    private const ControlButtons DownKeys = ControlButtons.Down | ControlButtons.PadDown;
    private const ControlButtons LeftKeys = ControlButtons.Left | ControlButtons.PadLeft;
    private const ControlButtons RightKeys = ControlButtons.Right | ControlButtons.PadRight;
    private const ControlButtons ActivateKeys = ControlButtons.Enter | ControlButtons.Space | ControlButtons.PadA;
    private const ControlButtons TextKeys = ControlButtons.Enter | ControlButtons.Space | ControlButtons.Tab |
                                            ControlButtons.Left | ControlButtons.Right;

    private readonly List<Candidate> candidates = new(64);
    private readonly Comparison<Candidate> readingOrder = CompareReading;
    private GameObject? focused;
    private Scene? registered;
    private Direction heldDirection;
    private double nextRepeat;
    private Vector2 lastPointer;
    private bool pointerSeen;
    private bool hiddenByPointer;
    private readonly GameObject?[] covered = new GameObject?[8];
    private int coveredCount;

    /// <summary>The navigator of <paramref name="scene"/>, or null.</summary>
    public static UIFocusNavigator? Of(Scene? scene) => scene?.Services.Find<UIFocusNavigator>();

    /// <summary>The focused object, or null when nothing can take the focus.</summary>
    public GameObject? Focused => focused;

    /// <summary>Whether the ring shows: after a key, until the pointer is used.</summary>
    public bool RingVisible { get; private set; }

    /// <summary>The ring drawn around the focused button (optional).</summary>
    public UIFocusRing? Ring { get; set; }

    /// <summary>While this returns true the navigator takes no keys and shows no ring (e.g. in play).</summary>
    public Func<bool>? Suspended { get; set; }

    /// <summary>True while <see cref="Suspended"/> holds.</summary>
    public bool IsSuspended => Suspended is { } s && s();

    /// <summary>
    /// Moves the focus to <paramref name="target"/> without clicking it or changing whether the ring shows (a field
    /// that took the typed text by a tap or a tab calls this so the ring follows).
    /// </summary>
    public void SetFocus(GameObject? target)
    {
        focused = target;
    }

    /// <summary>Where <paramref name="go"/>'s touch area lies on the canvas (y down), or false without one.</summary>
    public static bool TryGetCanvasRect(GameObject go, out RectangleF rect)
    {
        var area = go.GetComponent<UITouchArea>();
        if (area is null)
        {
            rect = default;
            return false;
        }

        var r = area.LocalRect;
        var corners = RectCorners.FromMinMax(new Vector2(r.Left, r.Top), new Vector2(r.Right, r.Bottom))
            .Transform(area.Transform.LocalToWorld);
        rect = CanvasMath.Bounds(corners, UICamera.ViewFor(area.Transform));
        return true;
    }

    public void Update()
    {
        var scene = GameObject.Scene;
        var input = scene.Input;
        var pointer = input.Current.ScreenPosition;
        if (input.Current.PointerPressed || (pointerSeen && Vector2.DistanceSquared(pointer, lastPointer) > 4f))
        {
            RingVisible = false;
            hiddenByPointer = true;
        }

        lastPointer = pointer;
        pointerSeen = true;
        if (IsSuspended)
        {
            heldDirection = Direction.None;
            return;
        }

        if (!IsValid(focused))
        {
            if (focused is not null && !focused.IsDestroyed)
            {
                // Covered (a popup opened over it): it takes the focus back when it is in reach again.
                Remember(focused);
            }

            SetFocus(Restore() ?? PickDefault());
        }

        var typing = focused is not null && TextEntryOf(focused) is { TakesKeys: true };
        var controls = input.Controls;
        var direction = ReadDirection(controls, typing);
        var now = scene.Time.Realtime;
        var step = Direction.None;
        if (direction != heldDirection)
        {
            heldDirection = direction;
            step = direction;
            nextRepeat = now + RepeatDelay;
        }
        else if (direction != Direction.None && now >= nextRepeat)
        {
            step = direction;
            nextRepeat = now + RepeatInterval;
        }

        var tab = !typing && input.ControlPressed(ControlButtons.Tab);
        var activate = !typing && input.ControlPressed(ActivateKeys);
        if (step == Direction.None && !tab && !activate)
        {
            return;
        }

        if (focused is null)
        {
            return;
        }

        if (activate)
        {
            RingVisible = true;
            hiddenByPointer = false;
            input.Consume(ActivateKeys);
            Activate(focused);
            return;
        }

        RingVisible = true;
        if (hiddenByPointer)
        {
            // After the pointer, the first key only shows where the focus is.
            hiddenByPointer = false;
            return;
        }

        GameObject? next;
        if (tab)
        {
            next = Neighbour(controls.IsHeld(ControlButtons.Shift) ? -1 : 1);
        }
        else
        {
            next = Nearest(step);
        }

        if (next is not null && next != focused)
        {
            LeaveTextEntry(focused);
            SetFocus(next);
            if (TextEntryOf(next) is not null)
            {
                // A field the focus reaches takes the typed text.
                Activate(next);
            }
        }
    }

    public void LateUpdate()
    {
        var ring = Ring;
        if (ring is null)
        {
            return;
        }

        var show = RingVisible && focused is not null && !IsSuspended && IsValid(focused) && TryGetCanvasRect(focused!, out _);
        if (!show)
        {
            ring.Hide();
            return;
        }

        TryGetCanvasRect(focused!, out var rect);
        ring.Surround(rect);
    }

    protected internal override void OnEnable()
    {
        registered = GameObject.Scene;
        registered.Services.Set(this);
    }

    protected internal override void OnDisable()
    {
        if (registered is not null && registered.Services.Find<UIFocusNavigator>() == this)
        {
            registered.Services.Set<UIFocusNavigator>(null);
        }

        registered = null;
    }

    private static void Activate(GameObject target) =>
        MessageDelivery.Send<IClickHandler, int>(target, 0, static (h, _) => h.OnClick());

    private static IFocusTextEntry? TextEntryOf(GameObject go)
    {
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IFocusTextEntry entry && comps[i].IsActiveAndEnabled)
            {
                return entry;
            }
        }

        return null;
    }

    private static void LeaveTextEntry(GameObject? go)
    {
        if (go is not null && !go.IsDestroyed && TextEntryOf(go) is { } entry)
        {
            entry.FocusLeft();
        }
    }

    private Direction ReadDirection(in ControlState controls, bool typing)
    {
        var held = controls.Held;
        if ((held & UpKeys) != 0)
        {
            return Direction.Up;
        }

        if ((held & DownKeys) != 0)
        {
            return Direction.Down;
        }

        if (!typing && (held & LeftKeys) != 0)
        {
            return Direction.Left;
        }

        if (!typing && (held & RightKeys) != 0)
        {
            return Direction.Right;
        }

        var stick = controls.Stick;
        if (MathF.Abs(stick.Y) >= StickThreshold && MathF.Abs(stick.Y) >= MathF.Abs(stick.X))
        {
            return stick.Y > 0f ? Direction.Up : Direction.Down;
        }

        if (MathF.Abs(stick.X) >= StickThreshold)
        {
            return stick.X > 0f ? Direction.Right : Direction.Left;
        }

        return Direction.None;
    }

    /// <summary>Whether <paramref name="go"/> can hold the focus now.</summary>
    private bool IsValid(GameObject? go)
    {
        if (go is null || go.IsDestroyed || !go.ActiveInHierarchy)
        {
            return false;
        }

        var button = go.GetComponent<UIButton>();
        if (button is null || !button.IsActiveAndEnabled || !button.IsEnabled || !button.Focusable)
        {
            return false;
        }

        return TryGetCanvasRect(go, out var rect) && IsReachable(go, rect);
    }

    private bool IsReachable(GameObject go, in RectangleF rect)
    {
        var canvasHeight = GameObject.Scene.View.CanvasHeight;
        if (rect.Width >= GameView.CanvasWidth * CatcherShare && rect.Height >= canvasHeight * CatcherShare)
        {
            return false;
        }

        var middle = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
        var hit = GameObject.Scene.Pointer.HitTest(middle, null);
        return hit is not null && hit.Transform.IsChildOf(go.Transform);
    }

    /// <summary>Fills <see cref="candidates"/> with every button that can take the focus now.</summary>
    private void Gather()
    {
        candidates.Clear();
        var roots = GameObject.Scene.Pointer.Roots;
        for (var r = 0; r < roots.Count; r++)
        {
            var root = roots[r];
            var n = root.TouchAreaCount;
            for (var i = 0; i < n; i++)
            {
                var area = root.TouchAreaAt(i);
                if (area.IsDestroyed || !area.IsActiveAndEnabled)
                {
                    continue;
                }

                var go = area.GameObject;
                var button = go.GetComponent<UIButton>();
                if (button is null || !button.IsActiveAndEnabled || !button.IsEnabled || !button.Focusable)
                {
                    continue;
                }

                if (TryGetCanvasRect(go, out var rect) && IsReachable(go, rect))
                {
                    candidates.Add(new Candidate(go, rect, button.FocusPriority));
                }
            }
        }
    }

    private void Remember(GameObject go)
    {
        for (var i = 0; i < coveredCount; i++)
        {
            if (covered[i] == go)
            {
                return;
            }
        }

        if (coveredCount == covered.Length)
        {
            Array.Copy(covered, 1, covered, 0, covered.Length - 1);
            coveredCount--;
        }

        covered[coveredCount++] = go;
    }

    /// <summary>The most recently covered focus that is in reach again (forgetting the ones gone), or null.</summary>
    private GameObject? Restore()
    {
        for (var i = coveredCount - 1; i >= 0; i--)
        {
            var go = covered[i];
            if (go is null || go.IsDestroyed)
            {
                RemoveCovered(i);
                continue;
            }

            if (IsValid(go))
            {
                RemoveCovered(i);
                return go;
            }
        }

        return null;
    }

    private void RemoveCovered(int index)
    {
        Array.Copy(covered, index + 1, covered, index, coveredCount - index - 1);
        covered[--coveredCount] = null;
    }

    private GameObject? PickDefault()
    {
        Gather();
        Candidate? best = null;
        for (var i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (best is not { } b || c.Priority > b.Priority || (c.Priority == b.Priority && CompareReading(c, b) < 0))
            {
                best = c;
            }
        }

        return best?.Object;
    }

    private GameObject? Neighbour(int step)
    {
        Gather();
        if (candidates.Count == 0)
        {
            return null;
        }

        candidates.Sort(readingOrder);
        var at = -1;
        for (var i = 0; i < candidates.Count; i++)
        {
            if (candidates[i].Object == focused)
            {
                at = i;
                break;
            }
        }

        if (at < 0)
        {
            return candidates[0].Object;
        }

        var next = (at + step + candidates.Count) % candidates.Count;
        return candidates[next].Object;
    }

    /// <summary>The candidate nearest in <paramref name="direction"/> from the focus, or null when none lies that way.</summary>
    private GameObject? Nearest(Direction direction)
    {
        if (focused is null || !TryGetCanvasRect(focused, out var from))
        {
            return null;
        }

        Gather();
        var d = direction switch
        {
            Direction.Up => new Vector2(0f, -1f),
            Direction.Down => new Vector2(0f, 1f),
            Direction.Left => new Vector2(-1f, 0f),
            _ => new Vector2(1f, 0f),
        };
        GameObject? best = null;
        var bestScore = float.MaxValue;
        for (var i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (c.Object == focused)
            {
                continue;
            }

            var score = Score(from, c.Rect, d);
            if (score < bestScore)
            {
                bestScore = score;
                best = c.Object;
            }
        }

        return best;
    }

    /// <summary>
    /// How far <paramref name="to"/> lies from <paramref name="from"/> in direction <paramref name="d"/> (canvas, y
    /// down): the gap along the direction plus twice the offset across it (none where the two overlap across it);
    /// <see cref="float.MaxValue"/> when it does not lie that way.
    /// </summary>
    internal static float Score(in RectangleF from, in RectangleF to, Vector2 d)
    {
        var a = new Vector2(from.X + from.Width * 0.5f, from.Y + from.Height * 0.5f);
        var b = new Vector2(to.X + to.Width * 0.5f, to.Y + to.Height * 0.5f);
        var along = Vector2.Dot(b - a, d);
        if (along <= 1f)
        {
            return float.MaxValue;
        }

        float gap, across;
        if (d.X != 0f)
        {
            gap = d.X > 0f ? to.Left - from.Right : from.Left - to.Right;
            across = Overlap(from.Top, from.Bottom, to.Top, to.Bottom) ? 0f : MathF.Abs(b.Y - a.Y);
        }
        else
        {
            gap = d.Y > 0f ? to.Top - from.Bottom : from.Top - to.Bottom;
            across = Overlap(from.Left, from.Right, to.Left, to.Right) ? 0f : MathF.Abs(b.X - a.X);
        }

        return MathF.Max(gap, 0f) + along * 0.25f + across * 2f;
    }

    private static bool Overlap(float a0, float a1, float b0, float b1) => a0 < b1 && b0 < a1;

    /// <summary>Rows top to bottom (a row: middles within half the lower height), then left to right.</summary>
    private static int CompareReading(Candidate a, Candidate b)
    {
        var ay = a.Rect.Y + a.Rect.Height * 0.5f;
        var by = b.Rect.Y + b.Rect.Height * 0.5f;
        var tolerance = MathF.Min(a.Rect.Height, b.Rect.Height) * 0.5f;
        if (MathF.Abs(ay - by) > tolerance)
        {
            return ay.CompareTo(by);
        }

        return a.Rect.X.CompareTo(b.Rect.X);
    }

    private readonly record struct Candidate(GameObject Object, RectangleF Rect, int Priority);

    private enum Direction
    {
        None,
        Up,
        Down,
        Left,
        Right,
    }
}
