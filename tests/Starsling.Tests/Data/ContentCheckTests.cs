/*
 * Most tests here take two views of the same data: ReadClean loads the raw rows of a table and
 * fails on any notice, while the manager's Create gives the lookups that are checked against fixed
 * rules. Names found in tables or literals are then compared with what lies under the resources
 * folder, through the shared atlas map, the sound list and the pattern files. Tests over many
 * texts or files collect their problems in a list and assert once at the end, so one run reports
 * them all. Missing pattern files or sounds give only a warning, but a missing atlas fails the
 * sprite checks.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Starsling.Data;
using Starsling.Data.Strings;
using Starsling.Protocol;
using Xunit.Abstractions;

namespace Starsling.Tests.Data;

/// <summary>
/// Checks the shipped game data: every table reads without a notice and starts its manager, every identifier a
/// table or a screen names exists (sprites, sounds, string keys, skins), the string table has every key in order
/// in all seven languages with the placeholders its users format, and every pattern level the stages can draw
/// has pattern files.
/// </summary>
public sealed partial class ContentCheckTests(ITestOutputHelper output)
{
    private static readonly string Resources = Path.Combine(FindRoot(), "resources");

    /// <summary>
    /// Sprite name to pixel size, read from disk on first use and then shared by the tests. Lazy in
    /// its default mode lets one thread do the reading while others wait.
    /// </summary>
    private static readonly Lazy<Dictionary<string, (int W, int H)>> AtlasSprites = new(ReadAtlasSprites);

    // Sprites and pictures the screens name by literal.
    private static readonly string[] ScreenSprites =
    [
        "btn_main_free", "btn_main_free_click", "btn_main_free_off", "btn_main_free_off_click",
        "ui_popup_base_01", "ui_popup_base_02", "ui_page_01", "ui_page_02", "ui_gooleplay",
        "btn_a_green", "btn_a_green_click", "btn_a_blue", "btn_a_blue_click", "btn_a_yellow", "btn_a_yellow_click",
        "btn_a_gray", "btn_a_gray_click", "btn_a_upgrade", "btn_a_upgrade_click",
        "btn_image_sound_on", "btn_image_sound_off", "btn_image_vibration_on", "btn_image_vibration_off",
    ];

    /// <summary>
    /// Paths relative to the resources folder, without an extension, because the check accepts
    /// either .png or .jpg.
    /// </summary>
    private static readonly string[] ScreenPictures =
    [
        "Background/BG_01", "Background/BG_02", "Background/BG_03", "Background/BG_04", "Background/BG_05",
        "Background/BG_06", "Background/BG_07", "Background/BG_Fever", "Share/ShareImage",
    ];

    private static string FindRoot() => Starsling.Testing.RepositoryRoot.Find();

    /// <summary>
    /// Merges the sprites of all atlas files into one map. A name found in two atlases keeps the
    /// size read last, and names are case-sensitive.
    /// </summary>
    private static Dictionary<string, (int W, int H)> ReadAtlasSprites()
    {
        var sprites = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        var folder = Path.Combine(Resources, "Atlases");
        if (!Directory.Exists(folder))
        {
            // An empty map instead of an exception leaves the decision to the caller: the block
            // test skips its size checks, while AssertSpritesExist fails.
            return sprites;
        }

        foreach (var file in Directory.EnumerateFiles(folder, "*.json"))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            foreach (var s in doc.RootElement.GetProperty("sprites").EnumerateObject())
            {
                sprites[s.Name] = (s.Value.GetProperty("w").GetInt32(), s.Value.GetProperty("h").GetInt32());
            }
        }

        return sprites;
    }

    /// <summary>The sound asset paths that exist: the files when there are any, else the names the asset list gives.</summary>
    private static HashSet<string> KnownSounds()
    {
        var known = new HashSet<string>(StringComparer.Ordinal);
        foreach (var folder in new[] { "Sounds", "Music" })
        {
            var dir = Path.Combine(Resources, folder);
            if (Directory.Exists(dir))
            {
                foreach (var file in Directory.EnumerateFiles(dir))
                {
                    if (file.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase))
                    {
                        // Stored as folder, slash and bare name, such as "Music/x" for
                        // Music/x.ogg, which is the form the tables use. The extension may be in
                        // any case, but the name itself must match exactly.
                        known.Add(folder + "/" + Path.GetFileNameWithoutExtension(file));
                    }
                }
            }
        }

        // The asset list is consulted only when neither folder gave a sound. A single .wav or .ogg
        // on disk is enough to make the files the sole authority.
        if (known.Count == 0 && File.Exists(Path.Combine(Resources, "ASSETS.md")))
        {
            foreach (Match m in QuotedSoundPath().Matches(File.ReadAllText(Path.Combine(Resources, "ASSETS.md"))))
            {
                known.Add(m.Groups[1].Value);
            }
        }

        return known;
    }

    /// <summary>
    /// Group 1 is the path without its quotes. Only letters, digits and underscores may follow the
    /// folder, so a quoted name with an extension, a hyphen or a subfolder is not picked up.
    /// </summary>
    [GeneratedRegex("\"((?:Sounds|Music)/[A-Za-z0-9_]+)\"")]
    private static partial Regex QuotedSoundPath();

    /// <summary>
    /// Matches a format item with or without alignment or format, such as {0}, {1,5} or {0:n0}.
    /// Group 1 holds the index, and the whole match keeps the format, which the score check
    /// compares.
    /// </summary>
    [GeneratedRegex(@"\{(\d+)(?:[,:][^}]*)?\}")]
    private static partial Regex Placeholder();

    /// <summary>
    /// Loads a table and returns its rows only if it is readable and raised no notice. Readability
    /// is asserted first, so an unreadable table is reported as such and not as one with notices.
    /// </summary>
    private static List<T> ReadClean<T>(string path)
        where T : class, new()
    {
        var table = new SpecManager<T>(path);
        Assert.True(table.IsReadable, $"{path} cannot be read: {string.Join(" / ", table.Notices)}");
        Assert.True(table.Notices.Count == 0, $"{path} reads with notices:\n{string.Join("\n", table.Notices)}");
        return table.GetAllSpecList();
    }

    [Fact]
    public void Every_table_reads_without_a_notice_and_starts_its_manager()
    {
        ReadClean<BlockSpec>(BlockSpecManager.TablePath);
        ReadClean<ItemSpec>(ItemSpecManager.TablePath);
        ReadClean<StageSpec>(StageSpecManager.TablePath);
        ReadClean<SkinSpec>(SkinSpecManager.TablePath);
        ReadClean<BoosterSpec>(BoosterSpecManager.TablePath);
        ReadClean<BGMSpec>(BGMSpecManager.TablePath);
        ReadClean<ShopSpec>(ShopSpecManager.TablePath);
        ReadClean<AchievementSpec>(AchievementSpecManager.TablePath);
        ReadClean<ConstStringSpec>(ConstStringManager.TablePath);

        // The boot order.
        BlockSpecManager.Create();
        ItemSpecManager.Create();
        SkinSpecManager.Create();
        BoosterSpecManager.Create();
        StageSpecManager.Create();
        ShopSpecManager.Create();
        BGMSpecManager.Create();
        AchievementSpecManager.Create();
        foreach (var lang in Enum.GetValues<LanguageType>())
        {
            Assert.Empty(ConstStringManager.Create(lang).Notices);
        }
    }

    [Fact]
    public void The_string_table_has_every_key_in_order_in_all_seven_languages()
    {
        var rows = ReadClean<ConstStringSpec>(ConstStringManager.TablePath);
        // Compares whole sequences, so a missing, extra, repeated or moved row fails.
        // Enum.GetNames orders the names by their values, which makes the enum the authority on
        // row order.
        Assert.Equal(Enum.GetNames<ConstStringEnum>(), rows.Select(r => r.UniqueName));
        foreach (var row in rows)
        {
            foreach (var lang in Enum.GetValues<LanguageType>())
            {
                // The column is found by reflection, so ConstStringSpec needs a public field named
                // exactly like each LanguageType member. Without one, GetField returns null and
                // the test stops with a null reference instead of the message below.
                var cell = typeof(ConstStringSpec).GetField(lang.ToString())!.GetValue(row) as string;
                Assert.False(string.IsNullOrWhiteSpace(cell), $"{row.UniqueName} has no {lang} text");
            }
        }
    }

    /// <summary>How many arguments each key is formatted with, and which placeholders it must show.</summary>
    private static (int Args, int[] Required) FormatOf(ConstStringEnum key)
    {
        var name = key.ToString();
        // Arms are tried from top to bottom, so UI_Achievement_Completed with its two arguments
        // must stand before the UI_Achievement_ prefix arm, which would give it one. An arm such
        // as (1, []) means that an argument is passed but the text may leave it out. A key that
        // matches no arm counts as plain text, so a new key with placeholders needs an arm here.
        return key switch
        {
            ConstStringEnum.UI_Stage or ConstStringEnum.UI_StageClear or ConstStringEnum.UI_StageClear_ScoreBonus
                or ConstStringEnum.UI_Result_Share or ConstStringEnum.UI_ItemGet_Freeze
                or ConstStringEnum.UI_ItemGet_Magnet or ConstStringEnum.UI_ItemGet_Coin
                or ConstStringEnum.UI_SponsorBreak_Countdown or ConstStringEnum.UI_Resume_Countdown
                or ConstStringEnum.UI_Result_CoinsEarned or ConstStringEnum.UI_Customize_SkinName
                or ConstStringEnum.UI_Customize_UnlockCoins or ConstStringEnum.UI_Notice_PageNotOpened
                or ConstStringEnum.UI_TimeAttack_Best or ConstStringEnum.UI_Timed_TimeLeft or ConstStringEnum.UI_Daily_NextIn
                or ConstStringEnum.UI_Daily_PracticeNextIn or ConstStringEnum.UI_ItemGet_ClockTime
                or ConstStringEnum.UI_Run_Verified or ConstStringEnum.UI_Run_Practice => (1, [0]),
            ConstStringEnum.UI_Customize_UnlockVideo or ConstStringEnum.UI_Run_VerifiedRank => (2, [0, 1]),
            ConstStringEnum.UI_ItemGet_Shield or ConstStringEnum.UI_ItemGet_Fever => (1, []),
            _ when name.StartsWith("UI_Booster_Default_", StringComparison.Ordinal) => (1, [0]),
            _ when name.StartsWith("UI_Booster_Upgrade_", StringComparison.Ordinal) => (2, [0, 1]),
            ConstStringEnum.UI_Leaderboard_MyRank or ConstStringEnum.UI_Setting_SignedInAs => (1, [0]),
            ConstStringEnum.UI_Achievement_Completed => (2, [0, 1]),
            _ when name.StartsWith("UI_Achievement_", StringComparison.Ordinal) => (1, [0]),
            _ => (0, []),
        };
    }

    [Fact]
    public void Every_text_has_the_placeholders_its_users_format()
    {
        // Text keys that the item table names for collecting an item. They come from data, so
        // FormatOf may not list them.
        var collectTexts = ItemSpecManager.Create().Specs.Select(s => s.CollectText).ToHashSet();
        var problems = new List<string>();
        foreach (var lang in Enum.GetValues<LanguageType>())
        {
            var strings = ConstStringManager.Create(lang);
            foreach (var key in Enum.GetValues<ConstStringEnum>())
            {
                var (args, required) = FormatOf(key);
                if (collectTexts.Contains(key))
                {
                    // Raises only the number of arguments allowed, not the placeholders required:
                    // a collect text that FormatOf gives (0, []) may use {0} but need not.
                    args = Math.Max(args, 1);
                }

                var text = strings.FindString(key);
                var used = Placeholder().Matches(text).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToHashSet();
                foreach (var index in required.Where(i => !used.Contains(i)))
                {
                    // The doubled braces print literal ones around the number, so index 0 is
                    // reported as {0}.
                    problems.Add($"{lang} {key}: lacks {{{index}}}: {text}");
                }

                // Scores are shown with thousands separators everywhere else.
                if (key is ConstStringEnum.UI_Result_Share or ConstStringEnum.UI_StageClear_ScoreBonus
                    && Placeholder().Matches(text).Any(m => m.Value != "{0:n0}"))
                {
                    // The comparison is exact, so {0} and {0:N0} both land here. A text with no
                    // placeholder at all does not, but the required check above reports it, since
                    // both keys demand index 0.
                    problems.Add($"{lang} {key}: formats the score without \"{{0:n0}}\": {text}");
                }

                // Indexes count from zero: one argument permits only {0}, and zero arguments
                // permit none.
                if (used.Any(i => i >= args))
                {
                    problems.Add($"{lang} {key}: uses a placeholder beyond its {args} argument(s): {text}");
                }

                try
                {
                    // A trial run with sample numbers finds what the regex cannot, such as a stray
                    // brace or an integer-only format like D, which a float refuses. An index
                    // beyond the arguments throws as well, so such a text is reported twice.
                    _ = string.Format(CultureInfo.InvariantCulture, text, Enumerable.Repeat<object>(12.5f, args).ToArray());
                }
                catch (FormatException)
                {
                    problems.Add($"{lang} {key}: is not a valid format: {text}");
                }
            }
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Blocks_cover_every_level_and_skill_and_fit_the_field()
    {
        var blocks = ReadClean<BlockSpec>(BlockSpecManager.TablePath);
        var manager = BlockSpecManager.Create();
        // 8 and 9 are also the positions of the two wormhole sprites in the variants list below.
        Assert.Equal(8, manager.GetWarpInBlockSpec().BlockIndex);
        Assert.Equal(9, manager.GetWarpOutBlockSpec().BlockIndex);

        // The level, index, range and score rules below bind only blocks of these three skill
        // types.
        var playable = blocks.Where(b => b.SkillType is BlockSkillType.None or BlockSkillType.Flame or BlockSkillType.Shooter).ToList();
        Assert.True(playable.Count >= 30, $"only {playable.Count} block kinds");
        // Ten levels times three skills makes 30 lookups. Only null fails, so it does not matter
        // which block the random pick returns.
        for (var level = 1; level <= 10; level++)
        {
            foreach (var skill in new[] { BlockSkillType.None, BlockSkillType.Flame, BlockSkillType.Shooter })
            {
                Assert.True(manager.GetRandomBlockByLevel(level, skill) is not null, $"no {skill} block of level {level}");
            }
        }

        // The position in this list is the BlockIndex, so order matters: 4 and 5 are the fire
        // sprites, 6 is the shooter, and 8 and 9 are the wormholes. Inserting a name in the middle
        // would pair blocks with the wrong sprite size.
        string[] variants = ["block_meteor_01", "block_meteor_02", "block_meteor_03", "block_meteor_bar", "block_fire_01",
            "block_fire_02", "block_shooter", "block_metal_bar", "block_wormhole_in", "block_wormhole_out"];
        foreach (var b in playable)
        {
            var id = $"block {b.UniqueID}";
            Assert.InRange(b.BlockLevel, 1, 10);
            Assert.InRange(b.BlockIndex, 0, 7);
            Assert.True(b.ScaleMin > 0 && b.ScaleMin <= b.ScaleMax, $"{id}: scale range");
            // Equal ends are allowed and give a fixed value; only a minimum above its maximum
            // fails.
            Assert.True(b.AngleMin <= b.AngleMax && b.RotationSpeedMin <= b.RotationSpeedMax && b.MovementAngleMin <= b.MovementAngleMax
                && b.MovementRangeMin <= b.MovementRangeMax && b.MovementDurationMin <= b.MovementDurationMax, $"{id}: a range runs backwards");
            // A maximum range of 0 means the block does not move, and then its duration may be
            // anything, including 0.
            Assert.True(b.MovementRangeMax == 0 || b.MovementDurationMin >= 1, $"{id}: a moving block needs a duration");
            Assert.True(b.MovementRangeMax <= 600 && b.RotationSpeedMax <= 180, $"{id}: motion too wild for the field");
            Assert.True(b.DestroyScore > 0, $"{id}: no destroy score");
            // Comparing two booleans makes the rule hold both ways: a flame block with index 3
            // fails, and so does a plain block with index 4. The next line does the same for
            // shooters.
            Assert.Equal(b.SkillType == BlockSkillType.Flame, b.BlockIndex is 4 or 5);
            Assert.Equal(b.SkillType == BlockSkillType.Shooter, b.BlockIndex == 6);
            if (AtlasSprites.Value.TryGetValue(variants[b.BlockIndex], out var size))
            {
                // Takes the longer side at the largest scale: a sprite 320 pixels long at scale 2
                // gives 640 and just passes, while scale 2.1 gives 672 and fails.
                Assert.True(Math.Max(size.W, size.H) * b.ScaleMax <= 640, $"{id}: {variants[b.BlockIndex]} at scale {b.ScaleMax} is too wide for a 1024 field");
            }
        }

        // The filter ignores the name and asks only whether an atlas was loaded. Without one the
        // loop body does not run; with one, all ten names must be there, including the two
        // wormholes that the loop above does not reach.
        foreach (var name in variants.Where(_ => AtlasSprites.Value.Count > 0))
        {
            Assert.True(AtlasSprites.Value.ContainsKey(name), $"sprite {name} of the block holder is missing");
        }
    }

    [Fact]
    public void Items_are_the_two_coins_and_one_of_each_power_up()
    {
        var items = ReadClean<ItemSpec>(ItemSpecManager.TablePath);
        var manager = ItemSpecManager.Create();
        var coins = manager.FindSpecListByRewardType(ItemRewardType.Coin);
        // First throws when no row matches, so a missing small or large coin fails here too.
        Assert.Equal(3, coins.First(c => c.RewardValue == 1).UniqueID);
        Assert.Equal(4, coins.First(c => c.RewardValue > 1).UniqueID);

        // The holder shows: 0 small coin, 1 large coin, 2 freeze, 3 shield, 4 fever, 5 magnet, 6 clock.
        Assert.Equal(0, manager.FindSpecByID(3).ItemIndex);
        Assert.Equal(1, manager.FindSpecByID(4).ItemIndex);
        var holderIndex = new Dictionary<ItemRewardType, int>
        {
            [ItemRewardType.Freeze] = 2, [ItemRewardType.Shield] = 3, [ItemRewardType.Fever] = 4,
            [ItemRewardType.Magnet] = 5, [ItemRewardType.Clock] = 6,
        };
        foreach (var (type, index) in holderIndex)
        {
            // Assert.Single returns the one row it finds, so a power-up type with no row or with
            // two fails before its index is compared.
            var kind = Assert.Single(manager.FindSpecListByRewardType(type));
            Assert.Equal(index, kind.ItemIndex);
        }

        Assert.True(manager.FindSpecListByRewardType(ItemRewardType.Freeze)[0].RewardValue > 0);
        Assert.True(manager.FindSpecListByRewardType(ItemRewardType.Magnet)[0].RewardValue > 0);
        Assert.All(items, i => Assert.InRange(i.CollectScoreRatio, 0f, 0.1f));
    }

    [Fact]
    public void Stages_rise_smoothly_and_every_drawn_level_has_patterns()
    {
        var stages = ReadClean<StageSpec>(StageSpecManager.TablePath);
        Assert.True(stages.Count >= 30, $"only {stages.Count} stages");
        // Stage numbers must run 1, 2, 3 and so on in row order, with no gap or repeat. The
        // comparison with stages[i - 1] below relies on that to mean the stage before.
        Assert.Equal(Enumerable.Range(1, stages.Count), stages.Select(s => s.Stage));
        for (var i = 0; i < stages.Count; i++)
        {
            var s = stages[i];
            Assert.True(s.PatternLevelMin >= 1 && s.PatternLevelMin <= s.PatternLevelMax && s.PatternLevelMax <= 10, $"stage {s.Stage}: levels");
            Assert.True(s.PatternCount >= 1, $"stage {s.Stage}: no patterns");
            if (i > 0)
            {
                var p = stages[i - 1];
                Assert.True(s.PatternLevelMin >= p.PatternLevelMin && s.PatternLevelMax >= p.PatternLevelMax && s.PatternCount >= p.PatternCount,
                    $"stage {s.Stage} is easier than stage {p.Stage}");
                // Together with the check above, the highest level and the pattern count can each
                // grow by 0 or 1 per stage: from level 3 to 4 passes, from 3 to 5 fails.
                Assert.True(s.PatternLevelMax - p.PatternLevelMax <= 1 && s.PatternCount - p.PatternCount <= 1, $"stage {s.Stage} jumps");
            }
        }

        // Range takes a start and a count, hence the + 1: levels 2 to 4 give Range(2, 3), which is
        // 2, 3, 4. Levels 100 and 200 are added by hand because the check above keeps stage rows
        // at 10 or below, so no row could ask for them.
        var needed = stages.SelectMany(s => Enumerable.Range(s.PatternLevelMin, s.PatternLevelMax - s.PatternLevelMin + 1)).Append(100).Append(200).ToHashSet();
        var patterns = Path.Combine(Resources, "Patterns");
        var files = Directory.Exists(patterns) ? Directory.GetFiles(patterns, "*.txt") : [];
        // Without files the test passes with a warning that lists the levels needed. The checks on
        // the stage table itself have already run by then.
        if (files.Length == 0)
        {
            output.WriteLine($"WARNING: no pattern files yet; levels {string.Join(", ", needed.Order())} will need them.");
            return;
        }

        var blocks = BlockSpecManager.Create();
        var items = ItemSpecManager.Create();
        var levels = new HashSet<int>();
        var problems = new List<string>();
        foreach (var file in files)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var root = doc.RootElement;
            var name = Path.GetFileName(file);
            // Finds a property whatever the case of its name. A missing one gives a default
            // element of kind Undefined instead of an exception: for the two lists that means a
            // skip below, but for Level or UniqueID GetInt32 then throws and the test fails.
            JsonElement Get(JsonElement e, string key) =>
                e.EnumerateObject().FirstOrDefault(p => string.Equals(p.Name, key, StringComparison.OrdinalIgnoreCase)).Value;
            levels.Add(Get(root, "Level").GetInt32());
            // Pairs each list name with the lookup of its own table, so one loop checks both
            // blocks and items.
            foreach (var (list, known) in new (string, Func<int, bool>)[] { ("BlockList", id => blocks.TryFindSpecByID(id, out _)), ("ItemList", id => items.TryFindSpecByID(id, out _)) })
            {
                var entries = Get(root, list);
                // A pattern may leave out either list or set it to null; that is not reported as a
                // problem.
                if (entries.ValueKind != JsonValueKind.Array)
                {
                    continue;
                }

                foreach (var entry in entries.EnumerateArray())
                {
                    var id = Get(entry, "UniqueID").GetInt32();
                    if (!known(id))
                    {
                        problems.Add($"{name}: {list} names {id}, which the tables lack");
                    }
                }
            }
        }

        // Works in one direction only: a needed level without a file is a problem, while a file
        // for a level that no stage draws is accepted.
        problems.AddRange(needed.Where(l => !levels.Contains(l)).Order().Select(l => $"no pattern file of level {l}"));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Skins_fill_three_pages_with_one_free_default_and_rising_prices()
    {
        var skins = ReadClean<SkinSpec>(SkinSpecManager.TablePath);
        var manager = SkinSpecManager.Create();
        Assert.True(skins.Count >= 24);
        Assert.Equal([1, 2, 3], manager.GroupIDs.Order());
        Assert.Single(skins, s => s.IsDefault);
        // The default skin must have the cost type Invalid, and at least one other skin must have
        // it too. The price checks below look only at Coin and Ad skins.
        Assert.Equal(CostType.Invalid, manager.GetDefaultSkinSpec().CostType);
        Assert.Contains(skins, s => s.CostType == CostType.Coin);
        Assert.Contains(skins, s => s.CostType == CostType.Ad);
        Assert.Contains(skins, s => s.CostType == CostType.Invalid && !s.IsDefault);
        Assert.All(skins.Where(s => s.CostType is CostType.Coin or CostType.Ad), s => Assert.True(s.CostValue > 0, $"skin {s.UniqueID} costs nothing"));
        Assert.All(skins.Where(s => s.CostType == CostType.Ad), s => Assert.True(s.CostValue <= 10, $"skin {s.UniqueID} needs more videos than a day allows"));
        // No two skins may share a sprite. A single row without a sprite name would pass this
        // count, but AssertSpritesExist at the end rejects it.
        Assert.Equal(skins.Count, skins.Select(s => s.SpriteName).Distinct().Count());
        var coinPrices = skins.Where(s => s.CostType == CostType.Coin).Select(s => s.CostValue).ToList();
        // The list must equal its own sorted copy, so coin prices may not fall in row order. Equal
        // neighbours pass: 100, 200, 200 is fine, 200, 100 is not.
        Assert.Equal(coinPrices.Order(), coinPrices);
        AssertSpritesExist(skins.Select(s => s.SpriteName));
    }

    [Fact]
    public void Boosters_have_twenty_rising_levels_within_sane_bounds()
    {
        // The rows are not used here; the call only makes a notice in the table fail the test.
        ReadClean<BoosterSpec>(BoosterSpecManager.TablePath);
        var manager = BoosterSpecManager.Create();
        // The highest effect allowed at any level, with the limit itself included. This map also
        // decides which effect types are checked, so a new type is covered only once it has an
        // entry here.
        var limits = new Dictionary<BoosterEffectType, float>
        {
            [BoosterEffectType.SlowDownRatio] = 0.6f, [BoosterEffectType.ExtraLifeChance] = 0.35f,
            [BoosterEffectType.ExtraContinueChance] = 0.35f, [BoosterEffectType.ItemScoreBonus] = 0.01f,
            [BoosterEffectType.AdRewardCoinBonus] = 2f, [BoosterEffectType.OfflineRewardCoinBonus] = 3f,
            [BoosterEffectType.OfflineRewardMaxBonus] = 10f,
        };
        foreach (var (type, limit) in limits)
        {
            var spec = manager.FindSpecByType(type);
            // The arrays are indexed by the level itself, from 1 to MaxLevel, so they need
            // MaxLevel + 1 slots. Slot 0 is not looked at.
            for (var level = 1; level <= BoosterSpec.MaxLevel; level++)
            {
                Assert.True(spec.EffectValueByLevel[level] > 0 && spec.EffectValueByLevel[level] <= limit, $"{type} level {level}: value");
                Assert.True(spec.CostValueByLevel[level] > 0, $"{type} level {level}: free");
                if (level > 1)
                {
                    Assert.True(spec.EffectValueByLevel[level] > spec.EffectValueByLevel[level - 1], $"{type} level {level} is no better");
                    Assert.True(spec.CostValueByLevel[level] > spec.CostValueByLevel[level - 1], $"{type} level {level} is no dearer");
                }
            }

            Assert.Equal(CostType.Coin, spec.CostType);
            // The prefixes matter because FormatOf picks the argument count by them: one for
            // Default texts, two for Upgrade texts. A key with another name would be checked
            // against the wrong count.
            Assert.StartsWith("UI_Booster_Default_", spec.Description_Default.ToString());
            Assert.StartsWith("UI_Booster_Upgrade_", spec.Description_Upgrade.ToString());
        }

        Assert.Equal(ConstStringEnum.UI_Booster_Msg_03, manager.FindSpecByType(BoosterEffectType.ExtraLifeChance).Message);
        Assert.Equal(ConstStringEnum.UI_Booster_Msg_04, manager.FindSpecByType(BoosterEffectType.ExtraContinueChance).Message);
        AssertSpritesExist(manager.GetAllSpecs().Select(s => s.IconSpriteName));
    }

    [Fact]
    public void Music_shop_and_achievements_name_what_exists()
    {
        var music = BGMSpecManager.Create();
        Assert.Equal(5, music.GetAllSpecs().Count);
        Assert.Same(music.GetAllSpecs()[0], music.GetDefaultBGMSpec());
        // The list shows a package only under the other tracks, so those must name all four; one colour per package.
        Assert.Equal(
            [ConstStringEnum.UI_Customize_Bgm_Package_01, ConstStringEnum.UI_Customize_Bgm_Package_02, ConstStringEnum.UI_Customize_Bgm_Package_03, ConstStringEnum.UI_Customize_Bgm_Package_04],
            music.GetAllSpecs().Where(s => !s.IsDefault).Select(s => s.PackageName).Distinct().Order());
        Assert.All(music.GetAllSpecs().GroupBy(s => s.PackageName), g => Assert.Single(g.Select(s => s.PackageLineColor).Distinct()));
        // Six hex digits with no leading # sign. A null colour becomes an empty string and fails
        // the pattern.
        Assert.All(music.GetAllSpecs(), s => Assert.Matches("^[0-9A-Fa-f]{6}$", s.PackageLineColor ?? string.Empty));
        Assert.All(music.GetAllSpecs(), s => Assert.StartsWith("Music/", s.Sound));

        var offers = ShopSpecManager.Create().FindSpecsByRewardType(ShopRewardType.Coin);
        Assert.InRange(offers.Count, 1, ShopSpecManager.CoinOfferSlots);
        Assert.All(offers, o => Assert.True(o.CostType == CostType.Ad && o.RewardValue > 0, $"offer {o.UniqueID}"));
        AssertSpritesExist(offers.Select(o => o.SpriteName));

        var achievements = AchievementSpecManager.Create();
        // Shared by all achievement types, so an identifier used by two different types is caught
        // as well.
        var ids = new HashSet<string>();
        // MAX is the end marker and is not checked itself. The loop steps by one, so it counts on
        // the enum values from PlayCount to MAX having no gaps.
        for (var type = AchievementType.PlayCount; type < AchievementType.MAX; type++)
        {
            var list = achievements.FindSpecsByAchievementType(type);
            Assert.True(list.Count > 0, $"no achievement watches {type}");
            // Sorting and removing repeats must change nothing, so the conditions rise strictly:
            // 10, 50, 100 passes, while 10, 10, 50 shrinks to 10, 50 and fails.
            Assert.Equal(list.Select(a => a.ConditionValue).Order().Distinct(), list.Select(a => a.ConditionValue));
            // Add returns false for an identifier already in the set, which is what fails a
            // duplicate. The check for blank text comes first, so a blank one is never added.
            Assert.All(list, a => Assert.True(!string.IsNullOrWhiteSpace(a.GoogleAchievementID) && ids.Add(a.GoogleAchievementID!), $"achievement {a.UniqueID}: identifier"));

            // The identifier travels in the path of the server's report call, which refuses anything else.
            Assert.All(list, a => Assert.True(PlayerIds.IsWellFormed(a.GoogleAchievementID), $"achievement {a.UniqueID}: the server refuses '{a.GoogleAchievementID}'"));
        }

        var sounds = KnownSounds();
        // Item and block sounds are optional, so nulls are dropped. A music row without a sound
        // has already failed the "Music/" check above.
        var named = ItemSpecManager.Create().Specs.Select(s => s.CollectSound)
            .Concat(BlockSpecManager.Create().Specs.SelectMany(b => new[] { b.SkillSound, b.DestroySound }))
            .Concat(music.GetAllSpecs().Select(s => s.Sound))
            .Where(s => s is not null).Distinct().ToList();
        if (sounds.Count == 0)
        {
            output.WriteLine($"WARNING: no sound list yet to check {named.Count} sound names against.");
            return;
        }

        Assert.All(named, s => Assert.True(sounds.Contains(s!), $"sound {s} is missing"));
    }

    [Fact]
    public void Sprites_and_pictures_the_screens_name_exist()
    {
        AssertSpritesExist(ScreenSprites);
        foreach (var picture in ScreenPictures)
        {
            Assert.True(File.Exists(Path.Combine(Resources, picture + ".png")) || File.Exists(Path.Combine(Resources, picture + ".jpg")),
                $"picture {picture} is missing");
        }
    }

    private static void AssertSpritesExist(IEnumerable<string?> names)
    {
        var sprites = AtlasSprites.Value;
        Assert.True(sprites.Count > 0, "no atlas under resources/Atlases");
        // A null name counts as missing and is shown as "(none)", so a table row without a sprite
        // fails as well.
        var missing = names.Where(n => n is null || !sprites.ContainsKey(n)).ToList();
        Assert.True(missing.Count == 0, "missing sprites: " + string.Join(", ", missing.Select(n => n ?? "(none)")));
    }
}
