/*
 * Exercises the pattern editor and its trial play in a scene booted in editor mode. The tests wait
 * until the editor's controller is ready, call its button handlers as a user's clicks would, and
 * read the result back from the generator as pattern data. Comparisons are made on that data or
 * its JSON text rather than on scene objects. The trial test also runs a second game beside the
 * editor's and has to switch the active scene to look into it.
 */
using System.Numerics;
using Starsling.Engine;
using Starsling.Gameplay.Items;
using Starsling.Gameplay.Patterns;
using Starsling.PatternEditor;
using Starsling.Tests.Core;

namespace Starsling.Tests.PatternEditor;

/// <summary>The pattern editor's scene: generating, saving and loading again, and the rules for wormholes and coins.</summary>
public sealed class PatternEditorTests
{
    [Fact]
    public void A_saved_pattern_loads_back_into_the_same_areas()
    {
        using var h = GameSceneHarness.Boot(editor: true, waitForBoot: false);
        var (controller, g) = Ready(h);
        g.PatternLevel = 3;
        // Equal minimum and maximum leave no room for chance in level or count: three normal
        // blocks, one flame block and, with Shooter off, none of the third kind.
        g.Normal.LevelMin = g.Normal.LevelMax = 3;
        g.Normal.CountMin = g.Normal.CountMax = 3;
        g.Flame.LevelMin = g.Flame.LevelMax = 3;
        g.Flame.CountMin = g.Flame.CountMax = 1;
        g.Shooter.On = false;
        controller.OnClicked_BlockGenerateButton();
        controller.OnClicked_ItemGenerateButton();
        controller.OnClicked_Coin_SGenerateButton();
        controller.OnClicked_Coin_LGenerateButton();
        controller.OnClicked_WormholeGenerateButton();
        h.Frames(2);
        var saved = g.BuildPatternData();
        // Four blocks and the two wormholes. The wormholes share the block list and come last,
        // with 9001 before 9002.
        Assert.Equal(4 + 2, saved.BlockList.Count);
        Assert.Equal(9001, saved.BlockList[^2].UniqueID);
        Assert.Equal(9002, saved.BlockList[^1].UniqueID);
        // The small coin is saved as 3 and the large one as 4, behind the generated items.
        Assert.Equal(new[] { 3, 4 }, saved.ItemList.TakeLast(2).Select(i => i.UniqueID));

        var dir = Path.Combine(h.DataDir, "Patterns");
        // The time is passed in, so the file name can be foretold: the level padded to two digits,
        // then month and day, then hour, minute and second.
        var path = g.SaveTo(dir, new DateTime(2026, 12, 24, 9, 5, 7));
        Assert.Equal("Pattern_Lv03_1224_090507.txt", Path.GetFileName(path));
        var text = File.ReadAllText(path);
        Assert.Contains("\"Filename\": null", text, StringComparison.Ordinal);
        Assert.EndsWith("\n", text, StringComparison.Ordinal);

        // The areas are emptied first, so that what is read afterwards can only come from the
        // file.
        controller.OnClicked_ClearButton();
        Assert.Empty(g.BuildPatternData().BlockList);
        Assert.NotNull(g.Load(path));
        var again = g.BuildPatternData();
        // Comparing the written text covers the order of the entries as well as their values.
        Assert.Equal(PatternJson.WriteLine(saved), PatternJson.WriteLine(again));
    }

    [Fact]
    public void Wormholes_are_saved_only_as_a_pair_and_a_coin_without_S_is_the_large_one()
    {
        using var h = GameSceneHarness.Boot(editor: true, waitForBoot: false);
        var (controller, g) = Ready(h);
        controller.OnClicked_WormholeGenerateButton();
        Assert.Equal(2, g.GetWormholeData().Count);

        // A third child in the wormhole area: no wormhole entries at all.
        new GameObject(h.Scene, "Stray").Transform.SetParent(g.WormholeArea!.Transform, false);
        Assert.Empty(g.GetWormholeData());

        controller.OnClicked_Coin_SGenerateButton();
        // The first active child of the coin area is the holder, and the item it shows is a
        // separate object with its own name.
        var holder = PatternGenerator.ActiveChildren(g.CoinArea)[0];
        Assert.Equal(3, g.GetCoinData()[0].UniqueID);
        holder.Name = "Coin";
        // The item's own name has no "_S" either, so once the holder is renamed nothing marks the
        // coin as small and its ID changes from 3 to 4.
        Assert.DoesNotContain("_S", holder.GetComponent<ItemHolder>()!.ActivatedItem!.GameObject.Name, StringComparison.Ordinal);
        Assert.Equal(4, g.GetCoinData()[0].UniqueID);
    }

    [Fact]
    public void A_level_without_a_kind_of_that_skill_places_nothing_and_says_so()
    {
        using var h = GameSceneHarness.Boot(editor: true, waitForBoot: false);
        var (controller, g) = Ready(h);
        // With the other two skills off, an empty block list can only mean that Shooter placed
        // nothing.
        g.Normal.On = false;
        g.Flame.On = false;
        g.Shooter.LevelMin = g.Shooter.LevelMax = 11;
        g.Shooter.CountMin = g.Shooter.CountMax = 2;
        controller.OnClicked_BlockGenerateButton();
        Assert.Empty(g.GetBlockData());
        // The entry names the skill and the level that were asked for.
        Assert.Contains("Shooter Lv11", g.Missing);
    }

    /// <summary>
    /// Finds the controller and runs the game until it reports ready. The generator is read only
    /// after that, because callers use it at once and without a null check.
    /// </summary>
    private static (PatternEditorController Controller, PatternGenerator Generator) Ready(GameSceneHarness h)
    {
        var controller = h.Scene.FindObjectOfType<PatternEditorController>()!;
        h.RunUntil(() => controller.IsReady, 600, "editor ready");
        return (controller, controller.Generator!);
    }
}


/// <summary>"Try it": the edited pattern alone in a short play in a game of its own, then back to the editor.</summary>
public sealed class PatternTrialTests
{
    [Fact]
    public void Try_it_plays_only_the_edited_pattern_in_its_own_game_and_leaves_the_editor_as_it_was()
    {
        // The language is set before the boot so that the trial's preferences can later be checked
        // for the same value, although they are a different object.
        using var h = GameSceneHarness.Boot(editor: true, waitForBoot: false,
            prepare: p => p.SetInt(Starsling.Player.DataManager.LanguageKey, (int)Starsling.Data.Strings.LanguageType.KO));
        var controller = h.Scene.FindObjectOfType<PatternEditorController>()!;
        h.RunUntil(() => controller.IsReady, 600, "editor ready");
        controller.Generator!.OnClicked_WormholeGenerateButton();
        controller.Generator.OnClicked_Coin_LGenerateButton();
        h.Frames(2);
        // Kept as text, so a later change to the live pattern cannot alter the snapshot.
        var editedPattern = PatternJson.Write(controller.Generator.BuildPatternData());
        var editorRoots = h.Scene.Roots.Count;
        // Saving has to come before the file listing below, since it may write the preferences
        // file itself; the checks at the end keep the same order.
        var editorPrefs = File.ReadAllText(SavedPreferences(h.Prefs));
        var editorFiles = Directory.GetFiles(h.DataDir, "*", SearchOption.AllDirectories).Order().ToArray();

        Scene? shown = null;
        Starsling.Core.Boot.HeadlessGame? trial = null;
        // The handler is static and would outlive this test, so it is set back to null right after
        // the click. It keeps the trial it starts, and the callback given to the trial records
        // which scene is to be shown.
        PatternEditorController.TryRequested = data => trial = PatternTrial.Start(data, h.Scene, s => shown = s);
        controller.OnClicked_TryButton();
        PatternEditorController.TryRequested = null;

        // The editor's frame goes on in the editor's scene; the trial is a game of its own with its own files.
        Assert.Same(h.Scene, Scene.Active);
        Assert.NotNull(trial);
        Assert.Same(trial!.Scene, shown);
        Assert.NotEqual(h.DataDir, trial.DataDir);
        Assert.NotSame(h.Prefs, trial.Prefs);
        Assert.Equal((int)Starsling.Data.Strings.LanguageType.KO, trial.Prefs.GetInt(Starsling.Player.DataManager.LanguageKey));

        // The window runs the scene it shows; between frames this test reads the trial's game as its own.
        Scene.SetActive(trial.Scene);
        trial.RunUntil(() => Starsling.Gameplay.GameController.Instance is { IsGamePlaying: true }, "trial run started", 900);
        var field = Starsling.Gameplay.GameController.Instance!.Field!;
        Assert.Single(field.PatternDataList);
        // The trial's pattern list holds a single entry named "editor", so no stock pattern can be
        // drawn during the run.
        Assert.Equal("editor", field.PatternDataList[0].Filename);
        Assert.All(field.Patterns, p => Assert.Equal("editor", p.Data!.Filename));

        // What the trial's game changes stays in it.
        Starsling.Player.CoinManager.AddCoin(50, needToServer: false);
        trial.Prefs.SetInt("TRIAL_MARK", 1);
        // Disabling the player's craft ends the run, after which the trial asks for the editor's
        // scene to be shown again.
        trial.Game.CurrentUFO!.DisableUFO();
        trial.RunUntil(() => ReferenceEquals(shown, h.Scene), "back to the editor", 200);
        var trialDir = trial.DataDir;

        // These are frames of the editor's game. Once they have run, the trial's directory and
        // scene roots must be gone.
        h.Frames(2);
        Assert.False(Directory.Exists(trialDir));
        Assert.Empty(trial.Scene.Roots);
        Assert.Equal(editorRoots, h.Scene.Roots.Count);
        Assert.Equal(editedPattern, PatternJson.Write(controller.Generator.BuildPatternData()));
        Assert.Equal(editorPrefs, File.ReadAllText(SavedPreferences(h.Prefs)));
        Assert.Equal(editorFiles, Directory.GetFiles(h.DataDir, "*", SearchOption.AllDirectories).Order().ToArray());
    }

    /// <summary>
    /// Saves first, so that the file holds the current values and its text can stand for the whole
    /// set of preferences.
    /// </summary>
    private static string SavedPreferences(Starsling.Engine.Platform.Preferences prefs)
    {
        Assert.True(prefs.Save());
        return prefs.FilePath;
    }
}
