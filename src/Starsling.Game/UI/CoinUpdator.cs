using System.Globalization;
using System.Numerics;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Engine.UI;
using Starsling.Core.Diagnostics;

namespace Starsling.UI;

/// <summary>
/// The coin counter in the top-right corner: it counts towards the coin total a step a frame instead of jumping
/// (steps of 1, 5, 10, 100 … by how far it still has to go), on every screen from the first set-up on. Its object
/// is made inactive and shown by <see cref="Initialize"/>, once the player's data is known.
/// </summary>
public sealed class CoinUpdator : Component, IUpdatable
{
    /// <summary>The amount shown.</summary>
    public UILabel? CoinAmountLabel;

    /// <summary>Coins flying into the counter; what they carry is counted as they land.</summary>
    public Effects.CoinFlight? Flight;

    private long coinAmount;
    private long lastUpdatedCoinAmount;
    private bool isInitializing = true;

    /// <summary>The coin total last read.</summary>
    public long CoinAmount => coinAmount;

    /// <summary>The value on display.</summary>
    public long DisplayedCoinAmount => lastUpdatedCoinAmount;

    /// <summary>After sign-in: the counter shows the coin total at once.</summary>
    public void Initialize()
    {
        GameObject.SetActive(true);
        coinAmount = GameServices.CoinAmount;
        lastUpdatedCoinAmount = coinAmount;
        ShowAmount(coinAmount);
    }

    /// <summary>
    /// A tap on the counter: on the title the shop's coin page opens, over any popup but the offline reward (which
    /// waits for its own answer). A shop already open anywhere in the stack opens no second one.
    /// </summary>
    public void OnClicked_CoinButton()
    {
        Log.Notice("OnClicked_CoinButton");
        if (UIController.Instance?.TitleUIController is not { IsTitleShowing: true, IsLoaded: true } || !GameServices.Initialized)
        {
            return;
        }

        if (PopupController.Instance is { } popups
            && (popups.Find<Popups.PopupOfflineReward>() is not null || popups.Find<Popups.PopupShop>() is not null))
        {
            return;
        }

        Popups.PopupShop.Create(0);
    }

    /// <summary>
    /// Sends <paramref name="amount"/> coins flying into the counter from <paramref name="uiWorld"/> (a point of the
    /// UI's world); the counter rolls up as they land.
    /// </summary>
    public void FlyCoins(Vector3 uiWorld, long amount) => Flight?.Launch(uiWorld, amount);

    /// <summary>The same from a point of the play field, where the play camera shows it.</summary>
    public void FlyCoinsFromField(Vector3 fieldWorld, long amount)
    {
        var ui = UIController.Instance;
        if (ui?.PlayUIController?.GameCamera is not { } field || ui.Camera is not { } camera)
        {
            return;
        }

        var viewport = field.WorldToViewportPoint(fieldWorld);
        FlyCoins(camera.ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, 0f)), amount);
    }

    /// <summary>The same from the middle of the screen (a reward from a popup or a video).</summary>
    public void FlyCoinsFromCentre(long amount)
    {
        if (UIController.Instance?.Camera is { } camera)
        {
            FlyCoins(camera.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 0f)), amount);
        }
    }

    public void Update()
    {
        // Over a popup shrunk to fit a short screen, the coin box shrinks with it.
        if (CoinAmountLabel?.Transform.Parent is { } box)
        {
            var fit = PopupController.Exists && PopupController.Instance?.Peek() is { } top ? top.FitScale : 1f;
            if (box.LocalScale.X != fit)
            {
                box.LocalScale = new System.Numerics.Vector3(fit, fit, 1f);
            }
        }

        coinAmount = GameServices.CoinAmount - (Flight?.PendingAmount ?? 0);
        if (isInitializing)
        {
            isInitializing = false;
            lastUpdatedCoinAmount = coinAmount;
            return;
        }

        if (lastUpdatedCoinAmount == coinAmount)
        {
            return;
        }

        lastUpdatedCoinAmount = Step(lastUpdatedCoinAmount, coinAmount);
        ShowAmount(lastUpdatedCoinAmount);
    }

    /// <summary>One frame of counting from <paramref name="shown"/> towards <paramref name="target"/>.</summary>
    public static long Step(long shown, long target)
    {
        if (shown == target)
        {
            return shown;
        }

        var difference = MathF.Abs(target - shown);
        long step = difference switch
        {
            > 1_000_000f => 1_000_000,
            > 100_000f => 100_000,
            > 10_000f => 10_000,
            > 1_000f => 1_000,
            > 100f => 100,
            > 10f => 10,
            > 5f => 5,
            _ => 1,
        };

        return target > shown ? Math.Min(target, shown + step) : Math.Max(target, shown - step);
    }

    private void ShowAmount(long amount)
    {
        if (CoinAmountLabel is null)
        {
            return;
        }

        Span<char> buffer = stackalloc char[32];
        if (amount.TryFormat(buffer, out var written, "n0", CultureInfo.CurrentCulture))
        {
            CoinAmountLabel.SetText(buffer[..written]);
        }
    }
}
