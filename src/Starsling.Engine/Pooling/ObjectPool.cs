using System.Collections;
using System.Globalization;
using System.Numerics;
using Starsling.Engine.Assets;
using Starsling.Engine.Coroutines;

namespace Starsling.Engine.Pooling;

/// <summary>
/// A pool of ready-made copies of one prefab. <see cref="Initialize"/> makes a template and then one copy per frame
/// until the pool holds its initial size; <see cref="Get"/> lends a copy (making one when none is idle) and
/// <see cref="Free"/> takes it back. Idle copies are inactive under the pool's container; lent copies are in
/// <see cref="ActivatedList"/>. Copies are never destroyed. <see cref="Taken"/> and <see cref="Returned"/> let the
/// owner act on each copy as it is lent and given back. The pool keeps nothing outside itself: its fill routine runs
/// on the coroutines of the scene its container lives in. Main loop only.
/// </summary>
public sealed class ObjectPool<T>
    where T : Component
{
    private readonly List<T> activatedList = new();
    private Stack<T> poolStack = new();
    private GameObject? container;
    private T? source;
    private int maxAmount;

    /// <summary>The pool's holder object, "POOL_" + the asset path; idle copies live under it.</summary>
    public GameObject? Container => container;

    /// <summary>The inactive template every copy is cloned from; null when the prefab could not be loaded.</summary>
    public T? Source => source;

    /// <summary>The copies made or still to be made by the fill routine, plus every copy <see cref="Get"/> had to make.</summary>
    public int MaxAmount => maxAmount;

    /// <summary>Idle copies.</summary>
    public int IdleCount => poolStack.Count;

    /// <summary>Copies lent out.</summary>
    public int ActivatedCount => activatedList.Count;

    /// <summary>Copies <see cref="Get"/> made because none was idle.</summary>
    public int ExtraCount { get; private set; }

    /// <summary>
    /// Makes the template under the container from the asset path: by default the prefab at that path copied,
    /// activated and placed at the container's origin with no local rotation, or null (with a log line) when
    /// there is none or it lacks <typeparamref name="T"/>. Set before <see cref="Initialize"/>.
    /// </summary>
    public Func<GameObject, string, T?> LoadTemplate { get; set; } = LoadPrefab;

    /// <summary>Run on each copy <see cref="Get"/> lends, just before it is returned to the caller.</summary>
    public Action<T>? Taken { get; set; }

    /// <summary>Run on each copy <see cref="Free"/> takes back, once it is idle under the container.</summary>
    public Action<T>? Returned { get; set; }

    /// <summary>
    /// The copies lent out, in the order they were taken. <see cref="Free"/> removes from this list, so free
    /// everything from a snapshot of it.
    /// </summary>
    public List<T> ActivatedList => activatedList;

    /// <summary>
    /// Makes the container under <paramref name="parent"/> (at its origin, local scale kept, no local rotation) and
    /// the template, then starts the fill routine on the container's scene, owned by no object so that it runs on
    /// whatever happens to the objects around it; its first copy is made before this returns, then one per frame at
    /// the end of the frame.
    /// </summary>
    public void Initialize(string path, int count, GameObject? parent)
    {
        ArgumentNullException.ThrowIfNull(path);
        container = MakeContainer(parent, "POOL_" + path);
        source = LoadTemplate(container, path);
        if (source is not null)
        {
            source.GameObject.Name = path;
            source.GameObject.SetActive(false);
        }

        maxAmount = count;
        container.Scene.Coroutines.Start(null, Fill());
    }

    /// <summary>
    /// Lends a copy: the last freed, or a new one. It comes back inactive and under the container; placing and
    /// activating it is the caller's job. Null only when the pool's prefab could not be loaded.
    /// </summary>
    public T? Get()
    {
        T? copy;
        if (poolStack.Count > 0)
        {
            copy = poolStack.Pop();
        }
        else
        {
            copy = MakeCopy();
            if (copy is null)
            {
                return null;
            }

            maxAmount++;
            ExtraCount++;
        }

        activatedList.Add(copy);
        Taken?.Invoke(copy);
        return copy;
    }

    /// <summary>
    /// Takes back a lent copy: it moves under the container keeping its world placement and is deactivated.
    /// Ignored for null, destroyed copies, copies that are not active in the hierarchy (a copy under a
    /// deactivated parent stays lent until it is freed while active), and objects this pool did not lend.
    /// </summary>
    public void Free(T? poolObject)
    {
        if (!poolObject.IsAlive() || !poolObject!.GameObject.IsAlive() || !poolObject.GameObject.ActiveInHierarchy)
        {
            return;
        }

        var index = activatedList.IndexOf(poolObject);
        if (index < 0)
        {
            return;
        }

        poolObject.Transform.SetParent(container?.Transform, worldPositionStays: true);
        poolObject.GameObject.SetActive(false);
        poolStack.Push(poolObject);
        activatedList.RemoveAt(index);
        Returned?.Invoke(poolObject);
    }

    private IEnumerator Fill()
    {
        poolStack = new Stack<T>();
        for (var i = 0; i < maxAmount; i++)
        {
            var copy = MakeCopy();
            if (copy is null)
            {
                yield break;
            }

            poolStack.Push(copy);
            copy.GameObject.Name = string.Format(CultureInfo.InvariantCulture, "{0}_{1}", source!.GameObject.Name, i);
            yield return WaitForEndOfFrame.Instance;
        }
    }

    private static GameObject MakeContainer(GameObject? parent, string name)
    {
        if (!parent.IsAlive())
        {
            var loose = new GameObject(name);
            loose.Transform.LocalRotation = Quaternion.Identity;
            return loose;
        }

        var go = new GameObject(parent!.Scene, name);
        var t = go.Transform;
        var scale = t.LocalScale;
        t.SetParent(parent.Transform, worldPositionStays: true);
        t.LocalPosition = Vector3.Zero;
        t.LocalScale = scale;
        t.LocalRotation = Quaternion.Identity;
        return go;
    }

    private static T? LoadPrefab(GameObject container, string path)
    {
        GameObject? copy;
        try
        {
            copy = Prefabs.Instantiate(path);
        }
        catch (Exception e)
        {
            Application.Log(LogType.Exception, "Failed to load resource : " + path, e.Message);
            copy = null;
        }

        if (copy is null)
        {
            Application.Log(LogType.Log, "Failed to load resource : '" + path + "'", string.Empty);
            return null;
        }

        copy.SetActive(true);
        if (copy.GetComponent<T>() is not { } component)
        {
            Application.Log(LogType.Log, "Failed to find component", string.Empty);
            EngineObject.Destroy(copy);
            return null;
        }

        var t = component.Transform;
        t.SetParent(container.Transform, worldPositionStays: true);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        return component;
    }

    private T? MakeCopy()
    {
        if (!source.IsAlive())
        {
            return null;
        }

        var go = Prefabs.Instantiate(source!.GameObject);
        go.SetActive(false);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.SetParent(container?.Transform, worldPositionStays: true);
        return go.GetComponent<T>()
               ?? throw new InvalidOperationException($"The copy of '{source.GameObject.Name}' has no {typeof(T).Name}.");
    }
}
