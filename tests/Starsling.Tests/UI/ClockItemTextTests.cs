/*
 * Checks that picking up the clock item turns a share of the current score into bonus score, that
 * the pick-up label shows this amount, and that the clock text of each checked language has a
 * place for the number.
 */
using Starsling.Data;
using Starsling.Data.Strings;
using Starsling.Gameplay;
using Starsling.Gameplay.Patterns;
using Starsling.Player;
using Starsling.Tests.Core;
using static Starsling.Tests.UI.UISteps;

namespace Starsling.Tests.UI;

public sealed class ClockItemTextTests
{
    [Fact]
    public void The_clock_says_how_many_points_it_gave_and_every_language_has_its_text()
    {
        using var h = BootToTitle();
        h.StartPlay();
        var game = GameController.Instance!;
        var meteor = h.Game.BlockSpecManager!.FindSpecByID(101);
        // The clock pays a ratio of the score, so blocks are destroyed first; from a score of zero
        // the gain would be zero too.
        for (var i = 0; i < 80; i++)
        {
            game.AddBlockDestroyScore(meteor);
        }

        var holder = Starsling.Core.Pools.ObjectPoolManager.Instance!.GetItemHolder(null)!;
        var spec = h.Game.ItemSpecManager!.FindSpecByID(7);
        Assert.Equal(ItemRewardType.Clock, spec.RewardType);
        holder.Initialize(spec.ItemIndex);
        var clock = holder.ActivatedItem!;
        clock.LoadItemFromData(new ItemPatternData { UniqueID = 7 }, 1);
        // Both values are read before Acquire: the gain is the difference of two BonusScore
        // readings, and the expected amount comes from the score as it stood at the pick-up.
        var score = game.Score;
        var bonus = game.BonusScore;

        clock.Acquire();

        var gained = game.BonusScore - bonus;
        var ratio = spec.CollectScoreRatio + BoosterManager.GetBoosterValue(BoosterEffectType.ItemScoreBonus);
        // The cast drops the fraction, so a product of 14.85 is expected as 14.
        Assert.Equal((int)(score * ratio), gained);
        Assert.True(gained > 5, "the score should make the clock worth more than 5: " + gained);
        Assert.Equal("Score +" + gained.ToString("n0", System.Globalization.CultureInfo.CurrentCulture), Ui.GameUIController!.ItemCollectLabel!.Text);

        // Every language names the score, not the stage line's "bonus".
        foreach (var language in Enum.GetValues<LanguageType>().Where(l => (int)l >= 0 && (int)l < 7))
        {
            var strings = ConstStringManager.Create(language);
            var text = strings.FindString(ConstStringEnum.UI_ItemGet_Clock);
            Assert.Contains("{0:n0}", text, StringComparison.Ordinal);
            Assert.NotEqual(strings.FindString(ConstStringEnum.UI_StageClear_ScoreBonus), text);
        }
    }
}
