using Starsling.Core;
using Starsling.Data;
using Starsling.Engine;
using Starsling.Engine.UI;
using Starsling.Gameplay.Blocks;
using Starsling.Gameplay.Field;
using Starsling.Gameplay.Items;
using Starsling.Core.Pools;

namespace Starsling.Gameplay.Patterns;

/// <summary>
/// One deployed pattern: the block and item holders lent to it by the pools, and the area widget whose visibility
/// tells when the pattern has scrolled away. Each frame a pattern not yet passed checks whether it is off screen
/// with the play camera above it; then it counts as passed, the play field creates the next pattern, and this one
/// gives its holders back and removes itself.
/// </summary>
public sealed class PatternHolder : Component, IUpdatable
{
    // Sized for the busiest patterns (a fever pattern lends a few dozen items), so a reused holder never grows them.
    private readonly List<BlockHolder> blockHolders = new(32);
    private readonly List<ItemHolder> itemHolders = new(64);
    private Block? warpOutBlock;
    private bool isClearedPattern;

    /// <summary>Covers the pattern's area (1024 × 1280).</summary>
    public Widget? AreaWidget { get; set; }

    /// <summary>Editor aids, hidden in play.</summary>
    public UISprite? BorderSprite { get; set; }

    public GameObject? PatternNameArea { get; set; }

    public UILabel? PatternName1 { get; set; }

    public UILabel? PatternName2 { get; set; }

    /// <summary>The play field the pattern is deployed in; its camera decides when the pattern has been passed.</summary>
    public PlayField? Field { get; set; }

    /// <summary>Told when the pattern has been passed, before it is removed (the play field counts it and creates the next one).</summary>
    public Action<PatternHolder>? Passed { get; set; }

    /// <summary>
    /// Takes the holder back once it is removed, to be deployed again; without it <see cref="Destroy"/> removes the
    /// pattern's object from the scene.
    /// </summary>
    public Action<PatternHolder>? Free { get; set; }

    /// <summary>The pattern record deployed into this holder (for logs, tools and tests).</summary>
    public PatternData? Data { get; set; }

    /// <summary>True once the pattern has been passed and is being removed.</summary>
    public bool IsClearedPattern => isClearedPattern;

    /// <summary>The block holders of the pattern, in entry order.</summary>
    public IReadOnlyList<BlockHolder> BlockHolders => blockHolders;

    /// <summary>The item holders of the pattern, in entry order.</summary>
    public IReadOnlyList<ItemHolder> ItemHolders => itemHolders;

    /// <summary>
    /// Keeps the holders, finds the first WarpOut block in entry order, clears the passed flag and hides the
    /// editor aids. The name is not used.
    /// </summary>
    public void Initialize(IReadOnlyList<BlockHolder> blocks, IReadOnlyList<ItemHolder> items, string? name)
    {
        ArgumentNullException.ThrowIfNull(blocks);
        ArgumentNullException.ThrowIfNull(items);
        if (!ReferenceEquals(blocks, blockHolders))
        {
            blockHolders.Clear();
            for (var i = 0; i < blocks.Count; i++)
            {
                blockHolders.Add(blocks[i]);
            }
        }

        if (!ReferenceEquals(items, itemHolders))
        {
            itemHolders.Clear();
            for (var i = 0; i < items.Count; i++)
            {
                itemHolders.Add(items[i]);
            }
        }

        warpOutBlock = null;
        for (var i = 0; i < blockHolders.Count; i++)
        {
            var block = blockHolders[i].ActivatedBlock;
            if (block?.Spec is { SkillType: BlockSkillType.WarpOut })
            {
                warpOutBlock = block;
                break;
            }
        }

        isClearedPattern = false;
        if (BorderSprite is not null)
        {
            BorderSprite.Alpha = 0f;
        }

        PatternNameArea?.SetActive(false);
    }

    /// <summary>The exit of the pattern's wormholes (the first WarpOut block in entry order), or null.</summary>
    public Block? GetWormholeOutBlock() => warpOutBlock;

    /// <summary>Freezes every shown block that is active in the scene.</summary>
    public void FreezeAllBlock()
    {
        for (var i = 0; i < blockHolders.Count; i++)
        {
            var block = blockHolders[i].ActivatedBlock;
            if (block is not null && block.GameObject.ActiveInHierarchy)
            {
                block.FreezeBlock();
            }
        }
    }

    /// <summary>Thaws every shown block that is active in the scene.</summary>
    public void UnfreezeAllBlock()
    {
        for (var i = 0; i < blockHolders.Count; i++)
        {
            var block = blockHolders[i].ActivatedBlock;
            if (block is not null && block.GameObject.ActiveInHierarchy)
            {
                block.UnfreezeBlock();
            }
        }
    }

    /// <summary>Gives every block and item holder back to its pool and forgets them.</summary>
    public void FreeAllBlock()
    {
        var pools = ObjectPoolManager.Instance;
        if (pools is not null)
        {
            for (var i = 0; i < blockHolders.Count; i++)
            {
                pools.FreeBlockHolder(blockHolders[i]);
            }

            for (var i = 0; i < itemHolders.Count; i++)
            {
                pools.FreeItemHolder(itemHolders[i]);
            }
        }

        blockHolders.Clear();
        itemHolders.Clear();
        warpOutBlock = null;
        Data = null;
    }

    /// <summary>Gives the holders back, then goes back to the play field's spare patterns or removes its object.</summary>
    public void Destroy()
    {
        FreeAllBlock();
        if (Free is not null)
        {
            Free(this);
        }
        else
        {
            GameObject.Destroy();
        }
    }

    void IUpdatable.Update()
    {
        if (isClearedPattern || AreaWidget is null)
        {
            return;
        }

        // The cheap test first: a pattern whose middle the camera has not passed stays, on screen or not.
        var field = Field;
        if (field is null || field.CameraPosition.Y <= Transform.LocalPosition.Y || AreaWidget.IsVisibleOnScreen)
        {
            return;
        }

        isClearedPattern = true;
        Passed?.Invoke(this);
        Destroy();
    }
}
