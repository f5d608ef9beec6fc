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
        Assert.Equal(4 + 2, saved.BlockList.Count);
        Assert.Equal(9001, saved.BlockList[^2].UniqueID);
        Assert.Equal(9002, saved.BlockList[^1].UniqueID);
        Assert.Equal(new[] { 3, 4 }, saved.ItemList.TakeLast(2).Select(i => i.UniqueID));

        var dir = Path.Combine(h.DataDir, "Patterns");
        var path = g.SaveTo(dir, new DateTime(2026, 12, 24, 9, 5, 7));
        Assert.Equal("Pattern_Lv03_1224_090507.txt", Path.GetFileName(path));
        var text = File.ReadAllText(path);
        Assert.Contains("\"Filename\": null", text, StringComparison.Ordinal);
        Assert.EndsWith("\n", text, StringComparison.Ordinal);

        controller.OnClicked_ClearButton();
        Assert.Empty(g.BuildPatternData().BlockList);
        Assert.NotNull(g.Load(path));
        var again = g.BuildPatternData();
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
        var holder = PatternGenerator.ActiveChildren(g.CoinArea)[0];
        Assert.Equal(3, g.GetCoinData()[0].UniqueID);
        holder.Name = "Coin";
        Assert.DoesNotContain("_S", holder.GetComponent<ItemHolder>()!.ActivatedItem!.GameObject.Name, StringComparison.Ordinal);
        Assert.Equal(4, g.GetCoinData()[0].UniqueID);
    }

    [Fact]
    public void A_level_without_a_kind_of_that_skill_places_nothing_and_says_so()
    {
        using var h = GameSceneHarness.Boot(editor: true, waitForBoot: false);
        var (controller, g) = Ready(h);
        g.Normal.On = false;
        g.Flame.On = false;
        g.Shooter.LevelMin = g.Shooter.LevelMax = 11;
        g.Shooter.CountMin = g.Shooter.CountMax = 2;
        controller.OnClicked_BlockGenerateButton();
        Assert.Empty(g.GetBlockData());
        Assert.Contains("Shooter Lv11", g.Missing);
    }

    private static (PatternEditorController Controller, PatternGenerator Generator) Ready(GameSceneHarness h)
    {
        var controller = h.Scene.FindObjectOfType<PatternEditorController>()!;
        h.RunUntil(() => controller.IsReady, 600, "editor ready");
        return (controller, controller.Generator!);
    }
}


/// <summary>"Try it": the edited pattern alone in a short play, then back to the editor.</summary>
public sealed class PatternTrialTests
{
    [Fact]
    public void Try_it_plays_only_the_edited_pattern_and_comes_back_to_the_editor()
    {
        using var h = GameSceneHarness.Boot(editor: true, waitForBoot: false,
            prepare: p => p.SetInt(Starsling.Player.DataManager.TutorialCountKey, Starsling.Player.DataManager.TutorialOfferCount));
        var controller = h.Scene.FindObjectOfType<PatternEditorController>()!;
        h.RunUntil(() => controller.IsReady, 600, "editor ready");
        controller.Generator!.OnClicked_WormholeGenerateButton();
        controller.Generator.OnClicked_Coin_LGenerateButton();
        Scene? shown = null;
        PatternEditorController.TryRequested = data => PatternTrial.Start(data, h.Scene, s => shown = s);
        try
        {
            controller.OnClicked_TryButton();
            var trial = shown!;
            Assert.NotSame(h.Scene, trial);
            Starsling.Gameplay.Field.PlayField? field = null;
            for (var i = 0; i < 900 && (Starsling.Gameplay.GameController.Instance is not { IsGamePlaying: true }); i++)
            {
                trial.RunFrame(0.02f);
            }

            field = Starsling.Gameplay.GameController.Instance!.Field!;
            Assert.Single(field.PatternDataList);
            Assert.Equal("editor", field.PatternDataList[0].Filename);
            Assert.All(field.Patterns, p => Assert.Equal("editor", p.Data!.Filename));

            Starsling.Core.Boot.GameInstance.Instance!.CurrentUFO!.DisableUFO();
            for (var i = 0; i < 200 && !ReferenceEquals(shown, h.Scene); i++)
            {
                trial.RunFrame(0.02f);
            }

            Assert.Same(h.Scene, shown);
            h.Frames(2);
        }
        finally
        {
            PatternEditorController.TryRequested = null;
            Scene.SetActive(h.Scene);
        }
    }
}
