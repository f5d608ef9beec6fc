using System.Globalization;

namespace Starsling.Protocol;

/// <summary>
/// The path of every server endpoint, relative to the server's base address. Numbers are written in plain
/// decimal; text segments are escaped, which leaves every well-formed id unchanged.
/// </summary>
public static class ApiPaths
{
    private const string P = ProjectInfo.ProjectNumber;

    /// <summary>The segment sent for an empty previous id.</summary>
    public const string NoId = "null";

    /// <summary>The query of the cross-promotion availability request: uuid, project number, market, local time.</summary>
    public const string CrossPromotionQueryFormat = "/crosspromotion?uuid={0}&pid={1}&market={2}&t={3}";

    /// <summary>The market segment the desktop game sends.</summary>
    public const int DefaultMarket = 1;

    /// <summary>Liveness: plain text, no envelope.</summary>
    public const string Health = "/health";

    /// <summary>Readiness: the envelope, after a round trip to the database that finds the schema up to date.</summary>
    public const string Ready = "/ready";

    /// <summary>The server's counters in the Prometheus text format.</summary>
    public const string Metrics = "/metrics";

    /// <summary>GET, no token: today's daily run (<see cref="DailyRun"/>), the same for every player of the UTC day.</summary>
    public static string Daily => $"/daily/{P}";

    /// <summary>GET: a bearer token for the id; the credential goes in <see cref="ProtocolHeaders.Credential"/>.</summary>
    public static string JwtToken(string id) => $"/jwttoken/{P}/{Seg(id)}";

    /// <summary>GET: the record of <paramref name="id"/>, made at the first fetch of an unseen id.</summary>
    public static string GetUserData(string? beforeId, string id, int market, string uuid)
    {
        var before = string.IsNullOrEmpty(beforeId) ? NoId : Seg(beforeId);
        return $"/user/{P}/{Seg(id)}/{before}/{Num(market)}/{Seg(uuid)}";
    }

    /// <summary>POST with the record's JSON form as the body: the whole record replaces the stored one.</summary>
    public static string UpdateUserData(string id, int userIndex) => $"/user/{P}/{Seg(id)}/{Num(userIndex)}";

    /// <summary>POST: adds an unlocked skin to the stored record.</summary>
    public static string AddSkin(string id, int userIndex, int skinId) => $"/user/{P}/{Seg(id)}/addskin/{Num(userIndex)}/{Num(skinId)}";

    /// <summary>POST: sets a booster's level in the stored record.</summary>
    public static string SetBoosterLevel(string id, int userIndex, int type, int level)
        => $"/user/{P}/{Seg(id)}/setbooster/{Num(userIndex)}/{Num(type)}/{Num(level)}";

    /// <summary>POST: reports a watched video; <paramref name="adsType"/> 1 for the first network, 0 for the second.</summary>
    public static string AdsFinished(string id, int adsType, bool isRewardAds)
        => $"/user/{P}/{Seg(id)}/{Num(adsType)}/{(isRewardAds ? "1" : "0")}";

    /// <summary>POST with an <see cref="AccountRequest"/>: creates an account; answers an <see cref="AccountGrant"/>.</summary>
    public static string CreateAccount() => $"/account/{P}/create";

    /// <summary>POST with an <see cref="AccountRequest"/>: logs in; answers an <see cref="AccountGrant"/>.</summary>
    public static string Login() => $"/account/{P}/login";

    /// <summary>POST with the refresh credential in <see cref="ProtocolHeaders.Credential"/>: revokes it.</summary>
    public static string SignOut() => $"/account/{P}/signout";

    /// <summary>POST: submits a score; answers the player's best score.</summary>
    public static string ReportScore(string id, long score) => $"/leaderboard/{P}/{Seg(id)}/score/{Num(score)}";

    /// <summary>GET: the best <paramref name="count"/> scores as a <see cref="LeaderboardPage"/>.</summary>
    public static string TopScores(string id, int count) => $"/leaderboard/{P}/{Seg(id)}/top/{Num(count)}";

    /// <summary>GET: up to <paramref name="count"/> scores on each side of the player's, as a <see cref="LeaderboardPage"/>.</summary>
    public static string ScoresAround(string id, int count) => $"/leaderboard/{P}/{Seg(id)}/around/{Num(count)}";

    /// <summary>POST: reports progress (0 to 100) of an achievement; progress never goes back.</summary>
    public static string ReportAchievement(string id, string achievementId, double progress)
        => $"/achievement/{P}/{Seg(id)}/{Seg(achievementId)}/{progress.ToString("0.###", CultureInfo.InvariantCulture)}";

    /// <summary>GET: the player's achievement states as an <see cref="AchievementList"/>.</summary>
    public static string Achievements(string id) => $"/achievement/{P}/{Seg(id)}";

    /// <summary>
    /// POST with a timed run's input recording (the replay file's text) as the body: takes the run for its check and
    /// answers a <see cref="RunTicket"/> (pending). The server refuses a recording that is too large, of a build it
    /// cannot play, of another day's seed, or when its queue is full (503 with Retry-After). The same recording handed
    /// in again by the same player answers the ticket it already has.
    /// </summary>
    public static string SubmitRun(string id) => $"/runs/{P}/{Seg(id)}";

    /// <summary>GET: where the check of <paramref name="run"/> stands, as a <see cref="RunTicket"/> (the submitter's own runs only).</summary>
    public static string RunState(string id, string run) => $"/runs/{P}/{Seg(id)}/{Seg(run)}";

    /// <summary>GET: the recording of a verified run on a board (the replay file's text as the envelope's return value), to watch it or fly beside it.</summary>
    public static string RunRecording(string id, string run) => $"/runs/{P}/{Seg(id)}/{Seg(run)}/recording";

    /// <summary>GET: the best <paramref name="count"/> of a timed board (<see cref="RunBoards"/>) as a <see cref="LeaderboardPage"/>.</summary>
    public static string TopOfBoard(string id, string board, int count) => $"/leaderboard/{P}/{Seg(id)}/top/{Num(count)}?board={Seg(board)}";

    /// <summary>
    /// POST with a JSON array of analytics events, each {"time","session","seq","event"} as the game's event log
    /// writes them: stores the batch for the token's player (a repeated event, same session and seq, is kept once).
    /// </summary>
    public static string AnalyticsEvents(string id) => $"/analytics/{P}/{Seg(id)}/events";

    /// <summary>The cross-promotion availability request, values inserted as the format gives them.</summary>
    public static string CrossPromotion(string uuid, string pid, string market, DateTime localTime)
        => string.Format(CultureInfo.InvariantCulture, CrossPromotionQueryFormat, Uri.EscapeDataString(uuid), Uri.EscapeDataString(pid),
            Uri.EscapeDataString(market), localTime.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture));

    /// <summary>The click report for an entry of the promotion answered at <paramref name="targetUrl"/>.</summary>
    public static string CrossPromotionClick(string targetUrl, string? targetPid)
        => $"{targetUrl}&view=view&vpid={Uri.EscapeDataString(targetPid ?? string.Empty)}";

    private static string Seg(string value) => Uri.EscapeDataString(value);

    private static string Num(long value) => value.ToString(CultureInfo.InvariantCulture);
}
