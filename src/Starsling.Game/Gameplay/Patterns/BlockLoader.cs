using Starsling.Core;
using Starsling.Data;
using Starsling.Engine;
using Starsling.Gameplay.Blocks;
using Starsling.Core.Boot;
using Starsling.Core.Pools;

namespace Starsling.Gameplay.Patterns;

/// <summary>Builds one pooled block holder per pattern entry, in entry order, under a parent.</summary>
public static class BlockLoader
{
    /// <summary>
    /// The holders for <paramref name="list"/> under <paramref name="parent"/>, each showing its entry's kind and
    /// laid out from it. An id the block table lacks is an error; the holders taken until then go back to the pool.
    /// </summary>
    public static BlockHolder[] LoadBlockFromData(GameObject parent, IReadOnlyList<BlockPatternData> list)
    {
        var holders = new List<BlockHolder>(list.Count);
        LoadBlockFromData(parent, list, holders);
        return holders.ToArray();
    }

    /// <summary>As <see cref="LoadBlockFromData(GameObject, IReadOnlyList{BlockPatternData})"/>, adding to <paramref name="holders"/>.</summary>
    public static void LoadBlockFromData(GameObject parent, IReadOnlyList<BlockPatternData> list, List<BlockHolder> holders)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(list);
        var specs = GameInstance.Instance?.BlockSpecManager ?? throw new InvalidOperationException("The block table is not loaded.");
        var pools = ObjectPoolManager.Instance ?? throw new InvalidOperationException("The object pools are not running.");
        HolderFill.Fill<BlockPatternData, BlockSpec, BlockHolder, Source>(list, holders, new Source(specs, pools, parent));
    }

    private readonly struct Source(BlockSpecManager specs, ObjectPoolManager pools, GameObject parent)
        : IHolderSource<BlockPatternData, BlockSpec, BlockHolder>
    {
        public BlockSpec FindSpec(BlockPatternData entry) => specs.FindSpecByID(entry.UniqueID);

        public BlockHolder Take() => pools.GetBlockHolder(parent) ?? throw new InvalidOperationException("The block holder pool is empty.");

        public void SetUp(BlockHolder holder, BlockSpec spec, BlockPatternData entry)
        {
            holder.Initialize(spec.BlockIndex);
            holder.ActivatedBlock!.LoadBlockFromData(entry);
        }

        public void Free(BlockHolder holder) => pools.FreeBlockHolder(holder);
    }
}
