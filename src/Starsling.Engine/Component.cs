using System.Collections;
using Starsling.Engine.Coroutines;

namespace Starsling.Engine;

/// <summary>
/// A piece of behaviour attached to a <see cref="GameObject"/>.
/// Lifecycle, in order: <see cref="Awake"/> (once, when the object is first active in the hierarchy),
/// <see cref="OnEnable"/> (each time it becomes enabled and active), <see cref="Start"/> (once, before its first
/// frame callbacks), the opt-in frame callbacks (<see cref="IFixedUpdatable"/>, <see cref="IUpdatable"/>,
/// <see cref="ILateUpdatable"/>), <see cref="OnDisable"/> (each time it stops being enabled and active) and
/// <see cref="OnDestroy"/> (once, when destroyed, only if it had awoken).
/// </summary>
public abstract class Component : EngineObject
{
    private static long made;
    private bool enabled = true;
    private int updateOrder;
    private GameObject? gameObject;

    protected Component() => Sequence = Interlocked.Increment(ref made);

    /// <summary>The order components were made in; it breaks ties of <see cref="UpdateOrder"/>.</summary>
    internal long Sequence { get; }

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool Live { get; set; }
    internal bool StartQueued { get; set; }

    /// <summary>The scene object this component is attached to.</summary>
    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("The component is not attached.");

    /// <summary>The transform of the object this component is attached to.</summary>
    public Transform Transform => GameObject.Transform;

    /// <summary>The name of the object this component is attached to.</summary>
    public override string Name
    {
        get => gameObject?.Name ?? GetType().Name;
        set => GameObject.Name = value;
    }

    /// <summary>
    /// Whether the component takes part in the frame. Changing it on an object active in the hierarchy
    /// calls <see cref="OnEnable"/> or <see cref="OnDisable"/>.
    /// </summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            gameObject?.RefreshComponent(this);
        }
    }

    /// <summary>
    /// Where the component's frame callbacks run among the scene's: lower values first, equal values in the order
    /// the components were made (so a component enabled again, such as a pooled piece, keeps its place). Changing it
    /// takes effect from the next walk of the callbacks.
    /// </summary>
    public int UpdateOrder
    {
        get => updateOrder;
        set
        {
            if (updateOrder == value)
            {
                return;
            }

            updateOrder = value;
            if (Live)
            {
                GameObject.Scene.Reorder(this);
            }
        }
    }

    /// <summary>True when the component is enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Live;

    internal override Scene? OwnerScene => gameObject?.Scene;

    internal void Attach(GameObject owner) => gameObject = owner;

    /// <summary>Returns the first component of type <typeparamref name="T"/> on the same object.</summary>
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>Returns the first component of type <typeparamref name="T"/> on the object or its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Returns the first component of type <typeparamref name="T"/> on the object or its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInParent<T>(includeInactive);

    /// <summary>
    /// Starts a coroutine owned by this component. Its first step runs before this call returns. The coroutine stops
    /// when the object is deactivated or destroyed. On an inactive object nothing runs and an ended handle is returned.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator coroutine)
    {
        ArgumentNullException.ThrowIfNull(coroutine);
        if (IsDestroyed)
        {
            Application.Log(LogType.Warning,
                $"Coroutine couldn't be started because the component of '{Name}' is destroyed.", string.Empty);
            return Coroutine.Ended;
        }

        if (!GameObject.ActiveInHierarchy)
        {
            Application.Log(LogType.Warning,
                $"Coroutine couldn't be started because the game object '{Name}' is inactive.", string.Empty);
            return Coroutine.Ended;
        }

        return GameObject.Scene.Coroutines.Start(this, coroutine);
    }

    /// <summary>Stops one coroutine of this component; safe on ended or already stopped handles.</summary>
    public void StopCoroutine(Coroutine? handle) => gameObject?.Scene.Coroutines.Stop(handle);

    /// <summary>Stops every coroutine of this component.</summary>
    public void StopAllCoroutines() => gameObject?.Scene.Coroutines.StopAll(this);

    /// <summary>Called once when the object first becomes active in the hierarchy (or at once when added to an active object).</summary>
    protected internal virtual void Awake()
    {
    }

    /// <summary>Called each time the component becomes enabled and active in the hierarchy.</summary>
    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Called once, at the start of the first frame (or phase) after the component became enabled and active.</summary>
    protected internal virtual void Start()
    {
    }

    /// <summary>Called each time the component stops being enabled and active in the hierarchy, and before destruction.</summary>
    protected internal virtual void OnDisable()
    {
    }

    /// <summary>Called once when the component or its object is destroyed, if it had awoken.</summary>
    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Engine hook: the component has just been added to its object (active or not, before any Awake).</summary>
    internal virtual void Added()
    {
    }

    /// <summary>Engine hook: the component is gone for good (after OnDestroy, and also when it never awoke).</summary>
    internal virtual void Released()
    {
    }

    /// <summary>Called on every live component when the application is about to quit.</summary>
    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>Called on every live component when the application loses (true) or regains (false) the foreground.</summary>
    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    internal override void DestroyNow()
    {
        if (gameObject is null)
        {
            IsDestroyed = true;
            return;
        }

        gameObject.RemoveComponentNow(this);
    }
}
