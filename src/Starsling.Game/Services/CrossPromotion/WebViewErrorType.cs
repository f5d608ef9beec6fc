namespace Starsling.Services.CrossPromotion;

/// <summary>What went wrong in the promotion panel.</summary>
public enum WebViewErrorType
{
    /// <summary>The promotion answer could not be used.</summary>
    Error = 0,

    /// <summary>An HTTP error while loading (the answer or a picture).</summary>
    Error_Http = 1,
}
