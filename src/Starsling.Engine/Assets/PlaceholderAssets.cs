namespace Starsling.Engine.Assets;

/// <summary>
/// Marks a scene that never draws a picture nor plays a sound (a headless game that only plays: a replay check, a
/// bot): while it is the active scene, <see cref="Resources.Load{T}"/> gives its pictures and sounds as
/// placeholders read from the files' headers, of the same size, format and length as the decoded assets but with no
/// pixels and no samples, and its sound sources play on a silent device of their own rather than the process's.
/// Everything play reads of an asset (a texture's size, a sprite's rectangle, a clip's length) is the same as with
/// the decoded asset. Placeholders are cached apart from decoded assets and shared by every such scene in the
/// process; they are immutable, so scenes on several threads use them at once.
/// </summary>
public static class PlaceholderAssets
{
    /// <summary>Makes <paramref name="scene"/> load placeholders from now on (before its game is built).</summary>
    public static void Use(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        scene.Services.Set(Marker.Instance);
    }

    /// <summary>True when <paramref name="scene"/> loads placeholders.</summary>
    public static bool IsUsedBy(Scene? scene) => scene is not null && scene.Services.Find<Marker>() is not null;

    private sealed class Marker
    {
        public static readonly Marker Instance = new();
    }
}
