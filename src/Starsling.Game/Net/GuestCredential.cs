using Starsling.Core;
using Starsling.Engine.Platform;
using Starsling.Protocol;
using Starsling.Core.Diagnostics;
using Starsling.Core.Scenes;

namespace Starsling.Net;

/// <summary>
/// The proof that this device owns its guest id: 256 random bits, made on the first start and kept in the
/// identity store beside the guest id ("GUEST_KEY"). The server binds a guest id to the secret sent with its first
/// token request and refuses a token to anyone who cannot send it again. Sent only with token requests; never
/// logged or shown.
/// </summary>
public static class GuestCredential
{
    /// <summary>Preference key of the device secret.</summary>
    public const string PreferenceKey = "GUEST_SECRET";

    /// <summary>The device secret, made and written to disk at once when there is none yet.</summary>
    public static string GetOrCreate()
    {
        var prefs = Player.PlayerIdentityStore.Store;
        var secret = prefs.GetString(PreferenceKey);
        if (secret.Length > 0)
        {
            // Kept whatever its form: the server may already have bound the guest id to it.
            return secret;
        }

        secret = PlayerIds.CreateSecret();
        prefs.SetString(PreferenceKey, secret);
        if (!prefs.Save())
        {
            Log.Warning("The guest credential could not be written to disk; it is kept in memory for now");
        }

        return secret;
    }

    /// <summary>The refresh credential of a signed-in account id (set by the sign-in service), or null.</summary>
    public static Func<string, string?>? AccountCredential
    {
        get => SceneState<State>.Current.AccountCredential;
        set => SceneState<State>.Current.AccountCredential = value;
    }

    /// <summary>
    /// The credential a token request for <paramref name="id"/> carries: the device secret for a guest id, the
    /// account's refresh credential for a signed-in account id, else none.
    /// </summary>
    public static string? For(string? id) =>
        PlayerIds.IsGuestId(id) ? GetOrCreate() : PlayerIds.IsAccountId(id) ? AccountCredential?.Invoke(id!) : null;

    /// <summary>The state this facade keeps for one scene.</summary>
    private sealed class State
    {
        public Func<string, string?>? AccountCredential;
    }
}
