/*
 * Drives the live background controller on a booted title through forty picture changes, one timed
 * fade and one fever. The steps share that one controller, so each starts from the picture the
 * step before it left. The fade check needs a change made just before it, and the fever check
 * needs the faded-in picture as its point of return.
 */
using Starsling.Core;
using Starsling.Tests.Core;
using Starsling.UI;

using static Starsling.Tests.UI.UISteps;
using Starsling.Core.Config;

namespace Starsling.Tests.UI;

public sealed class BackgroundTests
{
    [Fact]
    public void Stage_clears_never_repeat_a_picture_and_fever_keeps_its_own_until_it_ends()
    {
        using var h = BootToTitle();
        var background = BackgroundUIController.Instance!;
        Assert.Equal("Background/BG_01", background.CurrentBGName);
        var seen = new HashSet<string>();
        var last = background.CurrentBGName;
        for (var i = 0; i < 40; i++)
        {
            background.ChangeBackground();
            Assert.NotEqual(last, background.CurrentBGName);
            last = background.CurrentBGName;
            seen.Add(last);
        }

        // The set is filled only after a change, so the boot picture counts only if it comes round
        // again within the forty changes.
        Assert.Equal(ClientConstants.BackgroundTextureName.Length, seen.Count);

        // The new picture fades in over the old one in half a second.
        Assert.Equal(0f, background.BackgroundTexture!.Alpha);
        h.Seconds(0.6f);
        Assert.Equal(1f, background.BackgroundTexture.Alpha);

        var before = background.CurrentBGName;
        var stagePicture = background.BackgroundTexture.MainTexture;
        background.StartFever();
        var feverPicture = background.BackgroundTexture.MainTexture;
        Assert.NotSame(stagePicture, feverPicture);
        // A change asked for during fever must leave both the stage name and the fever texture
        // alone.
        background.ChangeBackground();
        Assert.Equal(before, background.CurrentBGName);
        Assert.Same(feverPicture, background.BackgroundTexture.MainTexture);
        background.EndFever();
        Assert.Same(stagePicture, background.BackgroundTexture.MainTexture);
    }
}
