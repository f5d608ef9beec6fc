using System.Globalization;
using Starsling.Core;
using Starsling.Data;
using Starsling.Core.Boot;
using Starsling.Core.Diagnostics;
using Starsling.Core.Scenes;

namespace Starsling.Player;

/// <summary>
/// The seven boosters: the owned level (0 to 20), the effect value at that level (0 when not bought) and the price
/// of the next level (-1 at the top), copied from the record by <see cref="Initialize"/> and changed only by
/// <see cref="UpgradeBooster"/>. Gameplay reads <see cref="GetBoosterValue"/>. Static; main loop only.
/// </summary>
public static class BoosterManager
{
    /// <summary>The highest booster level.</summary>
    public const int MaxLevel = BoosterSpec.MaxLevel;

    private static ref Dictionary<BoosterEffectType, int> CurrentLevel => ref SceneState<State>.Current.CurrentLevel;
    private static ref Dictionary<BoosterEffectType, float> CurrentValue => ref SceneState<State>.Current.CurrentValue;
    private static ref Dictionary<BoosterEffectType, int> NextLevelCost => ref SceneState<State>.Current.NextLevelCost;

    /// <summary>Reads the levels from the record and fills the values and prices from the booster table.</summary>
    public static void Initialize()
    {
        CurrentLevel.Clear();
        CurrentValue.Clear();
        NextLevelCost.Clear();
        foreach (var (type, level) in DataManager.GetBoosterLevelStatus())
        {
            var clamped = Math.Clamp(level, 0, MaxLevel);
            if (clamped != level)
            {
                Log.Warning("Booster {0} has level {1} in the record; {2} is used.", type, level, clamped);
            }

            Apply(type, clamped);
        }
    }

    /// <summary>
    /// Buys the next level: false when the coins do not reach its price (nothing changes). At level 20 it throws
    /// <see cref="InvalidOperationException"/> "Booster level cannot be over 20".
    /// </summary>
    public static bool UpgradeBooster(BoosterEffectType type)
    {
        Spec(type);
        var level = GetBoosterLevel(type);
        if (level >= MaxLevel)
        {
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "Booster level cannot be over {0}", MaxLevel));
        }

        if (!CoinManager.UseCoin(GetNextLevelCost(type)))
        {
            return false;
        }

        level++;
        Apply(type, level);
        DataManager.LevelUpBooster(type);
        GameServiceCalls.SendEvent(string.Format(CultureInfo.InvariantCulture, "Upgrade_Booster_{0}_{1:D3}", (int)type, level));
        var sum = 0;
        foreach (var l in CurrentLevel.Values)
        {
            sum += l;
        }

        GameServiceCalls.UpdateBoosterAchievement(sum);
        return true;
    }

    public static int GetBoosterLevel(BoosterEffectType type) => CurrentLevel.TryGetValue(type, out var v) ? v : 0;

    /// <summary>The effect value of the owned level; 0 for a booster not bought.</summary>
    public static float GetBoosterValue(BoosterEffectType type) => CurrentValue.TryGetValue(type, out var v) ? v : 0f;

    /// <summary>The price of the next level; -1 at level 20.</summary>
    public static int GetNextLevelCost(BoosterEffectType type) =>
        NextLevelCost.TryGetValue(type, out var v) ? v : Spec(type).CostValue_Lv1;

    private static void Apply(BoosterEffectType type, int level)
    {
        var spec = Spec(type);
        CurrentLevel[type] = level;
        if (level <= 0)
        {
            CurrentValue[type] = 0f;
            NextLevelCost[type] = spec.CostValue_Lv1;
        }
        else if (level < MaxLevel)
        {
            CurrentValue[type] = spec.EffectValueByLevel[level];
            NextLevelCost[type] = spec.CostValueByLevel[level + 1];
        }
        else
        {
            CurrentValue[type] = spec.EffectValueByLevel[MaxLevel];
            NextLevelCost[type] = -1;
        }
    }

    private static BoosterSpec Spec(BoosterEffectType type) =>
        (GameInstance.Instance?.BoosterSpecManager ?? throw new InvalidOperationException("The booster table is not loaded."))
        .FindSpecByType(type);

    /// <summary>The state this facade keeps for one scene.</summary>
    private sealed class State
    {
        public Dictionary<BoosterEffectType, int> CurrentLevel = new();
        public Dictionary<BoosterEffectType, float> CurrentValue = new();
        public Dictionary<BoosterEffectType, int> NextLevelCost = new();
    }
}
