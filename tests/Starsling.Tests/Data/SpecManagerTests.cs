/*
 * Checks the managers that sit on top of SpecManager tables: look-ups by identifier, type, group
 * or level, and the validation done when a manager is created. Tests write a table as CSV text,
 * wrap it with Table and pass it to a manager's Create, so no asset file is needed; the last two
 * tests go through asset loading instead. Create refuses inconsistent data with an exception,
 * which means that a test table has to satisfy its manager's rules before a look-up can be tried.
 * Expected lists follow the order of the rows in the text, and identifiers are often written out
 * of order to make that visible.
 */
using System.Text;
using Starsling.Data;

namespace Starsling.Tests.Data;

public sealed class SpecManagerTests
{
    /// <summary>
    /// The name given here is the one that error messages must repeat, so tests pass the table name
    /// they later look for.
    /// </summary>
    private static SpecManager<T> Table<T>(string name, string csv)
        where T : class, new() => new(name, Encoding.UTF8.GetBytes(csv));

    /// <summary>A random source whose next non-negative integers are given.</summary>
    private sealed class FixedRandom(params int[] values) : Random
    {
        /// <summary>
        /// Index of the next value to hand out. It keeps growing, and the remainder in Next makes
        /// the sequence start again after its last value.
        /// </summary>
        private int next;

        /// <summary>
        /// Only the parameterless Next is replaced; code drawing through another overload would not
        /// receive the given values. At least one value is required, or the remainder divides by
        /// zero.
        /// </summary>
        public override int Next() => values[next++ % values.Length];
    }

    /// <summary>
    /// Level 1 with skill None matches blocks 1, 2 and 5, which are not adjacent. The WarpIn and
    /// WarpOut rows are there for the wormhole look-ups, and a table without WarpOut would be
    /// refused by Create.
    /// </summary>
    private const string Blocks = "UniqueID,BlockLevel,SkillType\n1,1,None\n2,1,None\n3,2,Flame\n4,1,Flame\n5,1,None\n8,1,WarpIn\n9,1,WarpOut\n";

    [Fact]
    public void Random_block_by_level_draws_among_the_matching_kinds_in_file_order()
    {
        var blocks = BlockSpecManager.Create(Table<BlockSpec>("StageSpec_Block", Blocks));
        // The drawn number is reduced by the count of matches. With three candidates, 0, 1 and 2
        // pick blocks 1, 2 and 5, and 3 wraps round to block 1.
        Assert.Equal([1, 2, 5, 1], new[] { 0, 1, 2, 3 }.Select(n => blocks.GetRandomBlockByLevel(1, BlockSkillType.None, new FixedRandom(n))!.UniqueID));
        // Block 3 is the sole match, so 7 modulo 1 gives index 0.
        Assert.Equal(3, blocks.GetRandomBlockByLevel(2, BlockSkillType.Flame, new FixedRandom(7))!.UniqueID);
        // A level and skill without a match give null, so callers must check the result; an
        // unknown identifier, tested below, throws instead.
        Assert.Null(blocks.GetRandomBlockByLevel(2, BlockSkillType.Shooter));
        Assert.Null(blocks.GetRandomBlockByLevel(3, BlockSkillType.None));
        Assert.Equal(8, blocks.GetWarpInBlockSpec().UniqueID);
        Assert.Equal(9, blocks.GetWarpOutBlockSpec().UniqueID);
        Assert.Equal(BlockSkillType.Flame, blocks.FindSpecByID(4).SkillType);
        var missing = Assert.Throws<KeyNotFoundException>(() => blocks.FindSpecByID(77));
        Assert.Contains("StageSpec_Block", missing.Message);
        Assert.Contains("77", missing.Message);
    }

    // Each case: a table that must not start, and the words its message must hold.
    public static TheoryData<string, Func<object>, string[]> BrokenTables => new()
    {
        { "duplicate block", () => BlockSpecManager.Create(Table<BlockSpec>("StageSpec_Block", "UniqueID,SkillType\n1,WarpIn\n2,WarpOut\n1,None\n")), ["StageSpec_Block", "row 3", "UniqueID 1", "row 1"] },
        { "no wormhole exit", () => BlockSpecManager.Create(Table<BlockSpec>("StageSpec_Block", "UniqueID,SkillType\n1,WarpIn\n2,None\n")), ["StageSpec_Block", "WarpOut"] },
        { "duplicate item", () => ItemSpecManager.Create(Table<ItemSpec>("StageSpec_Item", "UniqueID\n3\n4\n3\n")), ["StageSpec_Item", "row 3", "UniqueID 3"] },
        { "duplicate stage", () => StageSpecManager.Create(Table<StageSpec>("StageSpec_Data", "Stage,PatternCount\n1,2\n2,2\n2,3\n")), ["StageSpec_Data", "row 3", "Stage 2"] },
        { "no stage", () => StageSpecManager.Create(Table<StageSpec>("StageSpec_Data", "Stage,PatternCount\n")), ["StageSpec_Data"] },
        { "level range upside down", () => StageSpecManager.Create(Table<StageSpec>("StageSpec_Data", "Stage,PatternLevelMin,PatternLevelMax\n1,3,2\n")), ["StageSpec_Data", "row 1", "Stage 1"] },
        { "no default skin", () => SkinSpecManager.Create(Table<SkinSpec>("CustomizeSpec_Skin", "UniqueID,GroupID\n1,1\n")), ["CustomizeSpec_Skin", "IsDefault"] },
        { "duplicate skin", () => SkinSpecManager.Create(Table<SkinSpec>("CustomizeSpec_Skin", "UniqueID,IsDefault\n1,true\n1,false\n")), ["CustomizeSpec_Skin", "row 2", "UniqueID 1"] },
        { "booster missing", () => BoosterSpecManager.Create(Table<BoosterSpec>("CustomizeSpec_Booster", "UniqueID,EffectType\n1,1\n2,2\n3,3\n4,4\n5,5\n6,6\n")), ["CustomizeSpec_Booster", "OfflineRewardMaxBonus"] },
        { "booster twice", () => BoosterSpecManager.Create(Table<BoosterSpec>("CustomizeSpec_Booster", "UniqueID,EffectType\n1,1\n2,2\n3,2\n")), ["CustomizeSpec_Booster", "row 3", "EffectType ExtraLifeChance"] },
        { "no default track", () => BGMSpecManager.Create(Table<BGMSpec>("CustomizeSpec_BGM", "UniqueID\n1\n")), ["CustomizeSpec_BGM", "IsDefault"] },
        { "duplicate offer", () => ShopSpecManager.Create(Table<ShopSpec>("ShopSpec_Data", "UniqueID,RewardType\n1,Coin\n1,Coin\n")), ["ShopSpec_Data", "row 2", "UniqueID 1"] },
        { "more offers than slots", () => ShopSpecManager.Create(Table<ShopSpec>("ShopSpec_Data", "UniqueID,RewardType\n1,Coin\n2,Coin\n3,Coin\n4,Coin\n")), ["ShopSpec_Data", "4 coin offers"] },
        { "unreadable table", () => ItemSpecManager.Create(Table<ItemSpec>("StageSpec_Item", "UniqueID,RewardType\n3\n")), ["StageSpec_Item", "cannot be read", "RewardType"] },
    };

    /// <summary>
    /// The cases hold delegates so that the exception is raised inside ThrowsAny and not while the
    /// case list is being built. Row numbers count records from 1 and leave out the header: in the
    /// duplicate block case the repeat is row 3 and the first use row 1. The "booster twice" table
    /// also lacks other effect types, yet the duplicate is what must be reported.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenTables))]
    public void Data_errors_stop_the_manager_with_a_message_naming_table_row_and_identifier(string name, Func<object> create, string[] words)
    {
        var error = Assert.ThrowsAny<Exception>(create);
        foreach (var word in words)
        {
            // The exception type is left open; what counts is that the message holds the given
            // words, compared ordinally and so with matching case.
            Assert.True(error.Message.Contains(word, StringComparison.Ordinal), $"{name}: '{error.Message}' lacks '{word}'");
        }
    }

    /// <summary>
    /// Row s has levels s to s + 1 and pattern count s + 10, so a result reveals the row it came
    /// from: -3 and 0 give 11 from row 1, while 11 and 999 give 20 from row 10.
    /// </summary>
    [Fact]
    public void Stages_beyond_the_table_use_its_first_or_last_row()
    {
        var csv = new StringBuilder("Stage,PatternLevelMin,PatternLevelMax,PatternCount\n");
        for (var s = 1; s <= 10; s++)
        {
            csv.Append($"{s},{s},{s + 1},{s + 10}\n");
        }

        var stages = StageSpecManager.Create(Table<StageSpec>("StageSpec_Data", csv.ToString()));
        Assert.Equal([11, 11, 11, 15, 20, 20, 20], new[] { -3, 0, 1, 5, 10, 11, 999 }.Select(stages.GetPatternCountByStage));

        // Stage 12 falls back to row 10, whose bounds are 10 and 11. Seeing both values shows that
        // the upper bound is inclusive, and the fixed seed makes the 200 draws repeatable.
        var random = new Random(7);
        var drawn = Enumerable.Range(0, 200).Select(_ => stages.GetPatternLevelByStage(12, random)).Distinct().Order();
        Assert.Equal([10, 11], drawn);
    }

    /// <summary>
    /// Equal bounds are a valid range, unlike a minimum above the maximum, which Create rejects. No
    /// random source is passed, so the draw uses the method's default.
    /// </summary>
    [Fact]
    public void A_stage_with_equal_level_bounds_always_draws_that_level()
    {
        var stages = StageSpecManager.Create(Table<StageSpec>("StageSpec_Data", "Stage,PatternLevelMin,PatternLevelMax,PatternCount\n1,4,4,2\n"));
        Assert.All(Enumerable.Range(0, 50), _ => Assert.Equal(4, stages.GetPatternLevelByStage(1)));
    }

    /// <summary>
    /// Coin items come back as 4 then 3, the row order and not the identifier order. A reward type
    /// without items gives an empty list, but an unknown identifier throws.
    /// </summary>
    [Fact]
    public void Items_by_reward_type_come_in_file_order()
    {
        var items = ItemSpecManager.Create(Table<ItemSpec>("StageSpec_Item", "UniqueID,RewardType,RewardValue\n4,Coin,5\n1,Shield,1\n3,Coin,1\n"));
        Assert.Equal([4, 3], items.FindSpecListByRewardType(ItemRewardType.Coin).Select(s => s.UniqueID));
        Assert.Empty(items.FindSpecListByRewardType(ItemRewardType.Clock));
        Assert.Equal(5, items.FindSpecByID(4).RewardValue);
        Assert.Throws<KeyNotFoundException>(() => items.FindSpecByID(9));
    }

    /// <summary>
    /// Skin 2 sits between the two skins of group 1, so groups need not be contiguous. An unknown
    /// group throws here, where the item look-up by reward type returns an empty list.
    /// </summary>
    [Fact]
    public void Skins_are_grouped_by_page_in_file_order()
    {
        var skins = SkinSpecManager.Create(Table<SkinSpec>("CustomizeSpec_Skin", "UniqueID,GroupID,IsDefault\n5,1,false\n2,2,true\n7,1,false\n"));
        Assert.Equal([5, 7], skins.FindSpecsByGroupID(1).Select(s => s.UniqueID));
        Assert.Equal([2], skins.FindSpecsByGroupID(2).Select(s => s.UniqueID));
        Assert.Equal(2, skins.GetDefaultSkinSpec().UniqueID);
        Assert.Throws<KeyNotFoundException>(() => skins.FindSpecsByGroupID(3));
        Assert.Throws<KeyNotFoundException>(() => skins.FindSpecByID(1));
    }

    [Fact]
    public void Boosters_keep_file_order_and_map_their_levels()
    {
        // Builds the headers EffectValue_Lv1 to EffectValue_Lv20, then CostValue_Lv1 to
        // CostValue_Lv20. The cells below must be appended in the same order, since a value finds
        // its field by column position.
        var header = "UniqueID,EffectType," + string.Join(",", Enumerable.Range(1, 20).Select(l => $"EffectValue_Lv{l}"))
            + "," + string.Join(",", Enumerable.Range(1, 20).Select(l => $"CostValue_Lv{l}"));
        var csv = new StringBuilder(header).Append('\n');
        // The seven effect types must be present, or Create fails. Their shuffled order lets the
        // test tell file order from sorted order.
        foreach (var type in new[] { 7, 3, 1, 2, 6, 5, 4 })
        {
            // Values encode their type and level. Two digits for the level keep the effects
            // distinct: type 1 gives 1.02 at level 2 and 1.20 at level 20, with costs 1002 and
            // 1020.
            csv.Append($"{type},{type},")
                .Append(string.Join(",", Enumerable.Range(1, 20).Select(l => $"{type}.{l:D2}"))).Append(',')
                .Append(string.Join(",", Enumerable.Range(1, 20).Select(l => type * 1000 + l)))
                .Append('\n');
        }

        var boosters = BoosterSpecManager.Create(Table<BoosterSpec>("CustomizeSpec_Booster", csv.ToString()));
        Assert.Equal([7, 3, 1, 2, 6, 5, 4], boosters.GetAllSpecs().Select(s => (int)s.EffectType));
        var slow = boosters.FindSpecByType(BoosterEffectType.SlowDownRatio);
        // Levels are keys starting at 1, not zero-based positions, so the twenty entries run from
        // 1 to 20.
        Assert.Equal(1.01f, slow.EffectValueByLevel[1]);
        Assert.Equal(1.20f, slow.EffectValueByLevel[20]);
        Assert.Equal(1001, slow.CostValueByLevel[1]);
        Assert.Equal(1020, slow.CostValueByLevel[20]);
        Assert.Equal(20, slow.EffectValueByLevel.Count);
    }

    /// <summary>
    /// The default track is in the second row, so returning the first record would fail. The
    /// BestScore row between the PlayCount rows must be filtered out without disturbing their
    /// order, and a type without achievements gives an empty list.
    /// </summary>
    [Fact]
    public void Music_and_achievements_look_ups()
    {
        var music = BGMSpecManager.Create(Table<BGMSpec>("CustomizeSpec_BGM", "UniqueID,PackageLineColor,IsDefault\n2,FF8000,false\n1,FFFFFF,true\n"));
        Assert.Equal(1, music.GetDefaultBGMSpec().UniqueID);
        Assert.Equal([2, 1], music.GetAllSpecs().Select(s => s.UniqueID));
        Assert.Equal("FF8000", music.FindSpecByID(2).PackageLineColor);

        var achievements = AchievementSpecManager.Create(Table<AchievementSpec>("AchievementSpec_Data",
            "UniqueID,ConditionType,ConditionValue,GoogleAchievementID\n1,PlayCount,10,a\n2,BestScore,5,b\n3,PlayCount,50,c\n4,PlayCount,100,d\n"));
        Assert.Equal([10, 50, 100], achievements.FindSpecsByAchievementType(AchievementType.PlayCount).Select(s => s.ConditionValue));
        Assert.Empty(achievements.FindSpecsByAchievementType(AchievementType.BoosterUpgradeCount));
    }

    /// <summary>
    /// Reversing the copy leaves the table's own order alone, but the records are shared: after the
    /// reversal copy[1] is the very object at index 0 of the table. Changing a field of a record
    /// would show through both lists.
    /// </summary>
    [Fact]
    public void Spec_lists_are_copies_or_read_only_views_of_the_same_records()
    {
        var table = Table<ItemSpec>("StageSpec_Item", "UniqueID\n1\n2\n");
        var copy = table.GetAllSpecList();
        copy.Reverse();
        Assert.Equal([1, 2], table.GetAllSpecListReadOnly().Select(s => s.UniqueID));
        Assert.Same(table.GetAllSpecListReadOnly()[0], copy[1]);
        Assert.Equal([1, 2], new SpecLoader<ItemSpec>("T", "UniqueID\n1\n2\n").GetAllSpecList().Select(s => s.UniqueID));
    }

    /// <summary>
    /// The path in the message is the directory and name joined as given, so the directory has to
    /// bring its own slash: "Dir/" and "Name" become "Dir/Name".
    /// </summary>
    [Fact]
    public void A_missing_table_asset_raises_the_error_with_its_path()
    {
        var error = Assert.Throws<FileNotFoundException>(() => new SpecManager<ItemSpec>("NoSuchTable_Anywhere"));
        Assert.Equal("Can't read TextAsset File:NoSuchTable_Anywhere", error.Message);
        Assert.Equal("Can't read TextAsset File:Dir/Name", Assert.Throws<FileNotFoundException>(() => TextFileAsset.Load("Dir/", "Name")).Message);
    }

    [Fact]
    public void A_table_lets_go_of_its_file_once_read()
    {
        // Loading first puts the asset in the engine's cache and keeps a reference to compare
        // with. The null check matters, because a failed load here would let the final NotSame
        // pass for the wrong reason.
        var held = Starsling.Engine.Assets.Resources.Load<Starsling.Engine.Assets.TextAsset>(ItemSpecManager.TablePath);
        Assert.NotNull(held);

        // The constructor alone does the reading and the release, so the manager itself can be
        // discarded.
        _ = new SpecManager<ItemSpec>(ItemSpecManager.TablePath);

        // The engine no longer caches the table's bytes: the next load reads the file again.
        Assert.NotSame(held, Starsling.Engine.Assets.Resources.Load<Starsling.Engine.Assets.TextAsset>(ItemSpecManager.TablePath));
    }
}
