namespace Starsling.Engine;

/// <summary>
/// A named node of the scene: carries a <see cref="Transform"/> and components. An object is active in the
/// hierarchy only if it and all its ancestors are active; components receive enable and disable callbacks
/// exactly when that value changes.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> components = new();
    private string name;
    private bool activeSelf = true;

    /// <summary>Makes a new active, empty object at the root of the active scene.</summary>
    public GameObject(string name = "GameObject")
        : this(Scene.Active ?? throw new InvalidOperationException("There is no active scene."), name)
    {
    }

    /// <summary>Makes a new active, empty object at the root of <paramref name="scene"/>.</summary>
    public GameObject(Scene scene, string name)
    {
        ArgumentNullException.ThrowIfNull(scene);
        this.name = name ?? string.Empty;
        Scene = scene;
        Transform = new Transform(this);
        ActiveInHierarchy = true;
        scene.AddRoot(this);
    }

    public override string Name
    {
        get => name;
        set => name = value ?? string.Empty;
    }

    /// <summary>The scene this object lives in.</summary>
    public Scene Scene { get; }

    /// <summary>The object's placement and its place in the hierarchy.</summary>
    public Transform Transform { get; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>True when the object and all its ancestors are active.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>The asset path of the prefab this object was built from, or null. Cloning rebuilds that prefab.</summary>
    public string? PrefabPath { get; set; }

    /// <summary>The components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => components;

    internal override Scene? OwnerScene => Scene;

    /// <summary>Makes a new active, empty object named <paramref name="name"/> as the last child of this one, at its origin.</summary>
    public GameObject AddChild(string name)
    {
        var child = new GameObject(Scene, name);
        child.Transform.SetParent(Transform, worldPositionStays: false);
        return child;
    }

    /// <summary>Sets the object's own active flag; enable/disable callbacks run for every object whose hierarchy state changes.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }

        activeSelf = value;
        RefreshHierarchyState();
    }

    /// <summary>Adds a new component of type <typeparamref name="T"/>; on an active object its Awake and OnEnable run at once.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a new component of the given type, which needs a parameterless constructor.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var component = (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"Cannot create a component of type {type.FullName}."));
        return AddComponent(component);
    }

    private Component AddComponent(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to the destroyed object '{name}'.");
        }

        component.Attach(this);
        components.Add(component);
        component.Added();
        if (ActiveInHierarchy)
        {
            component.Awoken = true;
            Scene.Invoke(component, static c => c.Awake());
            RefreshComponent(component);
        }

        return component;
    }

    /// <summary>Returns the first component assignable to <typeparamref name="T"/> (class or interface), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsDestroyed && c is T match)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>Returns the first component assignable to <paramref name="type"/>, or null.</summary>
    public Component? GetComponent(Type type)
    {
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsDestroyed && type.IsInstanceOfType(c))
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Fills <paramref name="results"/> with every component of type <typeparamref name="T"/> on this object.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (!components[i].IsDestroyed && components[i] is T match)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>
    /// Returns the first component of type <typeparamref name="T"/> on this object or its descendants, depth first.
    /// Inactive objects are searched only when <paramref name="includeInactive"/> is set.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Fills <paramref name="results"/> with every component of type <typeparamref name="T"/> in this subtree, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        GetComponents(results);
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            t.GetChild(i).GameObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>Returns the first component of type <typeparamref name="T"/> on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            if (!includeInactive && !go.ActiveInHierarchy)
            {
                continue;
            }

            var found = go.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Destroys this object at the end of the frame.</summary>
    public void Destroy() => Destroy(this);

    internal void RefreshHierarchyState()
    {
        var parent = Transform.Parent;
        var now = activeSelf && !IsDestroyed && (parent is null || parent.GameObject.ActiveInHierarchy);
        if (now == ActiveInHierarchy)
        {
            return;
        }

        ActiveInHierarchy = now;
        if (now)
        {
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (!c.Awoken && !c.IsDestroyed)
                {
                    c.Awoken = true;
                    Scene.Invoke(c, static x => x.Awake());
                }
            }
        }

        for (var i = 0; i < components.Count; i++)
        {
            RefreshComponent(components[i]);
        }

        if (!now)
        {
            // Leaving the active hierarchy ends the object's tweens as it ends its coroutines.
            Scene.Tweener.KillOwned(this);
        }

        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            t.GetChild(i).GameObject.RefreshHierarchyState();
        }
    }

    /// <summary>Brings a component's live state (enabled and active in hierarchy) up to date, calling OnEnable/OnDisable.</summary>
    internal void RefreshComponent(Component c)
    {
        var shouldBeLive = ActiveInHierarchy && c.Enabled && c.Awoken && !c.IsDestroyed && !IsDestroyed;
        if (shouldBeLive == c.Live)
        {
            return;
        }

        c.Live = shouldBeLive;
        if (shouldBeLive)
        {
            Scene.Register(c);
            Scene.Invoke(c, static x => x.OnEnable());
        }
        else
        {
            Scene.Unregister(c);
            if (!ActiveInHierarchy)
            {
                Scene.Coroutines.StopAll(c);
            }

            Scene.Invoke(c, static x => x.OnDisable());
        }
    }

    internal void RemoveComponentNow(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        if (c.Live)
        {
            c.Live = false;
            Scene.Unregister(c);
            Scene.Invoke(c, static x => x.OnDisable());
        }

        Scene.Coroutines.StopAll(c);
        if (c.Awoken)
        {
            Scene.Invoke(c, static x => x.OnDestroy());
        }

        c.IsDestroyed = true;
        c.Released();
        components.Remove(c);
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        // Children first, so that a parent's OnDestroy still sees a consistent subtree of destroyed children.
        var t = Transform;
        while (t.ChildCount > 0)
        {
            var child = t.GetChild(t.ChildCount - 1).GameObject;
            child.DestroyNow();
        }

        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.Live)
            {
                c.Live = false;
                Scene.Unregister(c);
                Scene.Invoke(c, static x => x.OnDisable());
            }
        }

        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            Scene.Coroutines.StopAll(c);
            var wasDestroyed = c.IsDestroyed;
            if (c.Awoken && !wasDestroyed)
            {
                Scene.Invoke(c, static x => x.OnDestroy());
            }

            c.IsDestroyed = true;
            if (!wasDestroyed)
            {
                c.Released();
            }
        }

        components.Clear();
        Scene.Tweener.KillOwned(this);
        IsDestroyed = true;
        ActiveInHierarchy = false;
        Transform.DetachForDestroy();
    }
}
