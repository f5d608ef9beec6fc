namespace Starsling.Core;

/// <summary>The link shared with a result.</summary>
public static partial class ClientConstants
{
    /// <summary>The game's page in the store, sent after the share text.</summary>
    public const string StoreLink = "https://starsling.example.org/market";
}
