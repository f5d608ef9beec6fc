namespace Starsling.Net;

/// <summary>Addresses of the promotion service.</summary>
public static partial class NetworkConstants
{
    /// <summary>
    /// The availability request after the service's base address: {0} the device id, {1} the project number,
    /// {2} the store, {3} the local time as yyyyMMddHHmmss.
    /// </summary>
    public const string CrossPromotionPathFormat = "/crosspromotion?uuid={0}&pid={1}&market={2}&t={3}";
}
