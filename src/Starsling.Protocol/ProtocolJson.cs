using System.Text.Json.Serialization;

namespace Starsling.Protocol;

/// <summary>System.Text.Json metadata for the protocol's messages; member names exactly as declared.</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.Unspecified, DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    PropertyNameCaseInsensitive = true)]
[JsonSerializable(typeof(AccountRequest))]
[JsonSerializable(typeof(AccountGrant))]
[JsonSerializable(typeof(LeaderboardPage))]
[JsonSerializable(typeof(AchievementList))]
[JsonSerializable(typeof(List<CrossPromotionEntry>))]
[JsonSerializable(typeof(DailyRun))]
[JsonSerializable(typeof(RunTicket))]
public sealed partial class ProtocolJson : JsonSerializerContext
{
}
