using Starsling.Core;
using Starsling.UI.Effects;
using Starsling.Core.Diagnostics;
using Starsling.Core.Scenes;

namespace Starsling.Player;

/// <summary>
/// The coin balance over the player's record: each change is applied to the record (<see cref="UserDataManager"/>),
/// mirrored in <see cref="GetCoinAmount"/> for the HUD, and sent to the server when asked. Coins collected in play
/// are added without sending; they ride along with the next push. Static over the active scene's balance; main
/// loop only.
/// </summary>
public static class CoinManager
{
    private static ref long amount => ref SceneState<Balance>.Current.Amount;

    /// <summary>Copies the record's balance; run after each replacement of the record.</summary>
    public static void Initialize()
    {
        Log.Notice("CoinManager Initialize...");
        amount = UserDataManager.Instance?.UserData?.CoinAmount ?? 0;
        Log.Notice("CoinManager Initialized");
    }

    /// <summary>
    /// The coins a rewarded video pays for <paramref name="coins"/>: raised by the video-bonus booster's value, the
    /// added part taken to the nearest whole number, halves to the even neighbour (a video for 100 coins with
    /// the booster at 0.15 pays 115).
    /// </summary>
    public static long WithVideoBonus(long coins) => WithVideoBonus(coins, BoosterManager.GetBoosterValue(Data.BoosterEffectType.AdRewardCoinBonus));

    /// <summary>The coins a rewarded video pays for <paramref name="coins"/> with the video bonus <paramref name="bonus"/>.</summary>
    public static long WithVideoBonus(long coins, float bonus)
    {
        if (coins <= 0 || !(bonus > 0f) || float.IsInfinity(bonus))
        {
            return Math.Max(0, coins);
        }

        // The table's value as written (0.05, not the float nearest to it), so halves are halves.
        return checked(coins + (long)Math.Round(coins * (decimal)bonus, MidpointRounding.ToEven));
    }

    /// <summary>The balance as last applied.</summary>
    public static long GetCoinAmount() => amount;

    /// <summary>Adds coins, counts them in the lifetime coins and pushes the record.</summary>
    public static void AddCoin(long value) => AddCoin(value, true, false);

    public static void AddCoin(long value, bool needToServer) => AddCoin(value, needToServer, false);

    /// <summary>
    /// Adds <paramref name="value"/> coins to the record (a negative amount is refused there with its error and
    /// nothing changes), with the coin shower when <paramref name="withEffect"/>; with <paramref name="needToServer"/>
    /// the lifetime coins grow and the record is pushed.
    /// </summary>
    public static void AddCoin(long value, bool needToServer, bool withEffect)
    {
        if (RecordGuard.IsWatching)
        {
            return;
        }

        var manager = UserDataManager.Instance ?? throw new InvalidOperationException("There is no player record.");
        manager.AddCoin(value);
        if (withEffect)
        {
            CoinGetEffect.Create();
        }

        amount += value;
        if (needToServer)
        {
            DataManager.IncreaseAccCoin(value);
            DataManager.SaveUserDataToServer();
        }
    }

    /// <summary>Spends coins: false (nothing changes) when the balance is too small; else pushes the record.</summary>
    public static bool UseCoin(long value)
    {
        var manager = UserDataManager.Instance ?? throw new InvalidOperationException("There is no player record.");
        if (!manager.UseCoin(value))
        {
            return false;
        }

        amount -= value;
        DataManager.SaveUserDataToServer();
        return true;
    }

    private sealed class Balance
    {
        public long Amount;
    }
}
