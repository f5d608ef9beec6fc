using System.Numerics;
using Starsling.Engine;

namespace Starsling.Gameplay;

/// <summary>
/// A pooled carrier that holds one child of every kind of a table (in the order the table's index column counts)
/// and shows exactly one of them: the base of the block holder and the item holder.
/// </summary>
public abstract class KindHolder<TKind> : Component
    where TKind : Component
{
    private readonly string errorName;
    private int shownIndex = -1;

    /// <summary>A holder whose out-of-range index is reported as the error <paramref name="errorName"/>.</summary>
    protected KindHolder(string errorName)
    {
        this.errorName = errorName;
    }

    /// <summary>One child per kind, by the table's index.</summary>
    protected TKind[] Kinds { get; set; } = Array.Empty<TKind>();

    /// <summary>The shown child, or null when none is shown.</summary>
    protected TKind? Shown => shownIndex >= 0 && shownIndex < Kinds.Length ? Kinds[shownIndex] : null;

    /// <summary>Shows kind <paramref name="index"/> at the holder's origin.</summary>
    public void Initialize(int index) => Initialize(index, Vector3.Zero);

    /// <summary>
    /// Shows kind <paramref name="index"/> only; the holder gets scale 1 at <paramref name="position"/>. An index
    /// outside the children is an error named after the holder ("BlockHolder", "ItemHolder").
    /// </summary>
    public void Initialize(int index, Vector3 position)
    {
        if (index < 0 || index >= Kinds.Length)
        {
            throw new InvalidOperationException(errorName);
        }

        shownIndex = index;
        for (var i = 0; i < Kinds.Length; i++)
        {
            Kinds[i].GameObject.SetActive(i == index);
        }

        Transform.LocalScale = Vector3.One;
        Transform.LocalPosition = position;
    }
}
