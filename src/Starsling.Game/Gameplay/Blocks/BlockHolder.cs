using System.Numerics;
using Starsling.Engine;

namespace Starsling.Gameplay.Blocks;

/// <summary>
/// The pooled carrier of one block: it holds one child of every block kind, in the order the block table's
/// <c>BlockIndex</c> counts, and shows exactly one of them.
/// </summary>
public sealed class BlockHolder : Component
{
    private int blockIndex = -1;

    /// <summary>One block per kind, by <c>BlockIndex</c>.</summary>
    public Block[] Blocks { get; set; } = Array.Empty<Block>();

    /// <summary>The shown block, or null when none is shown.</summary>
    public Block? ActivatedBlock => blockIndex >= 0 && blockIndex < Blocks.Length ? Blocks[blockIndex] : null;

    /// <summary>Shows block <paramref name="index"/> at the holder's origin.</summary>
    public void Initialize(int index) => Initialize(index, Vector3.Zero);

    /// <summary>
    /// Shows block <paramref name="index"/> only; the holder gets scale 1 at <paramref name="position"/>. An index
    /// outside the children is an error "BlockHolder".
    /// </summary>
    public void Initialize(int index, Vector3 position)
    {
        if (index < 0 || index >= Blocks.Length)
        {
            throw new InvalidOperationException("BlockHolder");
        }

        blockIndex = index;
        for (var i = 0; i < Blocks.Length; i++)
        {
            Blocks[i].GameObject.SetActive(i == index);
        }

        Transform.LocalScale = Vector3.One;
        Transform.LocalPosition = position;
    }
}
