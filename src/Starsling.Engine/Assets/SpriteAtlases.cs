using System.Drawing;
using System.Numerics;
using System.Text.Json;

namespace Starsling.Engine.Assets;

/// <summary>
/// The sprites of every atlas under "Atlases": "Atlases/NAME.png" with "Atlases/NAME.json" =
/// {"sprites": {"SPRITE": {"x","y","w","h","border":[left,top,right,bottom]}}}. Sprite names are unique across
/// atlases. Loaded on first use; a damaged atlas raises an error naming its file.
/// </summary>
public static class SpriteAtlases
{
    /// <summary>The asset folder of the atlases.</summary>
    public const string Folder = "Atlases";

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Sprite> Registered = new(StringComparer.Ordinal);
    private static Dictionary<string, Sprite>? sprites;
    private static Dictionary<string, Sprite>? placeholderSprites;

    /// <summary>
    /// Every atlas sprite by name; for the active scene that uses <see cref="PlaceholderAssets"/>, the same sprites
    /// over the atlases' placeholder textures.
    /// </summary>
    public static IReadOnlyDictionary<string, Sprite> All
    {
        get
        {
            var placeholders = PlaceholderAssets.IsUsedBy(Scene.Active);
            lock (Gate)
            {
                return placeholders ? placeholderSprites ??= LoadAllAtlases() : sprites ??= LoadAllAtlases();
            }
        }
    }

    /// <summary>The sprite called <paramref name="name"/> (a registered one first, then the atlases'), or null.</summary>
    public static Sprite? Get(string? name)
    {
        if (name is null)
        {
            return null;
        }

        lock (Gate)
        {
            if (Registered.TryGetValue(name, out var r))
            {
                return r;
            }
        }

        return All.TryGetValue(name, out var s) ? s : null;
    }

    /// <summary>Makes a sprite made at run time findable by name (test pages, generated pictures).</summary>
    public static void Register(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        lock (Gate)
        {
            Registered[sprite.Name] = sprite;
        }
    }

    /// <summary>Forgets a registered sprite; true when there was one.</summary>
    public static bool Unregister(string name)
    {
        lock (Gate)
        {
            return Registered.Remove(name);
        }
    }

    /// <summary>Forgets the loaded atlases (after <see cref="Resources.Root"/> changes).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            sprites = null;
            placeholderSprites = null;
        }
    }

    /// <summary>Reads one atlas description against its texture.</summary>
    public static List<Sprite> Parse(Texture texture, string json, string fileForErrors)
    {
        var list = new List<Sprite>();
        try
        {
            using var doc = JsonDocument.Parse(json);
            var table = doc.RootElement.GetProperty("sprites");
            foreach (var entry in table.EnumerateObject())
            {
                var e = entry.Value;
                var rect = new RectangleF(e.GetProperty("x").GetSingle(), e.GetProperty("y").GetSingle(),
                    e.GetProperty("w").GetSingle(), e.GetProperty("h").GetSingle());
                var border = Vector4.Zero;
                if (e.TryGetProperty("border", out var b) && b.ValueKind == JsonValueKind.Array && b.GetArrayLength() == 4)
                {
                    border = new Vector4(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle());
                }

                list.Add(Sprite.Create(entry.Name, texture, rect, border, new Vector2(0.5f, 0.5f), 1f));
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException)
        {
            throw new InvalidDataException($"The atlas '{fileForErrors}' cannot be read: {e.Message}", e);
        }

        return list;
    }

    private static Dictionary<string, Sprite> LoadAllAtlases()
    {
        var result = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (var path in Resources.ListPaths<TextAsset>(Folder))
        {
            if (Resources.FindFile(path, new[] { ".json" }) is not { } jsonFile)
            {
                continue;
            }

            var texture = Resources.Load<Texture>(path)
                          ?? throw new InvalidDataException($"The atlas '{jsonFile}' has no picture beside it.");
            foreach (var sprite in Parse(texture, File.ReadAllText(jsonFile), jsonFile))
            {
                if (!result.TryAdd(sprite.Name, sprite))
                {
                    throw new InvalidDataException($"The sprite '{sprite.Name}' of '{jsonFile}' is also in another atlas.");
                }
            }
        }

        return result;
    }
}
