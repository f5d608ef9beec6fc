namespace Starsling.Gameplay.Items;

/// <summary>
/// The pooled carrier of one item: one child of every item kind, in the order the item table's <c>ItemIndex</c>
/// counts, of which exactly one is shown.
/// </summary>
public sealed class ItemHolder : KindHolder<Item>
{
    public ItemHolder()
        : base(nameof(ItemHolder))
    {
    }

    /// <summary>One item per kind, by <c>ItemIndex</c>.</summary>
    public Item[] Items
    {
        get => Kinds;
        set => Kinds = value;
    }

    /// <summary>The shown item, or null when none is shown.</summary>
    public Item? ActivatedItem => Shown;
}
