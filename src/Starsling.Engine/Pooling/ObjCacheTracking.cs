namespace Starsling.Engine.Pooling;

/// <summary>
/// A cache that remembers every object it handed out; <see cref="ReleaseAll"/> takes them all back at once.
/// There is no release of a single object. <see cref="Of"/> gives the scene's shared one, kept in its services.
/// </summary>
public sealed class ObjCacheTracking<T>
    where T : class, new()
{
    private readonly Stack<T> cachedData = new();
    private readonly List<T> createdData = new();

    /// <summary>The scene's shared tracking cache of <typeparamref name="T"/> (made on first use).</summary>
    public static ObjCacheTracking<T> Of(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.Services.GetOrAdd(static () => new ObjCacheTracking<T>());
    }

    /// <summary>Objects waiting to be reused.</summary>
    public int CachedCount => cachedData.Count;

    /// <summary>Objects handed out since the last <see cref="ReleaseAll"/>.</summary>
    public int CreatedCount => createdData.Count;

    /// <summary>A cached object or a new one, recorded until the next <see cref="ReleaseAll"/>.</summary>
    public T CreateTrackingObject()
    {
        var data = cachedData.Count > 0 ? cachedData.Pop() : new T();
        createdData.Add(data);
        return data;
    }

    /// <summary>Takes back every object handed out since the last call, in the order they were handed out.</summary>
    public void ReleaseAll()
    {
        for (var i = 0; i < createdData.Count; i++)
        {
            cachedData.Push(createdData[i]);
        }

        createdData.Clear();
    }
}
