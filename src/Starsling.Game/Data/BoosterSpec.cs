using Starsling.Data.Strings;

namespace Starsling.Data;

/// <summary>One booster with its twenty levels: a row of "CustomizeSpec_Booster".</summary>
public sealed class BoosterSpec
{
    /// <summary>The highest booster level (<see cref="Core.Config.ClientConstants.BoosterMaxLevel"/>).</summary>
    public const int MaxLevel = Core.Config.ClientConstants.BoosterMaxLevel;

    /// <summary>Row identifier; the booster popup lists the rows in this order.</summary>
    public int UniqueID;

    /// <summary>Description format, "{0}" = an effect value x 100.</summary>
    public ConstStringEnum Description_Default;

    /// <summary>Description format for levels 1 to 19, "{0}" = current value x 100, "{1}" = next value x 100.</summary>
    public ConstStringEnum Description_Upgrade;

    /// <summary>Text shown in the HUD when the booster takes effect in play.</summary>
    public ConstStringEnum Message;

    public BoosterEffectType EffectType;

    /// <summary>The effect value at each level, as a fraction (0.05 stands for 5 %).</summary>
    public float EffectValue_Lv1;
    public float EffectValue_Lv2;
    public float EffectValue_Lv3;
    public float EffectValue_Lv4;
    public float EffectValue_Lv5;
    public float EffectValue_Lv6;
    public float EffectValue_Lv7;
    public float EffectValue_Lv8;
    public float EffectValue_Lv9;
    public float EffectValue_Lv10;
    public float EffectValue_Lv11;
    public float EffectValue_Lv12;
    public float EffectValue_Lv13;
    public float EffectValue_Lv14;
    public float EffectValue_Lv15;
    public float EffectValue_Lv16;
    public float EffectValue_Lv17;
    public float EffectValue_Lv18;
    public float EffectValue_Lv19;
    public float EffectValue_Lv20;

    /// <summary>Read from the table; boosters are always paid in coins.</summary>
    public CostType CostType;

    /// <summary>The coins that buy each level (level n is paid going from n - 1 to n).</summary>
    public int CostValue_Lv1;
    public int CostValue_Lv2;
    public int CostValue_Lv3;
    public int CostValue_Lv4;
    public int CostValue_Lv5;
    public int CostValue_Lv6;
    public int CostValue_Lv7;
    public int CostValue_Lv8;
    public int CostValue_Lv9;
    public int CostValue_Lv10;
    public int CostValue_Lv11;
    public int CostValue_Lv12;
    public int CostValue_Lv13;
    public int CostValue_Lv14;
    public int CostValue_Lv15;
    public int CostValue_Lv16;
    public int CostValue_Lv17;
    public int CostValue_Lv18;
    public int CostValue_Lv19;
    public int CostValue_Lv20;

    /// <summary>Sprite of the booster's icon.</summary>
    public string? IconSpriteName;

    /// <summary>Level (1 to 20) to <c>EffectValue_Lv</c> of that level; filled by the manager.</summary>
    public Dictionary<int, float> EffectValueByLevel = new();

    /// <summary>Level (1 to 20) to <c>CostValue_Lv</c> of that level; filled by the manager.</summary>
    public Dictionary<int, int> CostValueByLevel = new();

    /// <summary>Fills <see cref="EffectValueByLevel"/> and <see cref="CostValueByLevel"/> from the level columns.</summary>
    internal void BuildLevelMaps()
    {
        float[] values = [EffectValue_Lv1, EffectValue_Lv2, EffectValue_Lv3, EffectValue_Lv4, EffectValue_Lv5, EffectValue_Lv6, EffectValue_Lv7, EffectValue_Lv8, EffectValue_Lv9, EffectValue_Lv10, EffectValue_Lv11, EffectValue_Lv12, EffectValue_Lv13, EffectValue_Lv14, EffectValue_Lv15, EffectValue_Lv16, EffectValue_Lv17, EffectValue_Lv18, EffectValue_Lv19, EffectValue_Lv20];
        int[] costs = [CostValue_Lv1, CostValue_Lv2, CostValue_Lv3, CostValue_Lv4, CostValue_Lv5, CostValue_Lv6, CostValue_Lv7, CostValue_Lv8, CostValue_Lv9, CostValue_Lv10, CostValue_Lv11, CostValue_Lv12, CostValue_Lv13, CostValue_Lv14, CostValue_Lv15, CostValue_Lv16, CostValue_Lv17, CostValue_Lv18, CostValue_Lv19, CostValue_Lv20];
        EffectValueByLevel = new Dictionary<int, float>(MaxLevel);
        CostValueByLevel = new Dictionary<int, int>(MaxLevel);
        for (var level = 1; level <= MaxLevel; level++)
        {
            EffectValueByLevel[level] = values[level - 1];
            CostValueByLevel[level] = costs[level - 1];
        }
    }
}
