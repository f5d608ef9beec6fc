using Starsling.Data.Strings;

namespace Starsling.Data;

/// <summary>One kind of item: a row of "StageSpec_Item".</summary>
public sealed class ItemSpec
{
    /// <summary>Identifier of the kind; pattern files refer to it (3 is the small coin, 4 the large one).</summary>
    public int UniqueID;

    public ItemRewardType RewardType;

    /// <summary>Coins for a coin, seconds for freeze and magnet.</summary>
    public int RewardValue;

    /// <summary>Share of the run's score added on collecting (plus the item score booster).</summary>
    public float CollectScoreRatio;

    /// <summary>Text shown in the HUD on collecting; "{0}" receives <see cref="RewardValue"/>.</summary>
    public ConstStringEnum CollectText;

    /// <summary>Which visual variant of the item holder shows this kind (from 0).</summary>
    public int ItemIndex;

    /// <summary>Asset path of the collect sound.</summary>
    public string? CollectSound;
}
