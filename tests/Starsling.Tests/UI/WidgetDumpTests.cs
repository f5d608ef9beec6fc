using System.Text.Json;
using Starsling.Engine.UI;
using Starsling.Tests.Core;
using Starsling.UI;
using static Starsling.Tests.UI.UISteps;

namespace Starsling.Tests.UI;

public sealed class WidgetDumpTests
{
    [Fact]
    public void The_dump_lists_drawn_and_touchable_widgets_in_window_pixels_and_rewrites_only_on_change()
    {
        using var h = BootToTitle();
        var file = Path.Combine(h.DataDir, "ui.json");
        var dump = WidgetDump.Start(h.Scene, file);
        h.Frames(2);
        Assert.Equal(1, dump.WriteCount);

        using (var doc = JsonDocument.Parse(File.ReadAllText(file)))
        {
            var root = doc.RootElement;
            Assert.True(root.GetProperty("frame").GetInt64() > 0);
            Assert.Equal(GameView.WindowWidth, root.GetProperty("window")[0].GetInt32());
            Assert.Equal(GameView.WindowHeight, root.GetProperty("window")[1].GetInt32());
            var widgets = root.GetProperty("widgets").EnumerateArray().ToList();
            var start = widgets.Single(w => w.GetProperty("path").GetString() == "UIRoot/Title/StartButton");
            Assert.True(start.GetProperty("touch").GetBoolean());
            Assert.False(start.TryGetProperty("text", out _));
            var rect = start.GetProperty("rect").EnumerateArray().Select(e => e.GetInt32()).ToArray();
            var expected = UICamera.ViewFor(Find("StartButton").Transform).ToCanvas(Find("StartButton").Transform.Position);
            var k = GameView.ViewRect.Width / GameView.CanvasWidth;
            Assert.InRange(rect[0] + rect[2] / 2f, expected.X * k - 1.5f, expected.X * k + 1.5f);
            Assert.InRange(rect[2], (int)(470 * k) - 1, (int)(470 * k) + 1);

            var label = widgets.Single(w => w.GetProperty("path").GetString()!.EndsWith("/StartButton/NormalButtonLabel", StringComparison.Ordinal));
            Assert.Equal("PLAY", label.GetProperty("text").GetString());
            Assert.False(label.GetProperty("touch").GetBoolean());

            // Hidden and fully transparent widgets are not listed (the glows' position markers, the HUD).
            Assert.DoesNotContain(widgets, w => w.GetProperty("path").GetString()!.Contains("TopGlowImageStartPos", StringComparison.Ordinal));
            Assert.DoesNotContain(widgets, w => w.GetProperty("path").GetString()!.StartsWith("UIRoot/GameUI/", StringComparison.Ordinal));
        }

        // Looked at again in the same frame nothing has moved: no rewrite (the title's idling ship has moved since the
        // frame that wrote, so the first look may write). A changed text is written at once.
        dump.CheckNow();
        Assert.False(dump.CheckNow());
        Ui.TitleUIController!.NormalButtonLabel!.Text = "GO";
        Assert.True(dump.CheckNow());
        Assert.Contains("\"text\": \"GO\"", File.ReadAllText(file), StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(h.DataDir, "ui.json.tmp-*"));
    }

    [Fact]
    public void The_dump_is_written_at_most_five_times_a_second()
    {
        using var h = BootToTitle();
        var dump = WidgetDump.Start(h.Scene, Path.Combine(h.DataDir, "ui.json"));
        var label = Ui.TitleUIController!.NormalHighScoreLabel!;
        for (var i = 0; i < 100; i++)
        {
            label.Text = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            h.Frames(1);
        }

        // 100 frames of 20 ms = 2 s with a change every frame: about ten writes, never one a frame.
        Assert.InRange(dump.WriteCount, 9, 11);
    }
}
