using Starsling.Engine;
using Starsling.Engine.Pooling;
using Starsling.Gameplay.Blocks;
using Starsling.Gameplay.Items;
using Starsling.UI.Effects;

namespace Starsling.Core;

/// <summary>
/// The pools of the play: block holders, item holders, item pick-up effects and bounce effects, filled once at boot
/// (one copy per pool per frame) and the only way play code takes and gives back those objects. Taking re-parents
/// the copy under the caller's parent at its origin with unit scale and activates it. The templates load through
/// <see cref="CommonProcedure"/>, so a missing prefab is logged as the game logs every failed load. Main loop only.
/// </summary>
public sealed class ObjectPoolManager : Singleton<ObjectPoolManager>
{
    public const string BlockHolderPath = "BlockHolder";
    public const string ItemHolderPath = "ItemHolder";
    public const string ItemGetEffectPath = ClientConstants.ItemGetEffectPath;
    public const string BoundEffectPath = ClientConstants.BoundEffectPath;

    public const int BlockPoolCount = 50;
    public const int ItemPoolCount = 80;
    public const int ItemGetEffectPoolCount = 20;
    public const int BoundEffectPoolCount = 10;

    private readonly ObjectPool<BlockHolder> blockPool = new() { LoadTemplate = CommonProcedure.CreateInstanceUnder<BlockHolder> };
    private readonly ObjectPool<ItemHolder> itemPool = new() { LoadTemplate = CommonProcedure.CreateInstanceUnder<ItemHolder> };
    private readonly ObjectPool<ItemGetEffect> itemGetEffectPool = new() { LoadTemplate = CommonProcedure.CreateInstanceUnder<ItemGetEffect> };
    private readonly ObjectPool<BoundEffect> boundEffectPool = new() { LoadTemplate = CommonProcedure.CreateInstanceUnder<BoundEffect> };
    private bool initialized;

    /// <summary>The object the pool containers are made under; set in the scene (the scene builder names it "TemporaryPoolContainer").</summary>
    public GameObject? TemporaryPoolContainer { get; set; }

    /// <summary>True once <see cref="Initialize"/> has made the pools.</summary>
    public bool IsInitialized => initialized;

    public List<BlockHolder> ActivatedBlockHolderList => blockPool.ActivatedList;

    public List<ItemHolder> ActivatedItemHolderList => itemPool.ActivatedList;

    public List<ItemGetEffect> ActivatedItemGetEffectList => itemGetEffectPool.ActivatedList;

    public List<BoundEffect> ActivatedBoundEffectList => boundEffectPool.ActivatedList;

    /// <summary>The block holder pool (counters for tools and tests).</summary>
    public ObjectPool<BlockHolder> BlockPool => blockPool;

    /// <summary>The item holder pool (counters for tools and tests).</summary>
    public ObjectPool<ItemHolder> ItemPool => itemPool;

    /// <summary>Makes the four pools in the order blocks, items, pick-up effects, bounce effects. Once per run.</summary>
    public void Initialize()
    {
        if (initialized)
        {
            return;
        }

        initialized = true;
        TemporaryPoolContainer ??= GameObject.Scene.Find("TemporaryPoolContainer") ?? CommonProcedure.CreateObjectUnder(GameObject, "TemporaryPoolContainer");
        blockPool.Initialize(BlockHolderPath, BlockPoolCount, TemporaryPoolContainer);
        itemPool.Initialize(ItemHolderPath, ItemPoolCount, TemporaryPoolContainer);
        itemGetEffectPool.Initialize(ItemGetEffectPath, ItemGetEffectPoolCount, TemporaryPoolContainer);
        boundEffectPool.Initialize(BoundEffectPath, BoundEffectPoolCount, TemporaryPoolContainer);
    }

    public BlockHolder? GetBlockHolder(GameObject? parent) => Place(blockPool.Get(), parent);

    public ItemHolder? GetItemHolder(GameObject? parent) => Place(itemPool.Get(), parent);

    public ItemGetEffect? GetItemGetEffect(GameObject? parent) => Place(itemGetEffectPool.Get(), parent);

    public BoundEffect? GetBoundEffect(GameObject? parent) => Place(boundEffectPool.Get(), parent);

    public void FreeBlockHolder(BlockHolder? holder) => blockPool.Free(holder);

    public void FreeItemHolder(ItemHolder? holder) => itemPool.Free(holder);

    public void FreeItemGetEffect(ItemGetEffect? effect) => itemGetEffectPool.Free(effect);

    public void FreeBoundEffect(BoundEffect? effect) => boundEffectPool.Free(effect);

    private static T? Place<T>(T? copy, GameObject? parent)
        where T : Component
    {
        if (copy is null)
        {
            return null;
        }

        var t = copy.Transform;
        t.SetParent(parent.IsAlive() ? parent!.Transform : null, worldPositionStays: true);
        t.LocalScale = System.Numerics.Vector3.One;
        t.LocalPosition = System.Numerics.Vector3.Zero;
        copy.GameObject.SetActive(true);
        return copy;
    }
}
