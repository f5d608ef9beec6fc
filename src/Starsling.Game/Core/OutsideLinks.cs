using System.Text.Json;
using Starsling.Data.Strings;
using Starsling.Engine;
using Starsling.Engine.Assets;
using Starsling.Core.Diagnostics;
using Starsling.Core.Scenes;

namespace Starsling.Core;

/// <summary>
/// The pages outside the game that the settings and the share text point at. The store and community addresses
/// are settings in the packaged "links.json" (<c>{"store": "https://…", "community": "https://…"}</c>); a missing,
/// empty or unusable address (anything but http or https) is empty here, and its button is hidden. The terms of
/// service and the privacy notice ship with the game under "Documents/" as one HTML page per language
/// ("terms.en.html", "privacy.ko.html", …; English when a language has none) and open as file addresses.
/// Read once, on first use; main loop only.
/// </summary>
public static class OutsideLinks
{
    /// <summary>The settings file's asset path.</summary>
    public const string SettingsPath = "links";

    /// <summary>The folder of the shipped documents inside the packaged assets.</summary>
    public const string DocumentsFolder = "Documents";

    public const string TermsDocument = "terms";
    public const string PrivacyDocument = "privacy";

    private static ref (string Store, string Community)? links => ref SceneState<State>.Current.links;

    /// <summary>The game's store page, or empty when none is set.</summary>
    public static string StorePage => Links.Store;

    /// <summary>The community page, or empty when none is set.</summary>
    public static string CommunityPage => Links.Community;

    /// <summary>The file address of the terms of service in <paramref name="language"/>, or empty when none ships.</summary>
    public static string TermsOfService(LanguageType language) => DocumentAddress(TermsDocument, language);

    /// <summary>The file address of the privacy notice in <paramref name="language"/>, or empty when none ships.</summary>
    public static string PrivacyPolicy(LanguageType language) => DocumentAddress(PrivacyDocument, language);

    /// <summary>Reads the settings from <paramref name="json"/> (what the packaged file would hold).</summary>
    public static (string Store, string Community) Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            return (string.Empty, string.Empty);
        }

        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning("{0}: not a JSON object; no outside links.", SettingsPath);
                return (string.Empty, string.Empty);
            }

            return (WebAddress(document.RootElement, "store"), WebAddress(document.RootElement, "community"));
        }
        catch (JsonException e)
        {
            Log.Warning("{0}: {1}; no outside links.", SettingsPath, e.Message);
            return (string.Empty, string.Empty);
        }
    }

    /// <summary>Uses <paramref name="json"/> as the settings from now on (tests).</summary>
    public static void UseForTests(string json) => links = Parse(json);

    private static (string Store, string Community) Links => links ??= Parse(Resources.Load<TextAsset>(SettingsPath)?.Text);

    private static string WebAddress(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String)
        {
            return string.Empty;
        }

        var text = value.GetString()?.Trim() ?? string.Empty;
        if (text.Length == 0)
        {
            return string.Empty;
        }

        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)
            || !Application.TryCheckUrl(text, out var checkedUrl))
        {
            Log.Warning("{0}: the {1} address is not an http or https address; its button is hidden.", SettingsPath, name);
            return string.Empty;
        }

        return checkedUrl;
    }

    private static string DocumentAddress(string document, LanguageType language)
    {
        foreach (var code in new[] { Code(language), Code(LanguageType.EN) })
        {
            var path = Path.Combine(Resources.Root, DocumentsFolder, document + "." + code + ".html");
            if (File.Exists(path))
            {
                return new Uri(Path.GetFullPath(path)).AbsoluteUri;
            }
        }

        return string.Empty;
    }

    private static string Code(LanguageType language) => language.ToString().ToLowerInvariant();

    /// <summary>The state this facade keeps for one scene.</summary>
    private sealed class State
    {
        public (string Store, string Community)? links;
    }
}
