/*
 * Checks how items answer the magnet and what collecting one pays, in a headless field scene made
 * anew for each test. A test parks the ship, deploys a small hand-made pattern and takes the live
 * item from its holder. The magnet tests then step frames and read positions, while the collection
 * test calls Acquire directly, with no contact between bodies. Scores, coins and modes are read
 * from the shared GameController instance.
 */
using System.Numerics;
using Starsling.Data;
using Starsling.Engine;
using Starsling.Engine.Platform;
using Starsling.Gameplay;
using Starsling.Gameplay.Items;
using Starsling.Player;
using Starsling.Tests.Core;
using static Starsling.Tests.Field.FieldScene;

namespace Starsling.Tests.Field;

public sealed class ItemTests : IDisposable
{
    private readonly FieldScene s = new();

    public void Dispose() => s.Dispose();

    private UFO PlaceShip(Vector2 at)
    {
        var ship = s.Game.CurrentUFO!;
        ship.Transform.Position = new Vector3(at, 0f);
        return ship;
    }

    [Fact]
    public void The_magnet_pulls_items_within_its_reach_and_a_pulled_item_keeps_coming()
    {
        // The reach is 240 pixels of the 540-pixel default window, about 455 units, in a window of any size.
        var ship = PlaceShip(Vector2.Zero);
        // From the ship at the origin the items lie 400, 460 and about 424 units away, so only the
        // second is outside the reach of 240 × 1024 / 540 ≈ 455.
        var pattern = s.Deploy(Pattern(1, Item(3, 0, 400), Item(3, 0, -460), Item(4, 300, 300)));
        var near = pattern.ItemHolders[0].ActivatedItem!;
        var far = pattern.ItemHolders[1].ActivatedItem!;
        GameController.Instance!.StartMagnetMode(8f);
        Assert.True(GameController.Instance.IsMagnetMode);
        s.Frames(1);
        Assert.True(near.IsMagnetAffected);
        Assert.False(far.IsMagnetAffected);
        Assert.True(near.Transform.Position.Y < 400f);

        // The jump leaves the near item about 700 units behind, beyond the reach, so its arrival
        // shows that a pull once begun no longer depends on distance.
        ship.Transform.Position = new Vector3(700f, 600f, 0f);
        Assert.True(s.RunUntil(() => Vector3.Distance(near.Transform.Position, ship.Transform.Position) < 0.01f, 100));
        Assert.Equal(new Vector3(0f, -460f, 0f), far.Transform.LocalPosition);
        Assert.Equal(3, near.MagnetSpeedFactor);
    }

    [Fact]
    public void Without_the_magnet_items_stay_put()
    {
        PlaceShip(Vector2.Zero);
        // At 100 units the item is well inside the magnet's reach, so only the mode being off
        // keeps it still.
        var item = s.Deploy(Pattern(1, Item(3, 0, 100))).ItemHolders[0].ActivatedItem!;
        s.Frames(20);
        Assert.Equal(new Vector3(0f, 100f, 0f), item.Transform.LocalPosition);
        Assert.False(item.IsMagnetAffected);
    }

    [Theory]
    [InlineData(4, ItemRewardType.Coin)]
    [InlineData(2, ItemRewardType.Freeze)]
    [InlineData(6, ItemRewardType.Magnet)]
    [InlineData(1, ItemRewardType.Shield)]
    [InlineData(7, ItemRewardType.Clock)]
    public void Collecting_gives_the_reward_and_the_item_score_once_and_switches_the_item_off(int id, ItemRewardType type)
    {
        var ship = PlaceShip(new Vector2(0f, -600f));
        // The score is a hundredth of the camera's height, here about 100. At a score of 0 the
        // bonus check below would pass even if nothing were added.
        s.Field.Follow(10000f);
        var game = GameController.Instance!;
        var item = s.Deploy(Pattern(1, Item(id, 0, 0)), 10000f).ItemHolders[0].ActivatedItem!;
        Assert.Equal(type, item.Spec!.RewardType);
        var score = game.Score;
        var bonus = game.BonusScore;
        var coins = game.AcquiredCoinAmount;
        var count = Preferences.Shared.GetInt(DataManager.AccItemGetKey);

        item.Acquire();
        // The second call must change nothing: the stored count may rise by one only, and the
        // bonus is added once.
        item.Acquire();

        Assert.False(item.GameObject.ActiveSelf);
        Assert.False(item.IsDeployed);
        Assert.Equal(count + 1, Preferences.Shared.GetInt(DataManager.AccItemGetKey));
        var ratio = item.Spec.CollectScoreRatio + BoosterManager.GetBoosterValue(BoosterEffectType.ItemScoreBonus);
        // The share is taken from the score before collecting and cut to a whole number.
        Assert.Equal(bonus + (int)(score * ratio), game.BonusScore);
        switch (type)
        {
            case ItemRewardType.Coin:
                Assert.Equal(coins + item.Spec.RewardValue, game.AcquiredCoinAmount);
                break;
            case ItemRewardType.Freeze:
                Assert.True(game.IsFreezeMode);
                break;
            case ItemRewardType.Magnet:
                Assert.True(game.IsMagnetMode);
                break;
            case ItemRewardType.Shield:
                Assert.True(ship.IsShieldExists);
                break;
            // The clock lands here, where the check is only that it pays no coins.
            default:
                Assert.Equal(coins, game.AcquiredCoinAmount);
                break;
        }
    }
}
