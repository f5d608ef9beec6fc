/*
 * Opens each stacked window and measures its rows as rectangles, to prove that they stay inside
 * the panel, below the title band, and clear of one another. The rows are gathered from every
 * UIStack under the window and moved into the window's units, which lets rows of different stacks
 * be compared. Layout needs a few frames after a popup is created, so positions are read only
 * after h.Frames. A second test compares a notice with and without its offline picture.
 */
using System.Drawing;
using Starsling.Data.Strings;
using Starsling.Engine;
using Starsling.Engine.UI;
using Starsling.UI;
using Starsling.UI.Popups;
using static Starsling.Tests.UI.UISteps;

namespace Starsling.Tests.UI;

/// <summary>The windows whose rows the engine's stack lays out: every row inside the panel, under the title band, none on another.</summary>
public sealed class PopupLayoutTests
{
    /// <summary>
    /// Each name must have an arm in the switch below. The default arm opens the settings, so a new
    /// name without one would silently test that window again.
    /// </summary>
    public static TheoryData<string> StackedPopups => new()
    {
        "notice", "notice offline", "dialog", "first start", "quit", "pause", "error", "settings", "offline reward", "boosters", "shop",
    };

    [Theory]
    [MemberData(nameof(StackedPopups))]
    public void Every_row_of_a_stacked_window_lies_inside_its_panel_under_the_title_and_clear_of_the_others(string name)
    {
        // The first-start notice holds up the boot, so waiting for the boot here would not end;
        // the test waits for the notice instead.
        using var h = name == "first start" ? GameSceneHarness.Boot(firstStart: true, waitForBoot: false) : BootToTitle();
        if (name == "first start")
        {
            h.RunUntil(() => PopupController.Exists && Popups.Peek() is PopupAndroidPermission, 600, "the first-start notice");
        }

        Popup popup = name switch
        {
            "notice" => PopupNotice.Create("A notice")!,
            "notice offline" => PopupNotice.Create("No connection", isInternetConnectivityCheck: true)!,
            "dialog" => PopupDialog.Create(ConstStringEnum.UI_Notice_Title)!,
            "first start" => Popups.Peek()!,
            "quit" => PopupQuit.Create()!,
            "pause" => PopupPause.Create()!,
            "error" => PopupError.Create("condition", "stack trace")!,
            "offline reward" => PopupOfflineReward.Create(125d)!,
            "boosters" => PopupBooster.Create()!,
            "shop" => PopupShop.Create(0)!,
            _ => PopupSetting.Create()!,
        };
        h.Frames(20);

        var window = popup.Transform.Find("Window")!;
        var panel = window.Find("Panel")!.GameObject.GetComponent<UISprite>()!;
        // The rectangle is centred on the window's origin with y growing upwards, so shortening
        // its height cuts the band off the top. A panel 800 high with a band of 100 leaves y from
        // -400 to 300.
        var room = new RectangleF(-panel.Width / 2f, -panel.Height / 2f, panel.Width, panel.Height - PopupFrame.TitleBand);
        var rows = new List<(string Name, RectangleF Rect)>();
        var stacks = new List<UIStack>();
        window.GameObject.GetComponentsInChildren(stacks);
        Assert.NotEmpty(stacks);
        foreach (var stack in stacks)
        {
            // A stack on the window itself or on a list holder directly in it: rows in the window's units.
            var at = stack.Transform == window ? System.Numerics.Vector3.Zero : stack.Transform.LocalPosition;
            Assert.True(stack.Transform == window || stack.Transform.Parent == window, $"{name}: a stack deeper in the window");
            for (var i = 0; i < stack.Transform.ChildCount; i++)
            {
                var child = stack.Transform.GetChild(i);
                // Inactive children are skipped, and so are items that follow another one: only
                // those with Follows null count as rows.
                if (child.GameObject.ActiveSelf && child.GameObject.GetComponent<UIStackItem>() is { Follows: null } item)
                {
                    var size = UIStack.ExtentOf(child, item);
                    var p = child.LocalPosition + at;
                    // A row's position is its centre, so half its size is taken off to get the
                    // corner that RectangleF expects.
                    rows.Add((child.GameObject.Name, new RectangleF(p.X - size.X / 2f, p.Y - size.Y / 2f, size.X, size.Y)));
                }
            }
        }

        Assert.NotEmpty(rows);
        foreach (var (row, rect) in rows)
        {
            // Contains accepts a row that touches the edge of the room, and IntersectsWith below
            // does not count rows that merely share an edge, so tightly packed rows pass.
            Assert.True(room.Contains(rect), $"{name}: {row} {rect} leaves the room {room}");
        }

        for (var i = 0; i < rows.Count; i++)
        {
            for (var j = i + 1; j < rows.Count; j++)
            {
                Assert.False(rows[i].Rect.IntersectsWith(rows[j].Rect), $"{name}: {rows[i].Name} overlaps {rows[j].Name}");
            }
        }

        Assert.Same(popup, Popups.Peek());
        Popups.CloseAll();
    }

    [Fact]
    public void The_offline_picture_takes_room_above_the_notice_text_only_when_shown()
    {
        using var h = BootToTitle();
        var plain = PopupNotice.Create("A notice")!;
        h.Frames(2);
        // The plain notice's numbers are kept before it is closed, as the baseline for the offline
        // one.
        var plainHeight = plain.BGSprite!.Height;
        var plainText = plain.BodyLabel!.Transform.LocalPosition.Y;
        Popups.CloseAll();

        var offline = PopupNotice.Create("No connection", isInternetConnectivityCheck: true)!;
        h.Frames(2);
        Assert.True(offline.WiFiSprite!.GameObject.ActiveSelf);
        Assert.True(offline.BGSprite!.Height > plainHeight);
        Assert.True(offline.WiFiSprite.Transform.LocalPosition.Y > offline.BodyLabel!.Transform.LocalPosition.Y);
        // The text may sit at most one unit higher than in the plain notice, so the room for the
        // picture comes from a taller window, not from pushing the text up.
        Assert.True(offline.BodyLabel.Transform.LocalPosition.Y < plainText + 1f);
    }
}
