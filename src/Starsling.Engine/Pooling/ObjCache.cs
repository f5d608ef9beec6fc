namespace Starsling.Engine.Pooling;

/// <summary>
/// A cache of plain objects: released objects are handed out again, newest first. It never discards any. Code that
/// shares one cache across a scene takes it from <see cref="Of"/>, which keeps it in the scene's services, so two
/// scenes in one process never hand each other's objects out.
/// </summary>
public sealed class ObjCache<T>
    where T : class, new()
{
    private readonly Stack<T> cachedData = new();

    /// <summary>The scene's shared cache of <typeparamref name="T"/> (made on first use).</summary>
    public static ObjCache<T> Of(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.Services.GetOrAdd(static () => new ObjCache<T>());
    }

    /// <summary>Objects waiting to be reused.</summary>
    public int CachedCount => cachedData.Count;

    /// <summary>The most recently released object, or a new one when none is cached.</summary>
    public T Create() => cachedData.Count > 0 ? cachedData.Pop() : new T();

    /// <summary>Keeps <paramref name="data"/> for reuse; null is ignored.</summary>
    public void Release(T? data)
    {
        if (data is not null)
        {
            cachedData.Push(data);
        }
    }
}
