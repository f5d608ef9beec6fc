namespace Starsling.Core;

/// <summary>A cache of plain objects: released objects are handed out again, newest first. It never discards any.</summary>
public sealed class ObjCache<T>
    where T : class, new()
{
    private readonly Stack<T> cachedData = new();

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
