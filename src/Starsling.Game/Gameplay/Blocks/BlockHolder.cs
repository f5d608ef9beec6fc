namespace Starsling.Gameplay.Blocks;

/// <summary>
/// The pooled carrier of one block: it holds one child of every block kind, in the order the block table's
/// <c>BlockIndex</c> counts, and shows exactly one of them.
/// </summary>
public sealed class BlockHolder : KindHolder<Block>
{
    public BlockHolder()
        : base(nameof(BlockHolder))
    {
    }

    /// <summary>One block per kind, by <c>BlockIndex</c>.</summary>
    public Block[] Blocks
    {
        get => Kinds;
        set => Kinds = value;
    }

    /// <summary>The shown block, or null when none is shown.</summary>
    public Block? ActivatedBlock => Shown;
}
