using System.Globalization;
using System.Numerics;
using System.Text;
using Starsling.Core;
using Starsling.Data;
using Starsling.Engine;
using Starsling.Engine.UI;
using Starsling.Gameplay.Blocks;
using Starsling.Gameplay.Items;
using Starsling.Gameplay.Patterns;
using Starsling.Core.Boot;
using Starsling.Core.Diagnostics;
using Starsling.Core.Randomness;
using Starsling.Core.Pools;

namespace Starsling.PatternEditor;

/// <summary>One category of random blocks: its switch, level range and count range.</summary>
public sealed class BlockCategory
{
    public BlockCategory(BlockSkillType skill, int levelMin, int levelMax, int countMin, int countMax)
    {
        Skill = skill;
        LevelMin = levelMin;
        LevelMax = levelMax;
        CountMin = countMin;
        CountMax = countMax;
    }

    public BlockSkillType Skill { get; }

    public bool On { get; set; } = true;

    public int LevelMin { get; set; }

    public int LevelMax { get; set; }

    public int CountMin { get; set; }

    public int CountMax { get; set; }
}

/// <summary>One kind of power-up item: its switch and count range.</summary>
public sealed class ItemCategory
{
    public ItemCategory(ItemRewardType type)
    {
        Type = type;
    }

    public ItemRewardType Type { get; }

    public bool On { get; set; } = true;

    public int CountMin { get; set; } = 1;

    public int CountMax { get; set; } = 1;
}

/// <summary>
/// The pattern editor's field: four areas (random blocks, the wormhole pair, power-up items, hand-placed coins), a
/// generator for each, and saving and loading of pattern files. Items, coins and wormhole ends can be dragged.
/// Holders come from the pools; every position is local to its area, which is centred on the pattern.
/// </summary>
public sealed class PatternGenerator : Component
{
    /// <summary>Block table child shown for a wormhole entry and exit.</summary>
    public const int WarpInIndex = 8;
    public const int WarpOutIndex = 9;

    /// <summary>Size of a wormhole end's box collider in the editor.</summary>
    public const float WormholeColliderSize = 200f;

    public GameObject? BlockArea { get; set; }

    public GameObject? WormholeArea { get; set; }

    public GameObject? ItemArea { get; set; }

    public GameObject? CoinArea { get; set; }

    /// <summary>The level written into a saved file.</summary>
    public int PatternLevel { get; set; } = 1;

    public BlockCategory Normal { get; } = new(BlockSkillType.None, 1, 1, 2, 4);

    public BlockCategory Flame { get; } = new(BlockSkillType.Flame, 1, 1, 1, 2);

    public BlockCategory Shooter { get; } = new(BlockSkillType.Shooter, 1, 1, 0, 1);

    public IReadOnlyList<ItemCategory> Items { get; } = new[]
    {
        new ItemCategory(ItemRewardType.Freeze), new ItemCategory(ItemRewardType.Shield), new ItemCategory(ItemRewardType.Fever),
        new ItemCategory(ItemRewardType.Magnet), new ItemCategory(ItemRewardType.Clock),
    };

    /// <summary>The small coin (reward value 1) and the large coin (the first with a value above 1).</summary>
    public ItemSpec? SmallCoin { get; private set; }

    public ItemSpec? LargeCoin { get; private set; }

    /// <summary>Categories asked for that the block table has no kind for (level and skill), for the notice.</summary>
    public List<string> Missing { get; } = new();

    private static GameInstance Game => GameInstance.Instance ?? throw new InvalidOperationException("The game instance is not running.");

    private static ObjectPoolManager Pools => ObjectPoolManager.Instance ?? throw new InvalidOperationException("The pools are not running.");

    /// <summary>Binds the generators to the tables: finds the two coins.</summary>
    public void Initialize()
    {
        var coins = Game.ItemSpecManager!.FindSpecListByRewardType(ItemRewardType.Coin);
        SmallCoin = coins.FirstOrDefault(c => c.RewardValue == 1);
        LargeCoin = coins.FirstOrDefault(c => c.RewardValue > 1);
    }

    public void OnClicked_ClearButton()
    {
        Log.Notice("OnClicked_ClearButton");
        ClearArea(BlockArea);
        ClearArea(WormholeArea);
        ClearArea(ItemArea);
        ClearArea(CoinArea);
        Initialize();
    }

    public void OnClicked_BlockGenerateButton()
    {
        Log.Notice("OnClicked_BlockGenerateButton");
        ClearArea(BlockArea);
        Missing.Clear();
        if (Normal.On)
        {
            GenerateNormalBlock();
        }

        if (Flame.On)
        {
            GenerateFlameBlock();
        }

        if (Shooter.On)
        {
            GenerateShooterBlock();
        }
    }

    public void GenerateNormalBlock() => Generate(Normal);

    public void GenerateFlameBlock() => Generate(Flame);

    public void GenerateShooterBlock() => Generate(Shooter);

    public void OnClicked_ItemGenerateButton()
    {
        Log.Notice("OnClicked_ItemGenerateButton");
        ClearArea(ItemArea);
        var random = Game.RandomGenerator;
        foreach (var kind in Items)
        {
            if (!kind.On)
            {
                continue;
            }

            var spec = Game.ItemSpecManager!.FindSpecListByRewardType(kind.Type).FirstOrDefault();
            if (spec is null)
            {
                continue;
            }

            var count = random.Range(Math.Min(kind.CountMin, kind.CountMax), Math.Max(kind.CountMin, kind.CountMax) + 1);
            for (var i = 0; i < count; i++)
            {
                var item = PlaceItem(ItemArea, spec, Vector2.Zero);
                item?.DeployItemRandomly();
            }
        }
    }

    public void OnClicked_Coin_SGenerateButton()
    {
        Log.Notice("OnClicked_Coin_SGenerateButton");
        if (SmallCoin is not null && PlaceItem(CoinArea, SmallCoin, Vector2.Zero) is { } coin)
        {
            coin.Transform.Parent!.GameObject.Name = "Coin_S";
        }
    }

    public void OnClicked_Coin_LGenerateButton()
    {
        Log.Notice("OnClicked_Coin_LGenerateButton");
        if (LargeCoin is not null && PlaceItem(CoinArea, LargeCoin, Vector2.Zero) is { } coin)
        {
            coin.Transform.Parent!.GameObject.Name = "Coin_L";
        }
    }

    /// <summary>Adds the wormhole pair, entry low left and exit high right, when the area holds none.</summary>
    public void OnClicked_WormholeGenerateButton()
    {
        Log.Notice("OnClicked_WormholeGenerateButton");
        if (WormholeArea is null || ActiveChildren(WormholeArea).Count > 0)
        {
            return;
        }

        var blocks = Game.BlockSpecManager!;
        PlaceWormholeEnd(blocks.GetWarpInBlockSpec(), WarpInIndex, new Vector2(-300f, -400f));
        PlaceWormholeEnd(blocks.GetWarpOutBlockSpec(), WarpOutIndex, new Vector2(300f, 400f));
    }

    /// <summary>The areas as a pattern: blocks then the wormhole pair; items then coins; no file name.</summary>
    public PatternData BuildPatternData()
    {
        var data = new PatternData { Level = PatternLevel, Filename = null };
        data.BlockList.AddRange(GetBlockData());
        data.BlockList.AddRange(GetWormholeData());
        data.ItemList.AddRange(GetItemData());
        data.ItemList.AddRange(GetCoinData());
        return data;
    }

    /// <summary>Writes the areas as a new pattern file in <paramref name="folder"/> and returns its path.</summary>
    public string SaveTo(string folder, DateTime localTime)
    {
        Directory.CreateDirectory(folder);
        var name = FileNameFor(PatternLevel, localTime);
        var path = Path.Combine(folder, name);
        for (var n = 1; File.Exists(path); n++)
        {
            // Two saves within a second: the second one's seconds move on, so no file is overwritten.
            path = Path.Combine(folder, FileNameFor(PatternLevel, localTime.AddSeconds(n)));
        }

        File.WriteAllText(path, PatternJson.Write(BuildPatternData()) + "\n", new UTF8Encoding(false));
        Log.Notice("Pattern saved: {0}", path);
        return path;
    }

    /// <summary>The file name of a pattern of <paramref name="level"/> saved at <paramref name="localTime"/>.</summary>
    public static string FileNameFor(int level, DateTime localTime) =>
        string.Format(CultureInfo.InvariantCulture, "Pattern_Lv{0:D2}_{1}.txt", level, localTime.ToString("MMdd_HHmmss", CultureInfo.InvariantCulture));

    /// <summary>Clears the areas and lays the pattern file at <paramref name="path"/> out in them.</summary>
    public PatternData? Load(string path)
    {
        var loader = GetComponent<PatternLoader>() ?? GameObject.AddComponent<PatternLoader>();
        loader.BlockArea = BlockArea;
        loader.WormholeArea = WormholeArea;
        loader.ItemArea = ItemArea;
        loader.CoinArea = CoinArea;
        PatternData data;
        try
        {
            data = PatternJson.Parse(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            Log.Error("잘못된 패턴 파일 읽기 오류 : {0}\n{1}", path, e.ToString());
            return null;
        }

        OnClicked_ClearButton();
        loader.LoadPattern(path);
        PatternLevel = data.Level;
        foreach (var child in ActiveChildren(CoinArea))
        {
            var small = child.GetComponent<ItemHolder>()?.ActivatedItem?.Spec is { RewardValue: 1 };
            child.Name = small ? "Coin_S" : "Coin_L";
        }

        MakeDraggable(WormholeArea);
        MakeDraggable(ItemArea);
        MakeDraggable(CoinArea);
        return data;
    }

    public List<BlockPatternData> GetBlockData()
    {
        var list = new List<BlockPatternData>();
        foreach (var holder in ActiveChildren(BlockArea))
        {
            if (holder.GetComponent<BlockHolder>()?.ActivatedBlock is not { Spec: { } spec } block)
            {
                continue;
            }

            var p = block.Transform.LocalPosition + holder.Transform.LocalPosition;
            var own = block.Data;
            list.Add(new BlockPatternData
            {
                UniqueID = spec.UniqueID,
                Angle = Cut(block.Transform.LocalAngleZ),
                PosX = Cut(p.X),
                PosY = Cut(p.Y),
                Scale = own?.Scale ?? 1f,
                MovementRange = own?.MovementRange ?? 0,
                MovementDuration = own?.MovementDuration ?? 0f,
                MovementAngle = own?.MovementAngle ?? 0,
                RotationSpeed = own?.RotationSpeed ?? 0,
            });
        }

        return list;
    }

    /// <summary>The wormhole pair, entry first; nothing unless the area holds exactly two ends.</summary>
    public List<BlockPatternData> GetWormholeData()
    {
        var list = new List<BlockPatternData>();
        var ends = ActiveChildren(WormholeArea);
        if (ends.Count != 2)
        {
            return list;
        }

        var warpIn = Game.BlockSpecManager!.GetWarpInBlockSpec().UniqueID;
        var entries = new List<(bool IsEntry, BlockPatternData Data)>();
        foreach (var holder in ends)
        {
            var block = holder.GetComponent<BlockHolder>()?.ActivatedBlock;
            var id = block?.Spec?.UniqueID ?? 0;
            var t = block?.Transform ?? holder.Transform;
            var p = holder.Transform.LocalPosition + (block is null ? Vector3.Zero : block.Transform.LocalPosition);
            entries.Add((id == warpIn, new BlockPatternData
            {
                UniqueID = id,
                Angle = Cut(t.LocalAngleZ),
                PosX = Cut(p.X),
                PosY = Cut(p.Y),
                Scale = 1f,
            }));
        }

        list.AddRange(entries.Where(e => e.IsEntry).Select(e => e.Data));
        list.AddRange(entries.Where(e => !e.IsEntry).Select(e => e.Data));
        return list;
    }

    public List<ItemPatternData> GetItemData()
    {
        var list = new List<ItemPatternData>();
        foreach (var holder in ActiveChildren(ItemArea))
        {
            if (holder.GetComponent<ItemHolder>()?.ActivatedItem is { Spec: { } spec } item)
            {
                var p = holder.Transform.LocalPosition + item.Transform.LocalPosition;
                list.Add(new ItemPatternData { UniqueID = spec.UniqueID, PosX = Cut(p.X), PosY = Cut(p.Y) });
            }
        }

        return list;
    }

    /// <summary>
    /// Coins: the small one (its object's name holds "_S") is id 3, anything else the large one (4). The editor
    /// names each coin it places "Coin_S" or "Coin_L", since the holders' own coin objects are named otherwise.
    /// </summary>
    public List<ItemPatternData> GetCoinData()
    {
        var list = new List<ItemPatternData>();
        foreach (var holder in ActiveChildren(CoinArea))
        {
            var item = holder.GetComponent<ItemHolder>()?.ActivatedItem;
            var name = holder.Name + "/" + (item?.GameObject.Name ?? string.Empty);
            var p = holder.Transform.LocalPosition + (item is null ? Vector3.Zero : item.Transform.LocalPosition);
            list.Add(new ItemPatternData
            {
                UniqueID = name.Contains("_S", StringComparison.Ordinal) ? 3 : 4,
                PosX = Cut(p.X),
                PosY = Cut(p.Y),
            });
        }

        return list;
    }

    /// <summary>
    /// A value cut to a whole number towards zero, after the float noise of a transform's round trip (a stored 125°
    /// reads back as 124.99998°) is taken off, so saving what was loaded writes the same numbers.
    /// </summary>
    public static int Cut(float value) => (int)(value + (value >= 0f ? 1e-3f : -1e-3f));

    /// <summary>The active children of <paramref name="area"/>, in scene order.</summary>
    public static List<GameObject> ActiveChildren(GameObject? area)
    {
        var list = new List<GameObject>();
        if (area is null)
        {
            return list;
        }

        for (var i = 0; i < area.Transform.ChildCount; i++)
        {
            var child = area.Transform.GetChild(i).GameObject;
            if (child.ActiveSelf && !child.IsDestroyed)
            {
                list.Add(child);
            }
        }

        return list;
    }

    private void Generate(BlockCategory category)
    {
        var random = Game.RandomGenerator;
        var blocks = Game.BlockSpecManager!;
        var count = category.CountMax;
        if (category.CountMin < category.CountMax)
        {
            count = random.Range(category.CountMin, category.CountMax + 1);
        }

        for (var i = 0; i < count; i++)
        {
            var level = random.Range(Math.Min(category.LevelMin, category.LevelMax), Math.Max(category.LevelMin, category.LevelMax) + 1);
            var spec = PickBlock(blocks, level, category.Skill, random);
            if (spec is null)
            {
                // No kind of that level and skill: nothing is placed, and the notice says so.
                Missing.Add(string.Format(CultureInfo.InvariantCulture, "{0} Lv{1}", category.Skill, level));
                continue;
            }

            var holder = Pools.GetBlockHolder(BlockArea);
            if (holder is null)
            {
                continue;
            }

            holder.Initialize(spec.BlockIndex, Vector3.Zero);
            holder.ActivatedBlock!.Initialize(spec);
        }
    }

    private static BlockSpec? PickBlock(BlockSpecManager blocks, int level, BlockSkillType skill, RandomGenerator random)
    {
        var matches = blocks.Specs.Where(s => s.BlockLevel == level && s.SkillType == skill).ToList();
        return matches.Count == 0 ? null : matches[random.Range(0, matches.Count)];
    }

    private Item? PlaceItem(GameObject? area, ItemSpec spec, Vector2 at)
    {
        var holder = Pools.GetItemHolder(area);
        if (holder is null)
        {
            return null;
        }

        holder.Initialize(spec.ItemIndex, new Vector3(at, 0f));
        var item = holder.ActivatedItem!;
        item.LoadItemFromData(new ItemPatternData { UniqueID = spec.UniqueID }, PatternLevel);
        AddDrag(holder.GameObject);
        return item;
    }

    private void PlaceWormholeEnd(BlockSpec spec, int index, Vector2 at)
    {
        var holder = Pools.GetBlockHolder(WormholeArea);
        if (holder is null)
        {
            return;
        }

        holder.Initialize(index, new Vector3(at, 0f));
        var block = holder.ActivatedBlock!;
        block.SetSpec(spec);
        if (block.Collider is Engine.Physics.CircleCollider2D circle)
        {
            circle.Radius = WormholeColliderSize / 2f;
        }

        AddDrag(holder.GameObject);
    }

    private static void MakeDraggable(GameObject? area)
    {
        foreach (var child in ActiveChildren(area))
        {
            AddDrag(child);
        }
    }

    private static void AddDrag(GameObject holder)
    {
        if (holder.GetComponent<UIDragDropItem>() is null)
        {
            holder.AddComponent<UIDragDropItem>();
        }

        if (holder.GetComponent<UITouchArea>() is null)
        {
            var area = holder.AddComponent<UITouchArea>();
            area.Size = new Vector2(120f, 120f);
        }
    }

    private static void ClearArea(GameObject? area)
    {
        foreach (var child in ActiveChildren(area))
        {
            if (child.GetComponent<BlockHolder>() is { } b)
            {
                Pools.FreeBlockHolder(b);
            }
            else if (child.GetComponent<ItemHolder>() is { } i)
            {
                child.Name = ItemHolderPrefab.Path;
                Pools.FreeItemHolder(i);
            }
            else
            {
                child.Destroy();
            }
        }
    }
}
