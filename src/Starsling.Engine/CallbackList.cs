namespace Starsling.Engine;

/// <summary>
/// An ordered list of callback receivers that tolerates adds and removes while it is being walked:
/// removed entries become holes that are compacted after the walk; entries added during a walk are
/// called from the next walk on.
/// </summary>
internal sealed class CallbackList<T> where T : class
{
    private readonly List<T?> items = new();
    private int walking;
    private bool hasHoles;

    public int Count => items.Count;

    public void Add(T item) => items.Add(item);

    public void Remove(T item)
    {
        var index = items.IndexOf(item);
        if (index < 0)
        {
            return;
        }

        if (walking > 0)
        {
            items[index] = null;
            hasHoles = true;
        }
        else
        {
            items.RemoveAt(index);
        }
    }

    /// <summary>Calls <paramref name="call"/> for each entry present when the walk began and still present.</summary>
    public void Walk<TState>(TState state, Action<T, TState> call)
    {
        walking++;
        try
        {
            var count = items.Count;
            for (var i = 0; i < count; i++)
            {
                var item = items[i];
                if (item is not null)
                {
                    call(item, state);
                }
            }
        }
        finally
        {
            walking--;
            if (walking == 0 && hasHoles)
            {
                items.RemoveAll(static x => x is null);
                hasHoles = false;
            }
        }
    }
}
