using Starsling.Engine;
using Starsling.Engine.Pooling;
using Starsling.Gameplay.Blocks;
using Starsling.Gameplay.Items;
using Starsling.UI.Effects;
using Starsling.Core.Config;
using Starsling.Core.Scenes;

namespace Starsling.Core.Pools;

/// <summary>
/// The pools of the play: block holders, item holders, item pick-up and bounce effects, and the one-shot field
/// effects that come back in steady play (stage line, warp swirl, shield shards), filled once at boot (one copy per
/// pool per frame) and the only way play code takes and gives back those objects. Taking re-parents
/// the copy under the caller's parent at its origin with unit scale and activates it. The templates load through
/// <see cref="CommonProcedure"/>, so a missing prefab is logged as the game logs every failed load. Main loop only.
/// </summary>
public sealed class ObjectPoolManager : Singleton<ObjectPoolManager>
{
    public const string BlockHolderPath = "BlockHolder";
    public const string ItemHolderPath = "ItemHolder";
    public const string ItemGetEffectPath = ClientConstants.ItemGetEffectPath;
    public const string BoundEffectPath = ClientConstants.BoundEffectPath;
    public const string StageLineEffectPath = ClientConstants.StageLineEffectPath;
    public const string WarpEffectPath = ClientConstants.WarpEffectPath;
    public const string ShieldDestroyEffectPath = ClientConstants.ShieldDestroyEffectPath;

    public const int BlockPoolCount = 50;
    public const int ItemPoolCount = 80;
    public const int ItemGetEffectPoolCount = 20;
    public const int BoundEffectPoolCount = 10;

    // One stage line is on the field at a time, a warp swirl or a shard burst rarely overlaps the next: two copies
    // each cover steady play; a pool makes another if ever asked for more.
    public const int StageLinePoolCount = 2;
    public const int WarpEffectPoolCount = 2;
    public const int ShieldDestroyEffectPoolCount = 2;

    private readonly ObjectPool<BlockHolder> blockPool = new() { LoadTemplate = CommonProcedure.CreateInstanceUnder<BlockHolder> };
    private readonly ObjectPool<ItemHolder> itemPool = new() { LoadTemplate = CommonProcedure.CreateInstanceUnder<ItemHolder> };
    private readonly ObjectPool<ItemGetEffect> itemGetEffectPool = new() { LoadTemplate = CommonProcedure.CreateInstanceUnder<ItemGetEffect> };
    private readonly ObjectPool<BoundEffect> boundEffectPool = new() { LoadTemplate = CommonProcedure.CreateInstanceUnder<BoundEffect> };
    private readonly ObjectPool<StageLineEffect> stageLinePool = new() { LoadTemplate = CommonProcedure.CreateInstanceUnder<StageLineEffect> };
    private readonly ObjectPool<WarpEffect> warpEffectPool = new() { LoadTemplate = CommonProcedure.CreateInstanceUnder<WarpEffect> };
    private readonly ObjectPool<ShieldDestroyEffect> shieldDestroyEffectPool = new() { LoadTemplate = CommonProcedure.CreateInstanceUnder<ShieldDestroyEffect> };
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

    /// <summary>The stage line pool (counters for tools and tests).</summary>
    public ObjectPool<StageLineEffect> StageLinePool => stageLinePool;

    /// <summary>The warp swirl pool (counters for tools and tests).</summary>
    public ObjectPool<WarpEffect> WarpEffectPool => warpEffectPool;

    /// <summary>The shield shards pool (counters for tools and tests).</summary>
    public ObjectPool<ShieldDestroyEffect> ShieldDestroyEffectPool => shieldDestroyEffectPool;

    /// <summary>
    /// Makes the pools in the order blocks, items, pick-up effects, bounce effects, stage lines, warp swirls, shield
    /// shards. Once per run.
    /// </summary>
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
        stageLinePool.Initialize(StageLineEffectPath, StageLinePoolCount, TemporaryPoolContainer);
        warpEffectPool.Initialize(WarpEffectPath, WarpEffectPoolCount, TemporaryPoolContainer);
        shieldDestroyEffectPool.Initialize(ShieldDestroyEffectPath, ShieldDestroyEffectPoolCount, TemporaryPoolContainer);
    }

    public BlockHolder? GetBlockHolder(GameObject? parent) => Place(blockPool.Get(), parent);

    public ItemHolder? GetItemHolder(GameObject? parent) => Place(itemPool.Get(), parent);

    public ItemGetEffect? GetItemGetEffect(GameObject? parent) => Place(itemGetEffectPool.Get(), parent);

    public BoundEffect? GetBoundEffect(GameObject? parent) => Place(boundEffectPool.Get(), parent);

    public void FreeBlockHolder(BlockHolder? holder) => blockPool.Free(holder);

    public void FreeItemHolder(ItemHolder? holder) => itemPool.Free(holder);

    public void FreeItemGetEffect(ItemGetEffect? effect) => itemGetEffectPool.Free(effect);

    public void FreeBoundEffect(BoundEffect? effect) => boundEffectPool.Free(effect);

    /// <summary>
    /// Lends a one-shot field effect by its asset path (<see cref="StageLineEffectPath"/>, <see cref="WarpEffectPath"/>,
    /// <see cref="ShieldDestroyEffectPath"/>), placed as every lent copy is; null for another path.
    /// </summary>
    public Component? GetOneShotEffect(string path, GameObject? parent) => path switch
    {
        StageLineEffectPath => Place(stageLinePool.Get(), parent),
        WarpEffectPath => Place(warpEffectPool.Get(), parent),
        ShieldDestroyEffectPath => Place(shieldDestroyEffectPool.Get(), parent),
        _ => null,
    };

    /// <summary>Gives a one-shot field effect back to its pool; a copy no pool lent (made outside the pools) is destroyed.</summary>
    public void FreeOneShotEffect(Component? effect)
    {
        switch (effect)
        {
            case StageLineEffect line:
                FreeLent(stageLinePool, line);
                break;
            case WarpEffect warp:
                FreeLent(warpEffectPool, warp);
                break;
            case ShieldDestroyEffect shards:
                FreeLent(shieldDestroyEffectPool, shards);
                break;
            default:
                if (effect.IsAlive())
                {
                    effect!.GameObject.Destroy();
                }

                break;
        }
    }

    private static void FreeLent<T>(ObjectPool<T> pool, T effect)
        where T : Component
    {
        if (pool.ActivatedList.Contains(effect))
        {
            // A copy under a switched-off parent (a field put away) is taken back too, from under the container.
            if (effect.GameObject.ActiveSelf && !effect.GameObject.ActiveInHierarchy && pool.Container is { } container)
            {
                effect.Transform.SetParent(container.Transform, worldPositionStays: true);
            }

            pool.Free(effect);
        }
        else if (effect.IsAlive())
        {
            effect.GameObject.Destroy();
        }
    }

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
