/*
 * Boots the game's scene through a harness, creates a result popup and presses its share button,
 * then follows the effects outward: the picture file, the opened folder, the clipboard text, the
 * notice popup and the analytics event. The folder opener is a static delegate, so it is replaced
 * for the test and put back in Dispose.
 */
using Starsling.Engine;
using Starsling.Engine.Platform;
using Starsling.Services.Analytics;
using Starsling.Services.Share;
using Starsling.Tests.Core;
using Starsling.UI;
using Starsling.UI.Popups;

namespace Starsling.Tests.Services;

/// <summary>The result popup's share button in the game's real scene.</summary>
public sealed class ShareButtonTests : IDisposable
{
    private readonly GameSceneHarness game = GameSceneHarness.Boot();
    private readonly List<string> opened = new();

    public ShareButtonTests()
    {
        // An in-memory clipboard keeps the test off the machine's own one.
        game.Scene.Services.Set<IClipboard>(new MemoryClipboard());
        ShareProcedure.OpenFolder = f =>
        {
            opened.Add(f);
            return true;
        };
    }

    public void Dispose()
    {
        ShareProcedure.OpenFolder = ShareProcedure.OpenWithFileManager;
        game.Dispose();
    }

    [Fact]
    public void Share_writes_the_picture_copies_the_text_with_the_store_link_and_says_so_in_a_notice()
    {
        // The event log starts on a worker; an event sent before it is ready is dropped by design.
        Assert.True(SpinWait.SpinUntil(() => FirebaseManager.IsReady, TimeSpan.FromSeconds(20)), "the event log never started");
        Starsling.Core.OutsideLinks.UseForTests("""{"store": "https://store.test/starsling"}""");
        // The score 1234.7 must appear as 1234: the fraction is cut off, as rounding would give
        // 1235. The text is then compared in the current culture's digit grouping.
        var result = PopupResult.Create(3, 1234.7f, 0)!;
        game.Frames(2);
        result.OnClicked_ShareButton();
        game.Frames(2);

        var picture = Path.Combine(game.DataDir, "GameImage", "ShareImage.png");
        Assert.True(File.Exists(picture));
        Assert.Equal([Path.GetDirectoryName(picture)!], opened);
        var text = Application.ClipboardText;
        Assert.Contains(1234.ToString("n0", System.Globalization.CultureInfo.CurrentCulture), text, StringComparison.Ordinal);
        Assert.EndsWith("\nhttps://store.test/starsling\n", text, StringComparison.Ordinal);
        var notice = Assert.IsType<PopupNotice>(PopupController.Instance!.Peek());
        Assert.False(string.IsNullOrEmpty(notice.BodyLabel!.Text));

        // Events are written in the background, so the log has to be flushed before its file is
        // read.
        Assert.True(FirebaseManager.Flush(TimeSpan.FromSeconds(20)));
        var log = Directory.GetFiles(Path.Combine(game.DataDir, FirebaseManager.FolderName), "events-*.jsonl");
        Assert.Contains(File.ReadAllLines(Assert.Single(log)), l => l.Contains("\"event\":\"Select_Share\"", StringComparison.Ordinal));
    }
}
