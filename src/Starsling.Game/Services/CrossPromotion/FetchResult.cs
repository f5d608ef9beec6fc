namespace Starsling.Services.CrossPromotion;

/// <summary>The outcome of one GET: the status (0 for no answer), the body read, and whether it was over the limit.</summary>
public readonly record struct FetchResult(int Status, byte[] Body, bool TooLarge)
{
    /// <summary>True for a 200 answer read in full.</summary>
    public bool IsOk => Status == 200 && !TooLarge;
}
