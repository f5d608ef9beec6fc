using System.Numerics;
using Starsling.Engine;

namespace Starsling.Gameplay.Items;

/// <summary>
/// The pooled carrier of one item: one child of every item kind, in the order the item table's <c>ItemIndex</c>
/// counts, of which exactly one is shown.
/// </summary>
public sealed class ItemHolder : Component
{
    private int itemIndex = -1;

    /// <summary>One item per kind, by <c>ItemIndex</c>.</summary>
    public Item[] Items { get; set; } = Array.Empty<Item>();

    /// <summary>The shown item, or null when none is shown.</summary>
    public Item? ActivatedItem => itemIndex >= 0 && itemIndex < Items.Length ? Items[itemIndex] : null;

    /// <summary>Shows item <paramref name="index"/> at the holder's origin.</summary>
    public void Initialize(int index) => Initialize(index, Vector3.Zero);

    /// <summary>
    /// Shows item <paramref name="index"/> only; the holder gets scale 1 at <paramref name="position"/>. An index
    /// outside the children is an error "ItemHolder".
    /// </summary>
    public void Initialize(int index, Vector3 position)
    {
        if (index < 0 || index >= Items.Length)
        {
            throw new InvalidOperationException("ItemHolder");
        }

        itemIndex = index;
        for (var i = 0; i < Items.Length; i++)
        {
            Items[i].GameObject.SetActive(i == index);
        }

        Transform.LocalScale = Vector3.One;
        Transform.LocalPosition = position;
    }
}
