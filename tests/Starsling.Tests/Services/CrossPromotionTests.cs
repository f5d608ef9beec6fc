using System.Buffers.Binary;
using System.Net;
using System.Text;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Engine.Platform;
using Starsling.Engine.Timing;
using Starsling.Engine.UI;
using Starsling.Services.CrossPromotion;
using Starsling.Services.Share;
using Starsling.Tests.Core;
using Starsling.Core.Diagnostics;

namespace Starsling.Tests.Services;

public sealed class CrossPromotionTests : IDisposable
{
    private const string Server = "http://127.0.0.1:5417";

    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "starsling-promo-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Rethrowing makes an exception inside the scene's frame code fail the test rather than only
    /// being reported by the scene.
    /// </summary>
    private readonly Scene scene = new(new ManualClock()) { RethrowExceptions = true };
    private readonly GameObject titlePanel;
    private readonly FakeServer server = new();
    private readonly RecordingOpener opener = new();
    private readonly List<(LogLevel Level, string Text)> log = new();
    private readonly IDisposable capture;

    /// <summary>
    /// The manager and its HTTP client are configured through statics, so every setting a test
    /// relies on is assigned again here before each test. The scene gets its data folder, link
    /// opener and UI root first, since the panel is later parented under the title panel built
    /// here.
    /// </summary>
    public CrossPromotionTests()
    {
        scene.DataPath = dataFolder;
        scene.Services.Set<IUrlOpener>(opener);
        scene.View.SetWindowSize(576, 1024);
        var root = new GameObject("UIRoot");
        root.AddComponent<UIRoot>();
        new GameObject("UICamera").Transform.SetParent(root.Transform, false);
        titlePanel = new GameObject("HideToLeftPanel");
        titlePanel.Transform.SetParent(root.Transform, false);
        PromotionHttp.Client = new HttpClient(server);
        CrossPromotionManager.ServiceAddress = Server;
        // A delegate rather than the object itself: the panel is looked up when the manager asks
        // for it.
        CrossPromotionManager.TitlePanel = () => titlePanel;
        // This moment is what puts t=20261224090507 into the request address, so the whole address
        // can be compared as text.
        CrossPromotionManager.Clock = new LocalClock(new DateTime(2026, 12, 24, 9, 5, 7));
        capture = Log.CaptureOnThisThread(log);
    }

    /// <summary>
    /// The scene is cleared before its data folder is deleted, so that its objects are gone first.
    /// The folder is tested for because a run that stores nothing may never create it.
    /// </summary>
    public void Dispose()
    {
        capture.Dispose();
        scene.Clear();
        if (Directory.Exists(dataFolder))
        {
            Directory.Delete(dataFolder, recursive: true);
        }
    }

    /// <summary>
    /// Answers by path: /crosspromotion gets the configured list and status, or "{}" for a click
    /// report, and other addresses are looked up among the pictures, giving 404 when absent. Each
    /// request is recorded before an answer is chosen, so failing ones are listed as well.
    /// </summary>
    private sealed class FakeServer : HttpMessageHandler
    {
        public List<string> Requests { get; } = new();

        public HttpStatusCode AnswerStatus { get; set; } = HttpStatusCode.OK;

        public string Answer { get; set; } = "[]";

        public Dictionary<string, byte[]> Pictures { get; } = new();

        public bool Fail { get; set; }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var uri = request.RequestUri!;
            // Requests can arrive on different threads, and List does not support concurrent adds.
            lock (Requests)
            {
                Requests.Add(uri.OriginalString);
            }

            if (Fail)
            {
                // Thrown straight from the call instead of through a faulted task, and not as an
                // HttpRequestException, so the check has to end even on an unexpected kind of
                // failure.
                throw new InvalidOperationException("the connection broke");
            }

            if (uri.AbsolutePath == "/crosspromotion")
            {
                var body = uri.Query.Contains("view=view", StringComparison.Ordinal) ? "{}" : Answer;
                return Task.FromResult(new HttpResponseMessage(AnswerStatus) { Content = new StringContent(body, Encoding.UTF8) });
            }

            // The key is the full address exactly as the entry spelled it, so a picture must be
            // registered under the same text that Entries generates.
            return Task.FromResult(Pictures.TryGetValue(uri.OriginalString, out var bytes)
                ? new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(bytes) }
                : new HttpResponseMessage(HttpStatusCode.NotFound));
        }
    }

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
    /// Builds a uniform picture of the given size; every channel, alpha included, is 180, because
    /// these tests depend only on dimensions and on the file being valid.
    /// </summary>
    private static byte[] Png(int w, int h)
    {
        var pixels = new byte[w * h * 4];
        Array.Fill(pixels, (byte)180);
        return PngWriter.Encode(w, h, pixels);
    }

    private static string Entries(params string[] ids) =>
        "[" + string.Join(",", ids.Select(id =>
            $"{{\"Title\":\"Game {id}\",\"Picture\":\"https://pics.example/{id}.png\",\"TargetPID\":\"{id}\",\"Link\":\"https://store.example/{id}\"}}")) + "]";

    /// <summary>
    /// Alternates scene frames with short real sleeps, because replies complete on other threads in
    /// real time while the scene advances only by RunFrame. After 30 seconds it gives up without
    /// failing, so callers must assert the condition themselves. One more frame runs at the end,
    /// letting the scene act on the state that met the condition.
    /// </summary>
    private void RunUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!done() && DateTime.UtcNow < deadline)
        {
            scene.RunFrame(0.02f);
            Thread.Sleep(2);
        }

        scene.RunFrame(0.02f);
    }

    /// <summary>
    /// Starts the check and waits for it to end. It requires the check to be still under way when
    /// InitializeOnAwake returns, so it does not suit the case without a server address, which is
    /// decided at once.
    /// </summary>
    private void Check()
    {
        CrossPromotionManager.InitializeOnAwake();
        Assert.True(CrossPromotionManager.IsChecking);
        RunUntil(() => !CrossPromotionManager.IsChecking);
        Assert.False(CrossPromotionManager.IsChecking);
    }

    [Fact]
    public void With_entries_the_panel_waits_hidden_under_the_title_then_shows_them_and_a_click_reports_and_opens()
    {
        server.Answer = Entries("A", "B");
        server.Pictures["https://pics.example/A.png"] = Png(64, 64);
        server.Pictures["https://pics.example/B.png"] = Png(32, 48);
        Check();

        var address = Server + "/crosspromotion?uuid=" + Application.DeviceUniqueIdentifier + "&pid=R417&market=google&t=20261224090507";
        Assert.Equal(address, server.Requests[0]);
        Assert.True(CrossPromotionManager.IsAdsExist);
        var panel = WebViewController.Instance!;
        Assert.Same(titlePanel.Transform, panel.Transform.Parent);
        // Having entries creates the panel but leaves it inactive; only Show brings it up.
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Contains(log, l => l.Text == "[CrossPromotionManager] URL : " + address);

        WebViewController.Show(true);
        // Both pictures must have loaded before the rows are inspected, and loading spans several
        // frames.
        RunUntil(() => panel.ReadyRowCount == 2);
        Assert.Equal(2, panel.ReadyRowCount);
        Assert.All(panel.Rows, r => Assert.True(r.GameObject.ActiveInHierarchy));
        Assert.Equal(1f, panel.PanelWidget!.Alpha);
        Assert.Equal("Game B", panel.Rows[1].TitleLabel!.Text);
        // Local Y grows upwards, so the first entry having the larger Y means it stands above the
        // second.
        Assert.True(panel.Rows[0].Transform.LocalPosition.Y > panel.Rows[1].Transform.LocalPosition.Y);

        foreach (var click in panel.Rows[1].Button!.OnClick)
        {
            click();
        }

        // Four requests are the list, the two pictures and the click report. The report is sent in
        // the background, hence the wait before looking for it.
        RunUntil(() => server.Requests.Count >= 4);
        Assert.Contains(address + "&view=view&vpid=B", server.Requests);
        Assert.Equal(["https://store.example/B"], opener.Opened);

        WebViewController.ShowOnlyWebview(false);
        scene.RunFrame(0.02f);
        Assert.Equal(0f, panel.PanelWidget.Alpha);
    }

    /// <summary>
    /// Three ways to end up without entries: an error status despite a readable body, a valid but
    /// empty list, and a body that does not parse. Each must end the check normally.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.NotFound, "[]")]
    [InlineData(HttpStatusCode.OK, "[]")]
    [InlineData(HttpStatusCode.OK, "not json")]
    public void Without_entries_there_is_no_panel_for_the_run(HttpStatusCode status, string answer)
    {
        server.AnswerStatus = status;
        server.Answer = answer;
        Check();
        Assert.False(CrossPromotionManager.IsAdsExist);
        Assert.Null(WebViewController.Instance);
        Assert.Equal(0, titlePanel.Transform.ChildCount);
        Assert.Contains(log, l => l.Text == "[CrossPromotionManager] NO ADS");
        WebViewController.Show(true); // the title's call does nothing without a panel
    }

    [Fact]
    public void A_request_that_fails_outright_still_ends_the_check()
    {
        server.Fail = true;
        Check();
        Assert.False(CrossPromotionManager.IsAdsExist);
        Assert.Null(WebViewController.Instance);
    }

    [Fact]
    public void Without_a_server_address_nothing_is_asked()
    {
        CrossPromotionManager.ServiceAddress = null; // and no game server either
        CrossPromotionManager.InitializeOnAwake();
        Assert.False(CrossPromotionManager.IsChecking); // decided at once: the title need not wait
        Assert.False(CrossPromotionManager.IsAdsExist);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void A_broken_picture_hides_its_entry_and_leaves_the_others()
    {
        // Four entries meet a limit of three rows, so "missing" gets no row and its absent picture
        // plays no part. Of the rest, "junk" is not a PNG and "huge" is a valid PNG 2000 pixels
        // wide, which is refused for its size.
        server.Answer = Entries("good", "junk", "huge", "missing");
        server.Pictures["https://pics.example/good.png"] = Png(16, 16);
        server.Pictures["https://pics.example/junk.png"] = Encoding.ASCII.GetBytes("<html>not a picture</html>");
        server.Pictures["https://pics.example/huge.png"] = Png(2000, 4);
        Check();
        WebViewController.Show(true);
        var panel = WebViewController.Instance!;
        // Waits for rows to leave Loading rather than to become Ready, since broken rows never
        // would.
        RunUntil(() => panel.Rows.All(r => r.State != PromotionEntryView.PictureState.Loading));

        Assert.Equal(WebViewController.MaxRows, panel.Rows.Count);
        Assert.Equal(
            [PromotionEntryView.PictureState.Ready, PromotionEntryView.PictureState.Broken, PromotionEntryView.PictureState.Broken],
            panel.Rows.Select(r => r.State));
        Assert.True(panel.Rows[0].GameObject.ActiveInHierarchy);
        Assert.False(panel.Rows[1].GameObject.ActiveSelf);
        Assert.False(panel.Rows[2].GameObject.ActiveSelf);
        Assert.Equal(1f, panel.PanelWidget!.Alpha);
        // One error line each for "junk" and "huge".
        Assert.Equal(2, log.Count(l => l.Text.StartsWith("[CrossPromotionManager] Error : ", StringComparison.Ordinal)));
    }

    [Fact]
    public void With_every_picture_broken_the_panel_shows_nothing()
    {
        // No pictures are registered, so both requests get a 404 and both rows turn Broken.
        server.Answer = Entries("x", "y");
        Check();
        WebViewController.Show(true);
        var panel = WebViewController.Instance!;
        RunUntil(() => panel.Rows.All(r => r.State == PromotionEntryView.PictureState.Broken));
        Assert.Equal(0, panel.ReadyRowCount);
        Assert.Equal(0f, panel.PanelWidget!.Alpha);
    }

    [Fact]
    public void Click_reports_escape_the_entry_id()
    {
        // The & and = of the id become %26 and %3D, so "a&pid=z" stays one vpid value and cannot
        // add a second pid parameter. A null id leaves vpid empty.
        Assert.Equal("http://h/crosspromotion?uuid=1&view=view&vpid=a%26pid%3Dz",
            WebViewController.ClickReportAddress("http://h/crosspromotion?uuid=1", "a&pid=z"));
        Assert.Equal("http://h/c?u=1&view=view&vpid=", WebViewController.ClickReportAddress("http://h/c?u=1", null));
    }

    [Theory]
    [InlineData("https://pics.example/a.png", true)]
    [InlineData("http://127.0.0.1:8080/a.png", true)]
    [InlineData("http://localhost/a.png", true)]
    [InlineData("http://[::1]/a.png", true)]
    [InlineData("http://pics.example/a.png", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://pics.example/a.png", false)]
    [InlineData("pics/a.png", false)]
    public void Only_https_or_loopback_http_is_fetched(string address, bool allowed) =>
        Assert.Equal(allowed, PromotionHttp.IsAllowed(address, out _));

    [Fact]
    public void Pictures_are_checked_before_they_are_decoded()
    {
        var good = Png(8, 8);
        Assert.NotNull(PromotionPicture.Decode("p", good, out var problem));
        Assert.Null(problem);

        var badCrc = (byte[])good.Clone();
        // The last 12 bytes are the end chunk and the 4 before them the previous chunk's CRC, so
        // the 20th byte from the end is data which that CRC covers.
        badCrc[^20] ^= 0xFF;
        // An end chunk is 12 bytes (length, type and CRC, no data), so this removes exactly that
        // chunk and leaves the others whole.
        var cut = good[..(good.Length - 12)];
        var wide = Png(8, 8);
        BinaryPrimitives.WriteUInt32BigEndian(wide.AsSpan(16), 5000); // header claims 5000 pixels wide (CRC fixed below)
        // The header chunk's CRC covers its 4-byte type and 13 data bytes, 17 in all from offset
        // 12, and is stored right after them at 12 + 17 = 29. Without renewing it, the picture
        // would be refused for its CRC and the size check would go untested.
        var crc = PngCrcForTests(wide.AsSpan(12, 17));
        BinaryPrimitives.WriteUInt32BigEndian(wide.AsSpan(29), crc);
        // One byte over the limit, and starting with a valid PNG, so the length alone is the
        // reason for refusal.
        var big = new byte[PromotionPicture.MaxBytes + 1];
        good.CopyTo(big, 0);

        foreach (var (bytes, expected) in new (byte[], string)[]
                 {
                     (badCrc, "a chunk fails its CRC"),
                     (cut, "the file is cut short (no end chunk)"),
                     (wide, "the picture's size is out of bounds"),
                     (big, "the picture is larger than 524288 bytes"),
                     ("GIF89a"u8.ToArray(), "the file is not a PNG picture"),
                 })
        {
            Assert.Null(PromotionPicture.Decode("p", bytes, out problem));
            Assert.Equal(expected, problem);
        }
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked bit by bit: start with all ones, shift right, apply the
    /// reflected polynomial whenever the low bit was set, and invert at the end. Kept here so the
    /// expected value does not come from the code under test.
    /// </summary>
    private static uint PngCrcForTests(ReadOnlySpan<byte> bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            c ^= b;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
        }

        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>A device whose local time is <paramref name="local"/> (in a zone without offset).</summary>
    private sealed class LocalClock(DateTime local) : TimeProvider
    {
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

        /// <summary>
        /// A zero offset together with the UTC zone makes local time equal the given value on
        /// whatever machine runs the test. The DateTime should have an unspecified or UTC kind; a
        /// Local one throws when the machine's offset is not zero.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => new(local, TimeSpan.Zero);
    }
}
