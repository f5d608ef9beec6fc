using System.Text.Json;
using Starsling.Core;
using Starsling.Net;
using Starsling.Protocol;
using Starsling.Core.Diagnostics;

namespace Starsling.Services.Social;

/// <summary>
/// The server calls of player accounts, the leaderboard and the achievements, through the game's one request
/// client (queued in order, answered on the main loop). Logs name routes, never ids, names, passwords or
/// credentials. Every callback gets the HTTP status (408 when the server cannot be reached).
/// </summary>
internal static class AccountClient
{
    private static readonly string P = NetworkConstants.ProjectNumber;

    /// <summary>Logs in; (grant, 200) or (null, status): 401 for a wrong name or password.</summary>
    public static void Login(string loginName, string password, Action<AccountGrant?, int> done) =>
        SendAccount(ApiPaths.Login(), new AccountRequest { LoginName = loginName, Password = password }, "/account/" + P + "/login", done);

    /// <summary>Creates an account; (grant, 200) or (null, status): 409 for a taken login name, 400 for a malformed field.</summary>
    public static void Create(string loginName, string password, string displayName, Action<AccountGrant?, int> done) =>
        SendAccount(ApiPaths.CreateAccount(), new AccountRequest { LoginName = loginName, Password = password, DisplayName = displayName },
            "/account/" + P + "/create", done);

    /// <summary>Revokes the credential whose hash is <paramref name="credentialHash"/> (and with it the account's tokens).</summary>
    public static void SignOut(string credentialHash, Action<bool, int>? done)
    {
        var headers = new Dictionary<string, string> { [ProtocolHeaders.CredentialHash] = credentialHash };
        NetworkAPI.Client.Request(ApiPaths.SignOut(), RequestMethod.Post, null,
            (status, _, _) => done?.Invoke(status is >= 200 and <= 299, status), headers, "/account/" + P + "/signout");
    }

    /// <summary>Asks for a bearer token for the account with its refresh credential; the token is kept by the client.</summary>
    public static void RequestToken(string accountId, string credential, Action<bool, int> done)
    {
        var headers = new Dictionary<string, string> { [ProtocolHeaders.Credential] = credential };
        NetworkAPI.Client.Request(ApiPaths.JwtToken(accountId), RequestMethod.Get, null, (status, response, _) =>
        {
            var ok = status is >= 200 and <= 299 && !string.IsNullOrEmpty(response);
            if (ok)
            {
                NetworkAPI.SetJWTToken(response);
            }
            else
            {
                Log.Notice("Account token refused : {0}", HttpStatusNames.Of(status));
            }

            done(ok, status);
        }, headers, "/jwttoken/" + P + "/{id}");
    }

    /// <summary>Submits a score; the answer is the player's best.</summary>
    public static void ReportScore(string id, long score, Action<bool, int>? done) =>
        NetworkAPI.Client.Request(ApiPaths.ReportScore(id, score), RequestMethod.Post, null,
            (status, _, _) => done?.Invoke(status is >= 200 and <= 299, status), null, "/leaderboard/" + P + "/{id}/score/{score}");

    /// <summary>The best <paramref name="count"/> scores with the player's rank.</summary>
    public static void TopScores(string id, int count, Action<LeaderboardPage?, int> done) =>
        Get(ApiPaths.TopScores(id, count), "/leaderboard/" + P + "/{id}/top/{count}", ProtocolJson.Default.LeaderboardPage, done);

    /// <summary>The player's own row (and <paramref name="count"/> on each side).</summary>
    public static void ScoresAround(string id, int count, Action<LeaderboardPage?, int> done) =>
        Get(ApiPaths.ScoresAround(id, count), "/leaderboard/" + P + "/{id}/around/{count}", ProtocolJson.Default.LeaderboardPage, done);

    /// <summary>Reports an achievement's progress (0 to 100).</summary>
    public static void ReportAchievement(string id, string achievementId, double progress, Action<bool, int>? done) =>
        NetworkAPI.Client.Request(ApiPaths.ReportAchievement(id, achievementId, progress), RequestMethod.Post, null,
            (status, _, _) => done?.Invoke(status is >= 200 and <= 299, status), null, "/achievement/" + P + "/{id}/{achievement}/{progress}");

    /// <summary>The player's achievement states.</summary>
    public static void Achievements(string id, Action<AchievementList?, int> done) =>
        Get(ApiPaths.Achievements(id), "/achievement/" + P + "/{id}", ProtocolJson.Default.AchievementList, done);

    private static void SendAccount(string path, AccountRequest request, string logPath, Action<AccountGrant?, int> done)
    {
        var body = JsonSerializer.Serialize(request, ProtocolJson.Default.AccountRequest);
        NetworkAPI.Client.Request(path, RequestMethod.Post, body, (status, response, _) =>
        {
            if (status is not (>= 200 and <= 299))
            {
                done(null, status);
                return;
            }

            var grant = Read(response, ProtocolJson.Default.AccountGrant);
            done(grant is { PlayerId.Length: > 0, RefreshCredential.Length: > 0 } && PlayerIds.IsAccountId(grant.PlayerId) ? grant : null,
                grant is null ? 500 : status);
        }, null, logPath);
    }

    private static void Get<T>(string path, string logPath, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type, Action<T?, int> done)
        where T : class
    {
        NetworkAPI.Client.Request(path, RequestMethod.Get, null, (status, response, _) =>
        {
            if (status is not (>= 200 and <= 299))
            {
                done(null, status);
                return;
            }

            var value = Read(response, type);
            if (value is null)
            {
                Log.Warning("The answer to {0} could not be read", logPath);
            }

            done(value, status);
        }, null, logPath);
    }

    private static T? Read<T>(string? text, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type) where T : class
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize(text, type);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
