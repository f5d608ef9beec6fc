using System.Globalization;
using Starsling.Audio;
using Starsling.Core;
using Starsling.Data;
using Starsling.Data.Strings;
using Starsling.Engine;
using Starsling.Gameplay;
using Starsling.Net;
using Starsling.Player;
using Starsling.Services;
using Starsling.Services.Analytics;
using Starsling.Services.CrossPromotion;
using Starsling.Services.Permissions;
using Starsling.Core.Boot;
using Starsling.Core.Config;
using Starsling.Core.Diagnostics;
using Starsling.Core.Randomness;
using Starsling.Core.Scenes;

namespace Starsling.UI;

/// <summary>
/// What the screens read from and ask of the rest of the game, in one place: the texts of the current language,
/// the texture cache and the random generator of the game instance, the player's stored values, coins, the play's
/// state and commands, rewarded videos, sounds and analytics events.
/// </summary>
internal static class GameServices
{
    private static ref TextureManager? fallbackTextures => ref SceneState<State>.Current.fallbackTextures;
    private static ref ConstStringManager? fallbackStrings => ref SceneState<State>.Current.fallbackStrings;

    /// <summary>
    /// The text of <paramref name="key"/> in the current language. While the player plays offline by choice, the
    /// texts about a server out of reach say so in the player's terms instead.
    /// </summary>
    public static string Text(ConstStringEnum key)
    {
        key = OfflineWording(key);
        if (GameInstance.Exists && GameInstance.Instance?.ConstStringManager is { } strings)
        {
            return strings.FindString(key);
        }

        // Before the boot has read the table (a screen built on its own): the table in the stored language.
        fallbackStrings ??= ConstStringManager.Create(DataManager.GetLanguage());
        return fallbackStrings.FindString(key);
    }

    /// <summary>The key to show for <paramref name="key"/>: its offline-by-choice wording while the game runs without a server on purpose.</summary>
    internal static ConstStringEnum OfflineWording(ConstStringEnum key) =>
        !ServerEndpoint.IsChosenOffline ? key : key switch
        {
            ConstStringEnum.UI_Notice_Offline or ConstStringEnum.UI_Notice_Offline_Account or ConstStringEnum.UI_Notice_Connect_GooglePlay =>
                ConstStringEnum.UI_Notice_PlayingOffline,
            ConstStringEnum.UI_Offline_Indicator => ConstStringEnum.UI_Offline_Indicator_Chosen,
            _ => key,
        };

    /// <summary>The text of <paramref name="key"/> formatted with <paramref name="arg"/>; unformatted when the text does not take it.</summary>
    public static string Format(ConstStringEnum key, object arg)
    {
        var text = Text(key);
        try
        {
            return string.Format(CultureInfo.CurrentCulture, text, arg);
        }
        catch (FormatException)
        {
            return text;
        }
    }

    /// <summary>The text of <paramref name="key"/> with two arguments in its places; the bare text when it takes none.</summary>
    public static string Format(ConstStringEnum key, object arg0, object arg1)
    {
        var text = Text(key);
        try
        {
            return string.Format(CultureInfo.CurrentCulture, text, arg0, arg1);
        }
        catch (FormatException)
        {
            return text;
        }
    }

    /// <summary>The current language.</summary>
    public static LanguageType Language =>
        GameInstance.Exists && GameInstance.Instance is { } game ? game.LanguageType : DataManager.GetLanguage();

    /// <summary>Stores <paramref name="language"/> and reloads the texts.</summary>
    public static void SetLanguage(LanguageType language)
    {
        fallbackStrings = null;
        if (GameInstance.Exists && GameInstance.Instance is { } game)
        {
            game.ChangeLanguage(language);
        }
        else
        {
            DataManager.SetLanguage(language);
        }
    }

    public static TextureManager Textures =>
        (GameInstance.Exists ? GameInstance.Instance?.TextureManager : null) ?? (fallbackTextures ??= new TextureManager());

    public static RandomGenerator Random => GameInstance.Instance!.RandomGenerator;

    /// <summary>The booster spec of effect type <paramref name="type"/>, or null when the table has none.</summary>
    public static BoosterSpec? FindBooster(BoosterEffectType type)
    {
        try
        {
            return GameInstance.Instance?.BoosterSpecManager?.FindSpecByType(type);
        }
        catch (KeyNotFoundException e)
        {
            Log.Warning("No booster of type {0}: {1}", type, e.Message);
            return null;
        }
    }

    /// <summary>The game holds a server token.</summary>
    public static bool TokenIssued => GameInstance.Exists && GameInstance.Instance is { TokenIssued: true };

    public static void SetTokenIssued(bool issued) => GameInstance.Instance?.SetTokenIssued(issued);

    /// <summary>A token came back after the game ran without one: a signed-in player's best and achievements are reported.</summary>
    public static void OnTokenRegained() => Services.Social.SocialManager.ReportOwnedProgress();

    /// <summary>The boot has finished.</summary>
    public static bool Initialized => GameInstance.Exists && GameInstance.Instance is { Initialized: true };

    /// <summary>The server-corrected clock.</summary>
    public static DateTimeOffset Now => TimeManager.Now;

    public static float HighScore => DataManager.GetHighScore();

    public static void SetHighScore(int score) => DataManager.SetHighScore(score);

    public static DateTimeOffset NextRewardTime => DataManager.GetNextRewardTime();

    /// <summary>Stores now + the free-coin cool-down as the next reward time and saves the record.</summary>
    public static void SetNextRewardTime() => DataManager.SetNextRewardTime();

    public static int IncreasePlayCount() => DataManager.IncreasePlayCount();

    public static int IncreaseRetryCount() => DataManager.IncreaseRetryCount();

    public static bool GetPermissionCheck() => DataManager.GetPermissionCheck();

    public static void SetPermissionCheck() => DataManager.SetPermissionCheck();

    public static long CoinAmount => CoinManager.GetCoinAmount();

    public static void AddCoin(long amount) => CoinManager.AddCoin(amount);

    /// <summary>Shows a rewarded video; <paramref name="rewarded"/> runs once it has been watched to the end.</summary>
    public static void ShowRewardAds(Action rewarded)
    {
        ArgumentNullException.ThrowIfNull(rewarded);
        AdsManager.Instance?.ShowRewardAds(rewarded);
    }

    /// <summary>Shows or hides the title's promotion panel (nothing happens when there is none).</summary>
    public static void ShowPromotion(bool show) => WebViewController.Show(show);

    /// <summary>Shows or hides the promotion panel's picture alone, around popups.</summary>
    public static void ShowPromotionOnly(bool show) => WebViewController.ShowOnlyWebview(show);

    /// <summary>The promotion check is still running.</summary>
    public static bool IsPromotionChecking => CrossPromotionManager.IsChecking;

    /// <summary>There is something to promote.</summary>
    public static bool HasPromotion => CrossPromotionManager.IsAdsExist;

    /// <summary>Asks for the permissions the game uses (granted on the desktop).</summary>
    public static void CheckAllPermissions() => AndroidPermissionManager.CheckAllPermissions(null);

    private static GameController? Game => GameController.Exists ? GameController.Instance : null;

    public static bool IsGamePlaying => Game is { IsGamePlaying: true };

    public static bool IsGamePaused => Game is { IsGamePaused: true };

    /// <summary>The launch tutorial runs.</summary>
    public static bool IsTutorialPlaying => Tutorial.TutorialManager.IsPlayingNow;

    /// <summary>Starts the launch tutorial for the game about to play, when it is still due (never in a recorded or replayed run).</summary>
    public static void ShowTutorialIfDue()
    {
        if (DataManager.IsTutorialAvailable() && !Gameplay.Replay.PlayRunDirector.RunInProgress)
        {
            Tutorial.TutorialManager.Instance?.Show();
        }
    }

    /// <summary>Stops and hides the launch tutorial.</summary>
    public static void HideTutorial() => Tutorial.TutorialManager.HideIfPresent();

    /// <summary>The running play's score.</summary>
    public static float Score => Game?.Score ?? 0f;

    public static void StartGame() => Game?.StartGame();

    public static void RestartGame() => Game?.RestartGame();

    public static void Revive() => Game?.Revive();

    public static void StopGame() => Game?.StopGame();

    public static void PauseGame()
    {
        if (Game is { } game)
        {
            game.PauseGame();
        }
        else
        {
            SetTimeScale(0f);
        }
    }

    public static void ResumeGame()
    {
        if (Game is { } game)
        {
            game.ResumeGame();
        }
        else
        {
            SetTimeScale(1f);
        }
    }

    /// <summary>The sprite name of the player's ship.</summary>
    public static string ShipSpriteName =>
        (GameInstance.Exists ? GameInstance.Instance?.CurrentUFO?.UFOSprite?.SpriteName : null) ?? "ship_01";

    /// <summary>Puts the ship back in the middle of the start area (the title returns).</summary>
    public static void MoveShipToCenter()
    {
        if (GameInstance.Exists && GameInstance.Instance?.CurrentUFO is { } ship)
        {
            ship.MoveToCenter();
        }
    }

    public static void PlaySfx(SFXType type)
    {
        if (SoundManager.Exists)
        {
            SoundManager.Instance?.PlaySFX(type);
        }
    }

    /// <summary>The title's music: faded in over the stage and fever music on a return, started plainly at boot.</summary>
    public static void PlayTitleMusic(bool fade)
    {
        if (!SoundManager.Exists || SoundManager.Instance is not { } sound)
        {
            return;
        }

        if (fade)
        {
            sound.PlayBGM(BGMType.Title, FadeType.FadeIn, Constants.BgmFadeInOutSeconds);
            sound.PlayBGM(BGMType.Stage, FadeType.FadeOut, Constants.BgmFadeInOutSeconds);
            sound.PlayBGM(BGMType.Fever, FadeType.FadeOut, Constants.BgmFadeInOutSeconds);
        }
        else
        {
            sound.PlayBGM(BGMType.Title, FadeType.None, Constants.BgmFadeInOutSeconds);
        }
    }

    public static void SendEvent(string name) => FirebaseManager.SendEvent(name);

    /// <summary>A finished game: its score to the leaderboard, its stage (and a new best) to the achievements.</summary>
    public static void ReportResult(int stage, int score, bool isNewBest)
    {
        if (isNewBest)
        {
            AchievementManager.UpdateBestScoreAchievement(score);
        }

        Services.Social.SocialManager.ReportScore(score);
        AchievementManager.UpdateBestStageAchievement(stage);
    }

    /// <summary>True once it is known that there is no game server to ask (a token request would fail at once).</summary>
    public static bool HasNoServer => ServerEndpoint.IsNone;

    /// <summary>Asks the server for a new token for the player; <paramref name="done"/> gets whether one was issued.</summary>
    public static void RequestToken(Action<bool> done)
    {
        var id = GameInstance.Exists ? GameInstance.Instance?.UserID : null;
        NetworkAPI.UpdateJWTToken(id ?? string.Empty, done);
    }

    /// <summary>Sets the game's time scale.</summary>
    public static void SetTimeScale(float scale)
    {
        if (Scene.Active is { } scene)
        {
            scene.Time.TimeScale = scale;
        }
    }

    /// <summary>Ends the application.</summary>
    public static void Quit() => Application.Quit();

    /// <summary>The state this facade keeps for one scene.</summary>
    private sealed class State
    {
        public TextureManager? fallbackTextures;
        public ConstStringManager? fallbackStrings;
    }
}
