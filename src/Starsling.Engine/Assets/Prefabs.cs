namespace Starsling.Engine.Assets;

/// <summary>
/// Scene objects built by code and registered under an asset path ("Popup/PopupShop", "BlockHolder").
/// <see cref="Instantiate(string, Transform?)"/> builds a fresh copy: the builder fills an inactive root, which is
/// then activated (so components awake after the builder has set their fields). Cloning a live object built from
/// a prefab builds the same prefab again.
/// </summary>
public static class Prefabs
{
    private static readonly Dictionary<string, Registration> Registry = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, GameObject> Templates = new(StringComparer.Ordinal);
    private static Scene? templateScene;

    /// <summary>Registers the builder of the prefab at <paramref name="path"/>; a later registration replaces it.</summary>
    public static void Register(string path, Action<GameObject> build, bool startsActive = true)
    {
        var normal = Resources.Normalize(path) ?? throw new ArgumentException($"'{path}' is not a usable asset path.", nameof(path));
        ArgumentNullException.ThrowIfNull(build);
        lock (Registry)
        {
            Registry[normal] = new Registration(build, startsActive);
            Templates.Remove(normal);
        }
    }

    /// <summary>True when a prefab is registered at <paramref name="path"/>.</summary>
    public static bool IsRegistered(string path)
    {
        var normal = Resources.Normalize(path);
        lock (Registry)
        {
            return normal is not null && Registry.ContainsKey(normal);
        }
    }

    /// <summary>Registered prefab paths under a folder, ordered.</summary>
    public static List<string> ListUnder(string folder)
    {
        var prefix = (Resources.Normalize(folder) ?? string.Empty) + "/";
        var list = new List<string>();
        lock (Registry)
        {
            foreach (var key in Registry.Keys)
            {
                if (key.StartsWith(prefix, StringComparison.Ordinal))
                {
                    list.Add(key);
                }
            }
        }

        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>Builds a new copy of the prefab at <paramref name="path"/> in the active scene; null when none is registered.</summary>
    public static GameObject? Instantiate(string path, Transform? parent = null)
    {
        var normal = Resources.Normalize(path);
        Registration? reg;
        lock (Registry)
        {
            reg = normal is not null && Registry.TryGetValue(normal, out var r) ? r : null;
        }

        if (reg is null)
        {
            return null;
        }

        var scene = Scene.Active ?? throw new InvalidOperationException("There is no active scene.");
        return Build(scene, normal!, reg, parent, reg.StartsActive);
    }

    /// <summary>
    /// Makes a copy of <paramref name="source"/>: a prefab-built object is built again from its prefab, with the
    /// source's local placement and active flag. The copy of an inactive source stays inactive throughout (its
    /// components do not awake until it is activated).
    /// </summary>
    public static GameObject Instantiate(GameObject source, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.PrefabPath is null)
        {
            throw new InvalidOperationException($"'{source.Name}' was not built from a prefab and cannot be cloned.");
        }

        Registration? reg;
        lock (Registry)
        {
            reg = Registry.TryGetValue(source.PrefabPath, out var r) ? r : null;
        }

        if (reg is null)
        {
            throw new InvalidOperationException($"The prefab '{source.PrefabPath}' is no longer registered.");
        }

        var scene = Scene.Active ?? throw new InvalidOperationException("There is no active scene.");
        var copy = Build(scene, source.PrefabPath, reg, parent, reg.StartsActive && source.ActiveSelf);
        var st = source.Transform;
        copy.Transform.LocalRotation = st.LocalRotation;
        copy.Transform.LocalScale = st.LocalScale;
        if (parent is null)
        {
            copy.Transform.LocalPosition = st.Position;
        }

        copy.SetActive(source.ActiveSelf);
        return copy;
    }

    /// <summary>
    /// The prefab's template: one inactive copy kept outside the game's scene, for reading a prefab's components
    /// without making a live copy. Null when none is registered.
    /// </summary>
    internal static GameObject? GetTemplate(string path)
    {
        var normal = Resources.Normalize(path);
        if (normal is null)
        {
            return null;
        }

        lock (Registry)
        {
            if (Templates.TryGetValue(normal, out var t) && !t.IsDestroyed)
            {
                return t;
            }

            if (!Registry.TryGetValue(normal, out var reg))
            {
                return null;
            }

            var previous = Scene.Active;
            templateScene ??= new Scene(new Timing.ManualClock());
            Scene.SetActive(templateScene);
            try
            {
                var template = new GameObject(templateScene, LastSegment(normal));
                template.SetActive(false);
                reg.Build(template);
                template.PrefabPath = normal;
                Templates[normal] = template;
                return template;
            }
            finally
            {
                Scene.SetActive(previous);
            }
        }
    }

    private static GameObject Build(Scene scene, string path, Registration reg, Transform? parent, bool activate)
    {
        var go = new GameObject(scene, LastSegment(path));
        go.SetActive(false);
        if (parent is not null)
        {
            go.Transform.SetParent(parent, worldPositionStays: false);
        }

        reg.Build(go);
        go.PrefabPath = path;
        if (activate)
        {
            go.SetActive(true);
        }

        return go;
    }

    private static string LastSegment(string path)
    {
        var slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }

    private sealed record Registration(Action<GameObject> Build, bool StartsActive);
}
