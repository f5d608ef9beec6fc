namespace Starsling.Engine;

/// <summary>
/// The services a scene's game keeps for as long as the scene lives, at most one of each type: what would otherwise
/// be process-wide state (a coin count, a request queue, a cache of managers) belongs to the scene, so two scenes in
/// one process (tests in parallel, a bot pool, a server replaying runs) never share it, and a new scene starts clean.
/// A look-up is an array index (each type gets its slot number once per process), so the per-frame paths that reach
/// a service through a static facade take no lock and allocate nothing. Read and written on the scene's own thread;
/// work from other threads reaches a service through <see cref="Scene.Dispatcher"/>.
/// </summary>
public sealed class SceneServices
{
    private static int nextSlot;
    private object?[] slots = new object?[32];

    internal SceneServices()
    {
    }

    /// <summary>The service of type <typeparamref name="T"/>, or null when none was set.</summary>
    public T? Find<T>()
        where T : class
    {
        var index = Slot<T>.Index;
        return index < slots.Length ? (T?)slots[index] : null;
    }

    /// <summary>The service of type <typeparamref name="T"/>, made by <paramref name="make"/> the first time it is asked for.</summary>
    public T GetOrAdd<T>(Func<T> make)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(make);
        if (Find<T>() is { } existing)
        {
            return existing;
        }

        var made = make() ?? throw new InvalidOperationException($"The factory of {typeof(T).Name} made nothing.");
        Set(made);
        return made;
    }

    /// <summary>Sets (or, with null, removes) the service of type <typeparamref name="T"/>.</summary>
    public void Set<T>(T? service)
        where T : class
    {
        var index = Slot<T>.Index;
        if (index >= slots.Length)
        {
            if (service is null)
            {
                return;
            }

            Array.Resize(ref slots, Math.Max(index + 1, slots.Length * 2));
        }

        slots[index] = service;
    }

    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref nextSlot) - 1;
    }
}
