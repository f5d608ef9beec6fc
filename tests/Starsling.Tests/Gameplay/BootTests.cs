/*
 * Boots the game in three ways and compares the names collected in BootSteps with the expected
 * order. The offline and first-start boots run through to the screens, the latter only after its
 * notice is answered, while the editor boot ends once the pools exist. Since the lists are
 * compared exactly, adding, renaming or moving a boot step means changing these tests too.
 */
using Starsling.Core;
using Starsling.Player;
using Starsling.Tests.Core;
using Starsling.UI;
using Starsling.Core.Pools;

namespace Starsling.Tests.Gameplay;

public sealed class BootTests
{
    [Fact]
    public void A_later_offline_start_goes_straight_to_the_screens_and_finishes_offline()
    {
        using var h = GameSceneHarness.Boot();
        var steps = h.Game.BootSteps;
        Assert.Equal(
            new[] { "BeforeSpecManager", "SpecManagers", "Pools", "PermissionAnswered", "ScreensBeforeLogin", "GuestToken", "Offline", "Initialize", "LocalManagers", "ScreensAfterLogin", "Initialized" },
            steps);
        Assert.False(h.Game.TokenIssued);
        Assert.Equal(DataManager.GetDeviceUniqueIdentifier(), h.Game.UserID);
        Assert.NotNull(UserDataManager.Instance!.UserData);
        Assert.NotNull(h.Game.CurrentUFO);
        Assert.True(ObjectPoolManager.Instance!.IsInitialized);
    }

    [Fact]
    public void A_first_start_waits_for_the_notice_before_the_screens()
    {
        // The harness must not wait for the boot here, because it stands still until the notice is
        // answered below.
        using var h = GameSceneHarness.Boot(firstStart: true, waitForBoot: false);
        h.Frames(10);
        Assert.False(h.Game.Initialized);
        Assert.Contains("FirstStartNotice", h.Game.BootSteps);
        Assert.DoesNotContain("ScreensBeforeLogin", h.Game.BootSteps);
        var notice = PopupController.Instance!.Find<PopupAndroidPermission>();
        Assert.NotNull(notice);

        notice!.OnClicked_CancelButton();
        h.RunUntil(() => h.Game.Initialized, 300, "boot after the notice");
        // BeforeSpecManager, SpecManagers and Pools take indexes 0 to 2, so the notice comes at 3
        // and its answer at 4.
        Assert.Equal("FirstStartNotice", h.Game.BootSteps[3]);
        Assert.Equal("PermissionAnswered", h.Game.BootSteps[4]);
        Assert.True(DataManager.GetPermissionCheck());
        Assert.True(DataManager.GetSocialLoginStatus());
    }

    [Fact]
    public void The_editor_boot_stops_after_the_pools()
    {
        using var h = GameSceneHarness.Boot(editor: true, waitForBoot: false);
        Assert.True(h.Game.Initialized);
        Assert.True(h.Game.IsGenerateMode);
        Assert.Equal(new[] { "BeforeSpecManager", "SpecManagers", "Pools", "Initialized" }, h.Game.BootSteps);
        Assert.NotNull(h.Game.BlockSpecManager);
        Assert.Equal("", h.Game.UserID);
        Assert.False(UIController.Exists);
        h.Frames(60);
        // After 60 frames every pooled block is still idle, so nothing has started to build a
        // field.
        Assert.Equal(ObjectPoolManager.BlockPoolCount, ObjectPoolManager.Instance!.BlockPool.IdleCount);
    }
}
