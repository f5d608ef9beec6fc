using System.Numerics;
using System.Text.Json;
using Starsling.Core;
using Starsling.Data;
using Starsling.Engine;
using Starsling.Engine.Assets;
using Starsling.Gameplay.Blocks;
using Starsling.Gameplay.Items;
using Starsling.Core.Boot;
using Starsling.Core.Diagnostics;
using Starsling.Core.Pools;

namespace Starsling.Gameplay.Patterns;

/// <summary>
/// Reads the pattern files of the resource folder "Patterns" and deploys one pattern into a pattern holder with
/// block and item holders from the pools. Its four areas are the pattern editor's.
/// </summary>
public sealed class PatternLoader : Component
{
    /// <summary>The resource folder of the pattern files.</summary>
    public const string PatternFolder = "Patterns";

    private const string ReadErrorFormat = "잘못된 패턴 파일 읽기 오류 : {0}";

    private readonly List<BlockHolder> deployBlocks = new();
    private readonly List<ItemHolder> deployItems = new();

    /// <summary>Editor areas: ordinary blocks, wormhole ends, items, coins.</summary>
    public GameObject? BlockArea { get; set; }

    public GameObject? WormholeArea { get; set; }

    public GameObject? ItemArea { get; set; }

    public GameObject? CoinArea { get; set; }

    /// <summary>
    /// Reads every pattern file in the order the resource system lists them and names each record after its file.
    /// A file that does not parse is left out, with a warning that names it. In a scene of placeholder assets the
    /// records are shared, read-only, with the process's other such scenes.
    /// </summary>
    public static List<PatternData> LoadAllPatterns()
    {
        if (PlaceholderAssets.IsUsedBy(Engine.Scene.Active))
        {
            // A game that only plays (a replay check) never edits its patterns: it shares one parsed library with
            // every such game of the process, in a list of its own.
            return new List<PatternData>(SharedPatterns());
        }

        return ReadAllPatterns();
    }

    private static readonly object SharedGate = new();
    private static (string Root, List<PatternData> Patterns)? shared;

    private static List<PatternData> SharedPatterns()
    {
        var root = Resources.Root;
        lock (SharedGate)
        {
            if (shared is not { } known || known.Root != root)
            {
                known = (root, ReadAllPatterns());
                shared = known;
            }

            return known.Patterns;
        }
    }

    private static List<PatternData> ReadAllPatterns()
    {
        var result = new List<PatternData>();
        var paths = Resources.ListPaths<TextAsset>(PatternFolder);
        for (var i = 0; i < paths.Count; i++)
        {
            var asset = Resources.Load<TextAsset>(paths[i]);
            if (asset is null)
            {
                Log.Warning("Pattern file {0} could not be read; it is left out", paths[i]);
                continue;
            }

            var data = ReadPattern(paths[i], asset.Bytes);
            Resources.Unload<TextAsset>(paths[i]);
            if (data is not null)
            {
                result.Add(data);
            }
        }

        return result;
    }

    /// <summary>
    /// Parses one pattern file's bytes and names the record after the file; null, with a warning that names the
    /// file, when it does not parse.
    /// </summary>
    public static PatternData? ReadPattern(string path, byte[] bytes)
    {
        try
        {
            var data = PatternJson.Parse(bytes);
            data.Filename = FileNameOf(path);
            return data;
        }
        catch (Exception e) when (e is JsonException or System.Text.DecoderFallbackException or NotSupportedException)
        {
            Log.Warning("Pattern file {0} does not parse and is left out: {1}", path, e.Message);
            return null;
        }
    }

    /// <summary>Reads the one pattern file "Patterns/" + <paramref name="name"/>; null (with a logged error) when it does not parse.</summary>
    public static PatternData? LoadPatternDataFromFile(string name)
    {
        var path = PatternFolder + "/" + name;
        try
        {
            var asset = Resources.Load<TextAsset>(path) ?? throw new FileNotFoundException("No pattern file", path);
            var data = PatternJson.Parse(asset.Bytes);
            data.Filename = FileNameOf(path);
            return data;
        }
        catch (Exception e) when (e is JsonException or System.Text.DecoderFallbackException or InvalidDataException or IOException)
        {
            Log.Error(ReadErrorFormat + "\n{1}", path, e.ToString());
            return null;
        }
    }

    /// <summary>
    /// True when every identifier of <paramref name="data"/> is in the block and item tables; else false with the
    /// first missing one described in <paramref name="problem"/>.
    /// </summary>
    public static bool HasKnownIds(PatternData data, BlockSpecManager blocks, ItemSpecManager items, out string? problem)
    {
        for (var i = 0; i < data.BlockList.Count; i++)
        {
            if (!blocks.TryFindSpecByID(data.BlockList[i].UniqueID, out _))
            {
                problem = "block id " + data.BlockList[i].UniqueID;
                return false;
            }
        }

        for (var i = 0; i < data.ItemList.Count; i++)
        {
            if (!items.TryFindSpecByID(data.ItemList[i].UniqueID, out _))
            {
                problem = "item id " + data.ItemList[i].UniqueID;
                return false;
            }
        }

        problem = null;
        return true;
    }

    /// <summary>
    /// Builds the pattern's blocks and items under <paramref name="holder"/>: a pooled holder per entry, in entry
    /// order, showing the entry's kind and laid out from it. An identifier the tables lack raises an error; the
    /// holders taken until then go back to their pools first.
    /// </summary>
    public void DeployPattern(PatternHolder holder, PatternData data)
    {
        ArgumentNullException.ThrowIfNull(holder);
        ArgumentNullException.ThrowIfNull(data);
        deployBlocks.Clear();
        deployItems.Clear();
        BlockLoader.LoadBlockFromData(holder.GameObject, data.BlockList, deployBlocks);
        try
        {
            ItemLoader.LoadItemFromData(holder.GameObject, data.ItemList, data.Level, deployItems);
        }
        catch
        {
            var pools = ObjectPoolManager.Instance;
            for (var i = 0; i < deployBlocks.Count; i++)
            {
                pools?.FreeBlockHolder(deployBlocks[i]);
            }

            deployBlocks.Clear();
            throw;
        }

        holder.Initialize(deployBlocks, deployItems, data.Filename);
        holder.Data = data;
        deployBlocks.Clear();
        deployItems.Clear();
    }

    /// <summary>Gives every block and item holder that is out of its pool back to it.</summary>
    public static void FreeAllHolders()
    {
        var pools = ObjectPoolManager.Instance;
        if (pools is null)
        {
            return;
        }

        var blocks = pools.ActivatedBlockHolderList;
        for (var i = blocks.Count - 1; i >= 0; i--)
        {
            if (i < blocks.Count)
            {
                pools.FreeBlockHolder(blocks[i]);
            }
        }

        var items = pools.ActivatedItemHolderList;
        for (var i = items.Count - 1; i >= 0; i--)
        {
            if (i < items.Count)
            {
                pools.FreeItemHolder(items[i]);
            }
        }
    }

    /// <summary>
    /// Editor aid: reads a pattern file from disk and lays it out in the editor's areas (ordinary blocks, wormhole
    /// ends, items and coins). A file that does not parse is logged and nothing is laid out.
    /// </summary>
    public void LoadPattern(string filePath)
    {
        PatternData data;
        try
        {
            data = PatternJson.Parse(File.ReadAllBytes(filePath));
        }
        catch (Exception e) when (e is JsonException or System.Text.DecoderFallbackException or IOException or UnauthorizedAccessException)
        {
            Log.Error(ReadErrorFormat + "\n{1}", filePath, e.ToString());
            return;
        }

        var blocks = GameInstance.Instance?.BlockSpecManager;
        var items = GameInstance.Instance?.ItemSpecManager;
        if (blocks is null || items is null)
        {
            return;
        }

        // Ordinary blocks and wormhole ends, items and coins, each into their own area.
        var ordinary = new List<BlockPatternData>();
        var wormholes = new List<BlockPatternData>();
        foreach (var entry in data.BlockList)
        {
            var warp = blocks.FindSpecByID(entry.UniqueID).SkillType is BlockSkillType.WarpIn or BlockSkillType.WarpOut;
            (warp ? wormholes : ordinary).Add(entry);
        }

        var pickups = new List<ItemPatternData>();
        var coins = new List<ItemPatternData>();
        foreach (var entry in data.ItemList)
        {
            (items.FindSpecByID(entry.UniqueID).RewardType == ItemRewardType.Coin ? coins : pickups).Add(entry);
        }

        BlockLoader.LoadBlockFromData(BlockArea ?? GameObject, ordinary);
        BlockLoader.LoadBlockFromData(WormholeArea ?? GameObject, wormholes);
        ItemLoader.LoadItemFromData(ItemArea ?? GameObject, pickups, data.Level);
        ItemLoader.LoadItemFromData(CoinArea ?? GameObject, coins, data.Level);
    }

    private static string FileNameOf(string path)
    {
        // Asset paths carry no extension.
        var slash = path.LastIndexOf('/');
        return slash >= 0 ? path[(slash + 1)..] : path;
    }
}
