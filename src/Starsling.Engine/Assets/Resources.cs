using System.Collections.Concurrent;

namespace Starsling.Engine.Assets;

/// <summary>
/// Packaged assets by path: a path such as "StageSpec_Data", "Background/BG_01" or "Patterns" names a file under
/// <see cref="Root"/> without its extension (or, for prefabs, the code registered under that path).
/// Loaded assets are cached by type and path until <see cref="UnloadUnusedAssets"/>.
/// Asset kinds register a loader with <see cref="RegisterLoader{T}"/>; text, textures and prefabs are built in.
/// A missing asset gives null; a damaged one raises an error naming its file.
/// </summary>
public static class Resources
{
    private static readonly ConcurrentDictionary<Type, LoaderEntry> Loaders = new();
    private static readonly ConcurrentDictionary<Type, LoaderEntry> PlaceholderLoaders = new();
    private static readonly Dictionary<(Type Type, string Path, bool Placeholder), object> Cache = new();
    private static readonly object Gate = new();
    private static string? root;

    static Resources()
    {
        RegisterLoader(new[] { ".csv", ".txt", ".json", ".bytes" }, static (path, file) => new TextAsset(path, File.ReadAllBytes(file)));
        RegisterLoader(new[] { ".png", ".jpg", ".jpeg" }, static (path, file) => Texture.Decode(path, File.ReadAllBytes(file), file));
        RegisterPlaceholderLoader(static (path, file) => Texture.ReadPlaceholder(path, File.ReadAllBytes(file), file));
        Audio.AudioSystem.EnsureRegistered();
    }

    /// <summary>
    /// The folder holding the packaged assets. Defaults to "resources" beside the executable, else the nearest
    /// "resources" folder above it (a source checkout).
    /// </summary>
    public static string Root
    {
        get => root ??= FindDefaultRoot();
        set
        {
            lock (Gate)
            {
                root = Path.GetFullPath(value);
                Cache.Clear();
            }
        }
    }

    /// <summary>Registers how files of the given extensions become assets of type <typeparamref name="T"/>.</summary>
    public static void RegisterLoader<T>(string[] extensions, Func<string, string, T> load) where T : class
    {
        Loaders[typeof(T)] = new LoaderEntry(extensions, (p, f) => load(p, f));
    }

    /// <summary>
    /// Registers how a file of an asset kind already registered becomes its placeholder, for scenes that use
    /// <see cref="PlaceholderAssets"/> (the kind's own extensions apply).
    /// </summary>
    public static void RegisterPlaceholderLoader<T>(Func<string, string, T> load) where T : class
    {
        PlaceholderLoaders[typeof(T)] = new LoaderEntry(Array.Empty<string>(), (p, f) => load(p, f));
    }

    /// <summary>
    /// Loads the asset of type <typeparamref name="T"/> at <paramref name="path"/>, or null when there is none. While
    /// the active scene uses <see cref="PlaceholderAssets"/>, a kind with a placeholder loader gives its placeholder.
    /// </summary>
    public static T? Load<T>(string path) where T : class
    {
        if (typeof(T) == typeof(GameObject))
        {
            return Prefabs.GetTemplate(path) as T;
        }

        var normal = Normalize(path);
        if (normal is null)
        {
            return null;
        }

        var placeholder = PlaceholderAssets.IsUsedBy(Scene.Active) && PlaceholderLoaders.ContainsKey(typeof(T));
        var key = (typeof(T), normal, placeholder);
        lock (Gate)
        {
            if (Cache.TryGetValue(key, out var cached))
            {
                return (T)cached;
            }
        }

        if (!Loaders.TryGetValue(typeof(T), out var loader))
        {
            throw new InvalidOperationException($"No loader is registered for assets of type {typeof(T).Name}.");
        }

        var file = FindFile(normal, loader.Extensions);
        if (file is null)
        {
            return null;
        }

        var asset = (T)(placeholder ? PlaceholderLoaders[typeof(T)] : loader).Load(normal, file);
        lock (Gate)
        {
            // Two scenes that load the same asset at once both read it; the first one cached is the one kept.
            if (Cache.TryGetValue(key, out var first))
            {
                return (T)first;
            }

            Cache[key] = asset;
        }

        return asset;
    }

    /// <summary>True when a file for an asset of type <typeparamref name="T"/> exists at <paramref name="path"/>.</summary>
    public static bool Exists<T>(string path) where T : class
    {
        if (typeof(T) == typeof(GameObject))
        {
            return Prefabs.IsRegistered(path);
        }

        var normal = Normalize(path);
        return normal is not null && Loaders.TryGetValue(typeof(T), out var loader) && FindFile(normal, loader.Extensions) is not null;
    }

    /// <summary>Loads every asset of type <typeparamref name="T"/> in <paramref name="folder"/> and its subfolders, ordered by path.</summary>
    public static List<T> LoadAll<T>(string folder) where T : class
    {
        var result = new List<T>();
        foreach (var path in ListPaths<T>(folder))
        {
            var asset = Load<T>(path);
            if (asset is not null)
            {
                result.Add(asset);
            }
        }

        return result;
    }

    /// <summary>The asset paths (without extension) of type <typeparamref name="T"/> under <paramref name="folder"/>, ordered.</summary>
    public static List<string> ListPaths<T>(string folder) where T : class
    {
        var paths = new List<string>();
        if (typeof(T) == typeof(GameObject))
        {
            paths.AddRange(Prefabs.ListUnder(folder));
            return paths;
        }

        var normal = Normalize(folder) ?? string.Empty;
        if (!Loaders.TryGetValue(typeof(T), out var loader))
        {
            return paths;
        }

        var dir = Path.Combine(Root, normal);
        if (!Directory.Exists(dir))
        {
            return paths;
        }

        foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
        {
            var ext = Path.GetExtension(file).ToLowerInvariant();
            if (Array.IndexOf(loader.Extensions, ext) < 0)
            {
                continue;
            }

            var rel = Path.GetRelativePath(Root, file).Replace('\\', '/');
            paths.Add(rel[..^ext.Length]);
        }

        paths.Sort(StringComparer.Ordinal);
        return paths;
    }

    /// <summary>
    /// Forgets the cached asset of type <typeparamref name="T"/> at <paramref name="path"/>, so its memory goes once
    /// nobody else holds it; a later <see cref="Load{T}"/> reads the file again. True when something was cached.
    /// </summary>
    public static bool Unload<T>(string path) where T : class
    {
        var normal = Normalize(path);
        if (normal is null)
        {
            return false;
        }

        lock (Gate)
        {
            var decoded = Cache.Remove((typeof(T), normal, false));
            return Cache.Remove((typeof(T), normal, true)) | decoded;
        }
    }

    /// <summary>Forgets every cached asset; assets still referenced elsewhere stay usable.</summary>
    public static void UnloadUnusedAssets()
    {
        lock (Gate)
        {
            Cache.Clear();
        }
    }

    /// <summary>The full file name of an asset path with one of the given extensions, or null.</summary>
    public static string? FindFile(string path, IReadOnlyList<string> extensions)
    {
        var normal = Normalize(path);
        if (normal is null)
        {
            return null;
        }

        var basePath = Path.Combine(Root, normal);
        for (var i = 0; i < extensions.Count; i++)
        {
            var candidate = basePath + extensions[i];
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>Checks an asset path: relative, forward slashes, no "." or ".." segments. Null when unusable.</summary>
    internal static string? Normalize(string? path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return null;
        }

        var p = path.Replace('\\', '/').Trim('/');
        if (p.Length == 0 || Path.IsPathRooted(p) || p.Contains('\0'))
        {
            return null;
        }

        foreach (var segment in p.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
            {
                return null;
            }
        }

        return p;
    }

    private static string FindDefaultRoot()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "resources");
        if (Directory.Exists(beside))
        {
            return beside;
        }

        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "resources");
            if (Directory.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "Starsling.sln")))
            {
                return candidate;
            }
        }

        return beside;
    }

    private sealed record LoaderEntry(string[] Extensions, Func<string, string, object> Load);
}
