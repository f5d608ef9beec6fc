using Starsling.Core;
using Starsling.Data;
using Starsling.Engine;
using Starsling.Gameplay.Items;
using Starsling.Core.Boot;
using Starsling.Core.Pools;

namespace Starsling.Gameplay.Patterns;

/// <summary>Builds one pooled item holder per pattern entry, in entry order, under a parent.</summary>
public static class ItemLoader
{
    /// <summary>
    /// The holders for <paramref name="list"/> under <paramref name="parent"/>, each showing its entry's kind at its
    /// place. An id the item table lacks is an error; the holders taken until then go back to the pool.
    /// </summary>
    public static ItemHolder[] LoadItemFromData(GameObject parent, IReadOnlyList<ItemPatternData> list, int level)
    {
        var holders = new List<ItemHolder>(list.Count);
        LoadItemFromData(parent, list, level, holders);
        return holders.ToArray();
    }

    /// <summary>As <see cref="LoadItemFromData(GameObject, IReadOnlyList{ItemPatternData}, int)"/>, adding to <paramref name="holders"/>.</summary>
    public static void LoadItemFromData(GameObject parent, IReadOnlyList<ItemPatternData> list, int level, List<ItemHolder> holders)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(list);
        var specs = GameInstance.Instance?.ItemSpecManager ?? throw new InvalidOperationException("The item table is not loaded.");
        var pools = ObjectPoolManager.Instance ?? throw new InvalidOperationException("The object pools are not running.");
        HolderFill.Fill<ItemPatternData, ItemSpec, ItemHolder, Source>(list, holders, new Source(specs, pools, parent, level));
    }

    private readonly struct Source(ItemSpecManager specs, ObjectPoolManager pools, GameObject parent, int level)
        : IHolderSource<ItemPatternData, ItemSpec, ItemHolder>
    {
        public ItemSpec FindSpec(ItemPatternData entry) => specs.FindSpecByID(entry.UniqueID);

        public ItemHolder Take() => pools.GetItemHolder(parent) ?? throw new InvalidOperationException("The item holder pool is empty.");

        public void SetUp(ItemHolder holder, ItemSpec spec, ItemPatternData entry)
        {
            holder.Initialize(spec.ItemIndex);
            holder.ActivatedItem!.LoadItemFromData(entry, level);
        }

        public void Free(ItemHolder holder) => pools.FreeItemHolder(holder);
    }
}
