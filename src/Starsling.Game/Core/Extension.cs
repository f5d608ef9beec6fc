namespace Starsling.Core;

/// <summary>Small list helpers.</summary>
public static class Extension
{
    /// <summary>Appends <paramref name="reserveSize"/> default entries, so the list can then be written by index.</summary>
    public static void Reserve<T>(this List<T> list, int reserveSize)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (reserveSize <= 0)
        {
            return;
        }

        list.Capacity = Math.Max(list.Capacity, list.Count + reserveSize);
        for (var i = 0; i < reserveSize; i++)
        {
            list.Add(default!);
        }
    }
}
