using System.Collections;
using Starsling.Core;
using Starsling.Data;
using Starsling.Engine.Coroutines;
using Starsling.Protocol;
using Starsling.Services.Social;
using Starsling.Core.Boot;
using Starsling.Core.Coroutines;
using Starsling.Core.Diagnostics;
using Starsling.Core.Scenes;

namespace Starsling.Player;

/// <summary>
/// Reports achievements from the counters that the rest of the game keeps: each counter change reports every
/// achievement of its kind whose threshold the value has reached and that the last loaded states do not show as
/// completed, then loads the states again. Reports run against the previous load, so the first change of a run
/// only loads. Static; main loop only.
/// </summary>
public static class AchievementManager
{
    private static ref List<AchievementState>? currentAchievementList => ref SceneState<State>.Current.currentAchievementList;
    private static ref bool isUpdatingAchievements => ref SceneState<State>.Current.isUpdatingAchievements;
    private static ref int loadGeneration => ref SceneState<State>.Current.loadGeneration;

    /// <summary>How many achievements were completed at the last load.</summary>
    public static int CurrentAchievedCount
    {
        get => SceneState<State>.Current.CurrentAchievedCount;
        private set => SceneState<State>.Current.CurrentAchievedCount = value;
    }

    /// <summary>The states of the last load, or null before the first answer.</summary>
    public static IReadOnlyList<AchievementState>? CurrentAchievementList => currentAchievementList;

    /// <summary>True while a load of the states is under way.</summary>
    public static bool IsUpdatingAchievements => isUpdatingAchievements;

    public static void UpdatePlayCountAchievement(int count) => Update(AchievementType.PlayCount, count);

    public static void UpdateBestStageAchievement(int stage) => Update(AchievementType.BestStage, stage);

    public static void UpdateBestScoreAchievement(long count) => Update(AchievementType.BestScore, count);

    public static void UpdateFeverCountAchievement(int count) => Update(AchievementType.FeverTimeCount, count);

    public static void UpdateAccumulatedItemAchievement(int amount) => Update(AchievementType.ItemCollectCount, amount);

    public static void UpdateAccumulatedCoinAchievement(long amount) => Update(AchievementType.CoinCollectCount, amount);

    public static void UpdateUFOCountAchievement(int count) => Update(AchievementType.UfoUnlockCount, count);

    public static void UpdateBoosterUpgradeAchievement(int count) => Update(AchievementType.BoosterUpgradeCount, count);

    /// <summary>
    /// Reports the achievements of <paramref name="targetList"/> whose threshold is at most <paramref name="targetValue"/>,
    /// in file order: the first one without an identifier ends the report; with no states loaded nothing is reported.
    /// </summary>
    public static void ReportAchievements(IReadOnlyList<AchievementSpec> targetList, long targetValue)
    {
        ArgumentNullException.ThrowIfNull(targetList);
        for (var i = 0; i < targetList.Count; i++)
        {
            var spec = targetList[i];
            if (spec.ConditionValue > targetValue)
            {
                continue;
            }

            var id = spec.GoogleAchievementID;
            if (string.IsNullOrEmpty(id))
            {
                return;
            }

            if (currentAchievementList is null)
            {
                continue;
            }

            var state = currentAchievementList.Find(s => s.Id == id);
            if (state is null || !state.Completed)
            {
                SocialManager.UnlockAchievement(id);
            }
        }
    }

    /// <summary>Starts a load of the states (after 1 s of game time when <paramref name="afterAuthenticate"/>), unless one runs or the player is signed out.</summary>
    public static void UpdateCurrentAchievementStatus(bool afterAuthenticate)
    {
        if (isUpdatingAchievements || !SocialManager.IsAuthenticated)
        {
            return;
        }

        isUpdatingAchievements = true;
        if (afterAuthenticate)
        {
            StaticCoroutine.StartCoroutine(LoadLater());
        }
        else
        {
            LoadAchievements();
        }
    }

    /// <summary>Asks the server for the player's achievement states.</summary>
    public static void LoadAchievements()
    {
        var generation = loadGeneration;
        SocialManager.LoadAchievements(list =>
        {
            if (generation == loadGeneration)
            {
                LoadAchievementCallback(list);
            }
        });
    }

    /// <summary>Takes a loaded list of states (none: the previous ones stay).</summary>
    public static void LoadAchievementCallback(IReadOnlyList<AchievementState>? achievements)
    {
        isUpdatingAchievements = false;
        if (achievements is null)
        {
            return;
        }

        currentAchievementList = new List<AchievementState>(achievements);
        var completed = 0;
        foreach (var state in currentAchievementList)
        {
            if (state.Completed)
            {
                completed++;
            }
        }

        CurrentAchievedCount = completed;
        Log.Notice("Total achievements : {0}", currentAchievementList.Count);
        Log.Notice("Completed achievements : {0}", completed);
    }

    /// <summary>
    /// The player has just signed in with a token (or the token of a signed-in player came back): the states are
    /// loaded, then every achievement the device's counters have reached and the states do not show as completed
    /// is reported, so progress made as a guest or offline counts for the account; the states are loaded again after.
    /// </summary>
    public static void ReportOwnedProgress()
    {
        var specs = GameInstance.Instance?.AchievementSpecManager;
        if (specs is null || !SocialManager.IsAuthenticated)
        {
            return;
        }

        loadGeneration++;
        isUpdatingAchievements = true;
        var generation = loadGeneration;
        SocialManager.LoadAchievements(list =>
        {
            if (generation != loadGeneration)
            {
                return;
            }

            LoadAchievementCallback(list);
            if (list is null)
            {
                return;
            }

            for (var type = AchievementType.PlayCount; type <= AchievementType.BoosterUpgradeCount; type++)
            {
                if (LocalCounter(type) is { } value)
                {
                    ReportAchievements(specs.FindSpecsByAchievementType(type), value);
                }
            }

            UpdateCurrentAchievementStatus(false);
        });
    }

    /// <summary>
    /// The value of the counter an achievement kind watches, as this device knows it: the lifetime counters, the
    /// best score, the unlocked skins and the sum of the booster levels; null for a kind no counter keeps (the
    /// best stage is only known at the end of a game).
    /// </summary>
    public static long? LocalCounter(AchievementType type)
    {
        var prefs = Engine.Platform.Preferences.Shared;
        var hasRecord = UserDataManager.Exists && UserDataManager.Instance?.UserData is not null;
        return type switch
        {
            AchievementType.PlayCount => prefs.GetInt(DataManager.AccPlayCountKey),
            AchievementType.FeverTimeCount => prefs.GetInt(DataManager.AccFeverCountKey),
            AchievementType.ItemCollectCount => prefs.GetInt(DataManager.AccItemGetKey),
            AchievementType.CoinCollectCount => prefs.GetLong(DataManager.AccAddedCoinKey),
            AchievementType.BestScore => hasRecord ? Gameplay.ScoreRule.Whole(DataManager.GetHighScore()) : 0,
            AchievementType.UfoUnlockCount => hasRecord ? DataManager.GetUnlockedSkinList().Count : 0,
            AchievementType.BoosterUpgradeCount => hasRecord ? DataManager.GetBoosterLevelStatus().Values.Sum() : 0,
            _ => null,
        };
    }

    /// <summary>Forgets the states of the previous identity (a sign-in, a sign-out or a new game); an answer still on its way is ignored.</summary>
    public static void ResetStates()
    {
        loadGeneration++;
        currentAchievementList = null;
        CurrentAchievedCount = 0;
        isUpdatingAchievements = false;
    }

    private static void Update(AchievementType type, long value)
    {
        if (RecordGuard.IsWatching)
        {
            return;
        }

        var specs = GameInstance.Instance?.AchievementSpecManager;
        if (specs is null || !SocialManager.IsAuthenticated)
        {
            return;
        }

        ReportAchievements(specs.FindSpecsByAchievementType(type), value);
        UpdateCurrentAchievementStatus(false);
    }

    private static IEnumerator LoadLater()
    {
        yield return new WaitForSeconds(1f);
        LoadAchievements();
    }

    /// <summary>The state this facade keeps for one scene.</summary>
    private sealed class State
    {
        public List<AchievementState>? currentAchievementList;
        public bool isUpdatingAchievements;
        public int loadGeneration;
        public int CurrentAchievedCount;
    }
}
