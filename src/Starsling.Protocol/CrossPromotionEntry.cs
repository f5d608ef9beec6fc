namespace Starsling.Protocol;

/// <summary>One promoted entry of the cross-promotion answer; a click reports <see cref="TargetPID"/> and opens <see cref="Link"/>.</summary>
public sealed class CrossPromotionEntry
{
    /// <summary>The entry's title.</summary>
    public string Title { get; set; } = string.Empty;

    /// <summary>The address of the entry's picture.</summary>
    public string Picture { get; set; } = string.Empty;

    /// <summary>The promoted entry's id.</summary>
    public string TargetPID { get; set; } = string.Empty;

    /// <summary>The address to open.</summary>
    public string Link { get; set; } = string.Empty;
}
