namespace Starsling.Services.CrossPromotion;

/// <summary>One click on a promoted entry: the entry's id and the address to open.</summary>
public sealed class CrossPromotionInfo
{
    /// <summary>The promoted entry's id; empty when the entry named none.</summary>
    public string TargetPID { get; set; } = string.Empty;

    /// <summary>The address to open; empty opens nothing.</summary>
    public string Link { get; set; } = string.Empty;
}
