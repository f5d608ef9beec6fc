/*
 * Exercises the process-wide application services: opening addresses, the data folder and the
 * device identifier kept in it, pause broadcasts, language detection, the clipboard and the
 * reachability probe. Most of these hang on static members of Application, so the constructor and
 * Dispose both reset them and the class belongs to the collection that runs apart from the
 * parallel tests. A typical test swaps in a recording or failing service, calls Application, and
 * then looks at what the service received or what the caller got back. Files go under one random
 * temporary folder that Dispose removes.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Starsling.Engine.Platform;
using Starsling.Engine.Timing;

namespace Starsling.Engine.Tests.Platform;

[Collection(ProcessWideCollection.Name)]
public sealed class ApplicationServicesTests : IDisposable
{
    /// <summary>
    /// Only a path is computed here. The folder appears when a test or a service first writes to
    /// it, so Dispose has to check that it exists.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "starsling-app-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit builds a new instance for every test case, so each data row starts from reset
    /// services.
    /// </summary>
    public ApplicationServicesTests() => Application.ResetPlatformForTests();

    public void Dispose()
    {
        // Comes before the delete, so the services are reset even when removing the folder throws.
        Application.ResetPlatformForTests();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Open reports success every time, so a false from OpenURL must come from its own check of the
    /// address. The list keeps the exact strings handed over.
    /// </summary>
    private sealed class RecordingOpener : IUrlOpener
    {
        public List<string> Opened { get; } = new();

        public bool Open(string url)
        {
            Opened.Add(url);
            return true;
        }
    }

    /// <summary>
    /// Sees the pause through the component callback, a separate route from the PauseChanged event.
    /// Order and repeats are kept, so a double delivery would show.
    /// </summary>
    private sealed class PauseListener : Component
    {
        public List<bool> Seen { get; } = new();

        protected internal override void OnApplicationPause(bool paused) => Seen.Add(paused);
    }

    /// <summary>
    /// The last value is the normalised address the opener must receive: a space becomes %20, a
    /// bare host gains a slash, and scheme and host become lower case. Null means that nothing may
    /// reach the opener, as for other schemes, text that looks like an option, bare paths, a
    /// missing host, and empty or null input.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/a b?x=1&y=2", true, "https://example.com/a%20b?x=1&y=2")]
    [InlineData("http://example.com", true, "http://example.com/")]
    [InlineData("mailto:team@example.com", true, "mailto:team@example.com")]
    [InlineData("HTTPS://EXAMPLE.COM/x", true, "https://example.com/x")]
    [InlineData("file:///etc/passwd", false, null)]
    [InlineData("javascript:alert(1)", false, null)]
    [InlineData("--help", false, null)]
    [InlineData("/usr/bin/xterm", false, null)]
    [InlineData("example.com", false, null)]
    [InlineData("http:///nohost", false, null)]
    [InlineData("", false, null)]
    [InlineData(null, false, null)]
    public void OpenURL_hands_only_checked_web_and_mail_addresses_to_the_opener(string? url, bool opens, string? handed)
    {
        var opener = new RecordingOpener();
        Application.UrlOpener = opener;
        Assert.Equal(opens, Application.OpenURL(url));
        // Comparing the whole list also catches a refused address that was still handed over, or
        // an accepted one handed over twice.
        Assert.Equal(handed is null ? Array.Empty<string>() : new[] { handed }, opener.Opened);
    }

    /// <summary>
    /// The .TXT row shows that the extension's case does not matter, and run.sh that being inside
    /// the folder is not enough. In the %2e%2e row the escape stands for "..", so the path climbs
    /// two levels from docs and lands on the existing outside.html.
    /// </summary>
    [Theory]
    [InlineData("docs/terms.html", true)]
    [InlineData("docs/Notes.TXT", true)]
    [InlineData("docs/../docs/terms.html", true)]
    [InlineData("docs/missing.html", false)]
    [InlineData("docs/run.sh", false)]
    [InlineData("docs/linked.html", false)]
    [InlineData("linkeddir/terms.html", false)]
    [InlineData("../outside.html", false)]
    [InlineData("docs/%2e%2e/../outside.html", false)]
    [InlineData("../own-evil/terms.html", false)]
    [InlineData("docs", false)]
    public void OpenURL_opens_file_addresses_only_of_documents_inside_the_games_own_folder(string relative, bool opens)
    {
        var own = Path.Combine(folder, "own");
        var docs = Path.Combine(own, "docs");
        Directory.CreateDirectory(docs);
        // The name begins with "own", so a plain text prefix test would wrongly count its files as
        // inside the own folder.
        Directory.CreateDirectory(Path.Combine(folder, "own-evil"));
        File.WriteAllText(Path.Combine(docs, "terms.html"), "<p>terms</p>");
        File.WriteAllText(Path.Combine(docs, "Notes.TXT"), "notes");
        File.WriteAllText(Path.Combine(docs, "run.sh"), "#!/bin/sh");
        File.WriteAllText(Path.Combine(folder, "outside.html"), "outside");
        File.WriteAllText(Path.Combine(folder, "own-evil", "terms.html"), "evil");
        // Both links lie inside the own folder but lead to existing files outside it. The path
        // text alone looks acceptable, so the link targets have to be resolved to refuse them.
        File.CreateSymbolicLink(Path.Combine(docs, "linked.html"), Path.Combine(folder, "outside.html"));
        Directory.CreateSymbolicLink(Path.Combine(own, "linkeddir"), Path.Combine(folder, "own-evil"));
        Application.OwnDocumentsFolder = own;
        var opener = new RecordingOpener();
        Application.UrlOpener = opener;

        // Joined by hand, because going through Uri first would already remove the dot segments
        // that OpenURL is being tested on.
        var url = "file://" + own.Replace('\\', '/') + "/" + relative;
        Assert.Equal(opens, Application.OpenURL(url));
        if (opens)
        {
            // The opener gets the resolved path: docs/../docs/terms.html arrives as
            // docs/terms.html under the own folder.
            var expected = new Uri(Path.GetFullPath(Path.Combine(own, relative))).AbsoluteUri;
            Assert.Equal(new[] { expected }, opener.Opened);
            Assert.StartsWith("file:///", opener.Opened[0], StringComparison.Ordinal);
        }
        else
        {
            Assert.Empty(opener.Opened);
        }

        // The bare path of a document is not an address.
        Assert.False(Application.OpenURL(Path.Combine(docs, "terms.html")));
    }

    [Fact]
    public void The_desktop_opener_passes_the_address_as_one_argument_without_a_shell()
    {
        // A shell would split this address at the semicolon and expand $(x); it must survive
        // unchanged as a single argument.
        var info = DesktopUrlOpener.BuildStartInfo("https://example.com/?q=a;rm -rf ~&b=$(x)");
        if (OperatingSystem.IsLinux())
        {
            Assert.Equal("xdg-open", info.FileName);
            Assert.False(info.UseShellExecute);
            Assert.Equal(new[] { "https://example.com/?q=a;rm -rf ~&b=$(x)" }, info.ArgumentList);
            // Process.Start refuses a start info that fills both Arguments and ArgumentList, so
            // this one has to stay empty.
            Assert.Equal(string.Empty, info.Arguments);
        }
    }

    [Fact]
    public void The_device_identifier_is_random_stable_and_kept_in_the_data_folder()
    {
        Application.SetDataPath(folder);
        // The first read creates the identifier and writes its file, which the next lines inspect.
        var id = Application.DeviceUniqueIdentifier;
        Assert.True(DeviceIdentifier.IsWellFormed(id));
        Assert.Equal(id, File.ReadAllText(Path.Combine(folder, DeviceIdentifier.FileName)).Trim());

        Application.SetDataPath(folder);
        Assert.Equal(id, Application.DeviceUniqueIdentifier);
        // The exact list also proves that writing the identifier left no temporary file behind.
        Assert.Equal(new[] { DeviceIdentifier.FileName }, Directory.GetFiles(folder).Select(Path.GetFileName));

        var other = Path.Combine(folder, "other");
        Assert.NotEqual(id, DeviceIdentifier.LoadOrCreate(other));

        // A damaged file is replaced by a new identifier.
        File.WriteAllText(Path.Combine(other, DeviceIdentifier.FileName), "garbage");
        var replaced = DeviceIdentifier.LoadOrCreate(other);
        Assert.True(DeviceIdentifier.IsWellFormed(replaced));
        // A second load returning the same value shows that the replacement was written to disk,
        // not made up afresh on each call.
        Assert.Equal(replaced, DeviceIdentifier.LoadOrCreate(other));
    }

    /// <summary>
    /// Each row holds the system, the value of XDG_DATA_HOME and the expected folder. A relative
    /// value is ignored just like an unset one.
    /// </summary>
    public static TheoryData<string, string?, string> Folders => new()
    {
        { "linux", "/xdg", "/xdg/starsling" },
        { "linux", "relative/xdg", "/home/p/.local/share/starsling" },
        { "linux", null, "/home/p/.local/share/starsling" },
        { "osx", null, "/home/p/Library/Application Support/Starsling" },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void The_default_data_folder_follows_the_platform(string system, string? xdg, string expected)
    {
        var os = system == "osx" ? OSPlatform.OSX : OSPlatform.Linux;
        // Environment, system and home folder are all passed in, so the macOS row does not need a
        // Mac.
        var path = DataFolders.Resolve(name => name == "XDG_DATA_HOME" ? xdg : null, os, "/home/p", null);
        Assert.Equal(expected, path);
    }

    [Fact]
    public void The_data_folder_can_be_set_and_is_made_on_first_use()
    {
        Application.SetDataPath(Path.Combine(folder, "nested", "..", "data"));
        // Reading DataPath is the first use that makes the folder, so this must come before the
        // existence check. The ".." is already resolved in the result.
        Assert.Equal(Path.Combine(folder, "data"), Application.DataPath);
        Assert.True(Directory.Exists(Path.Combine(folder, "data")));
    }

    [Fact]
    public void Pause_is_broadcast_once_per_change()
    {
        // Must exist before the game object, which names no scene and so joins the active one.
        var scene = new Engine.Scene(new ManualClock());
        var listener = new GameObject("l").AddComponent<PauseListener>();
        var events = new List<bool>();
        Application.PauseChanged += events.Add;
        try
        {
            Application.NotifyPaused(true);
            // Repeating the current state is no change: three calls give two deliveries.
            Application.NotifyPaused(true);
            Application.NotifyPaused(false);
        }
        finally
        {
            // The event is static and would otherwise keep this handler after the test. Removal
            // works because delegates with the same target and method compare equal.
            Application.PauseChanged -= events.Add;
        }

        Assert.Equal(new[] { true, false }, listener.Seen);
        Assert.Equal(new[] { true, false }, events);
        Assert.False(Application.IsPaused);

        Application.TargetFrameRate = 30;
        Assert.Equal(30, scene.Time.TargetFrameRate);
    }

    /// <summary>
    /// Hyphen and underscore both separate the parts, and an encoding after "." or a modifier after
    /// "@" is ignored. For Chinese the region or script picks the variant, and a bare zh stays
    /// general.
    /// </summary>
    [Theory]
    [InlineData("ko_KR.UTF-8", SystemLanguage.Korean)]
    [InlineData("pt_BR", SystemLanguage.Portuguese)]
    [InlineData("es-419", SystemLanguage.Spanish)]
    [InlineData("th_TH.UTF-8", SystemLanguage.Thai)]
    [InlineData("zh_TW.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_CN.GB2312", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("de_DE@euro", SystemLanguage.German)]
    [InlineData("C.UTF-8", SystemLanguage.Unknown)]
    [InlineData("POSIX", SystemLanguage.Unknown)]
    [InlineData("xx_YY", SystemLanguage.Unknown)]
    public void Locale_names_map_to_languages(string locale, SystemLanguage expected)
    {
        Assert.Equal(expected, SystemLanguages.FromLocale(locale));
    }

    [Fact]
    public void The_first_set_locale_variable_wins_and_C_falls_back_to_the_culture()
    {
        var env = new Dictionary<string, string> { ["LC_ALL"] = "", ["LC_MESSAGES"] = "ko_KR.UTF-8", ["LANG"] = "en_US.UTF-8" };
        // The empty LC_ALL counts as unset, so LC_MESSAGES decides ahead of LANG.
        Assert.Equal(SystemLanguage.Korean, SystemLanguages.Detect(n => env.GetValueOrDefault(n), CultureInfo.InvariantCulture));

        env["LC_MESSAGES"] = "C";
        // LANG still says en_US here, so the Thai result shows that "C" goes straight to the
        // culture and not on to the next variable.
        Assert.Equal(SystemLanguage.Thai, SystemLanguages.Detect(n => env.GetValueOrDefault(n), new CultureInfo("th-TH")));
        Assert.Equal(SystemLanguage.English, SystemLanguages.Detect(_ => null, CultureInfo.InvariantCulture));

        Application.SystemLanguageOverride = SystemLanguage.Spanish;
        Assert.Equal(SystemLanguage.Spanish, Application.SystemLanguage);
    }

    [Fact]
    public void Replaceable_probe_and_clipboard_never_throw_to_the_game()
    {
        Application.ClipboardText = "share me";
        Assert.Equal("share me", Application.ClipboardText);

        Application.ReachabilityProbe = () => NetworkReachability.NotReachable;
        Assert.Equal(NetworkReachability.NotReachable, Application.InternetReachability);
        // A probe that throws is reported as not reachable.
        Application.ReachabilityProbe = () => throw new InvalidOperationException("no network stack");
        Assert.Equal(NetworkReachability.NotReachable, Application.InternetReachability);

        Application.Clipboard = new BrokenClipboard();
        Assert.Equal(string.Empty, Application.ClipboardText);
        // Has no assertion: an exception escaping the setter would fail the test.
        Application.ClipboardText = "ignored";
    }

    private sealed class BrokenClipboard : IClipboard
    {
        public string GetText() => throw new ExternalException("no display");

        public void SetText(string text) => throw new ExternalException("no display");
    }
}
