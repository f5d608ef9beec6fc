/*
 * Checks what the game stores about a player: daily and lifetime counters, coins, boosters, skins,
 * settings and identity. A test boots a game through GameSceneHarness and then works with static
 * managers such as DataManager and CoinManager, which act on the game that is running; results are
 * compared with the managers, the user record and the raw preferences. The tests for damaged and
 * older files boot twice on one directory, and the first game must be closed before the second
 * starts. The clock is static too, so the test that replaces it puts it back.
 */
using Starsling.Core;
using Starsling.Data;
using Starsling.Engine;
using Starsling.Data.Strings;
using Starsling.Engine.Platform;
using Starsling.Net;
using Starsling.Player;
using Starsling.UI;
using Starsling.Tests.Core;
using Starsling.Core.Boot;
using Starsling.Core.Diagnostics;

namespace Starsling.Tests.Player;

/// <summary>Preferences, daily counters, coins and boosters in a booted (offline) game.</summary>
public sealed class PlayerDataTests
{
    /// <summary>A device clock that stays where it is set, in UTC.</summary>
    private sealed class SetClock : TimeProvider
    {
        public DateTimeOffset Now { get; set; }

        public override DateTimeOffset GetUtcNow() => Now;

        /// <summary>
        /// A fixed zone keeps the change of day independent of the machine the test runs on.
        /// </summary>
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    [Fact]
    public void Daily_counters_restart_on_a_new_day_also_when_the_clock_is_set_back_and_lifetime_counters_keep_counting()
    {
        using var h = GameSceneHarness.Boot();
        var clock = new SetClock { Now = new DateTimeOffset(2026, 4, 10, 12, 0, 0, TimeSpan.Zero) };
        // The clock is shared by whatever uses DataManager, so the old one is kept here and
        // restored in the finally block even when an assertion fails.
        var saved = DataManager.Clock;
        DataManager.Clock = clock;
        try
        {
            Assert.Equal(1, DataManager.IncreasePlayCount());
            Assert.Equal(2, DataManager.IncreasePlayCount());
            Assert.Equal(1, DataManager.IncreaseRetryCount());
            // Uses up all but one of the day's ads. One more must still be offered, and the call
            // after that check reaches the limit.
            for (var i = 0; i < DataManager.SkinRewardAdsPerDay - 1; i++)
            {
                DataManager.IncreaseSkinRewardAdsShowCount();
            }

            Assert.True(DataManager.IsSkinRewardAdsShowAvailable());
            DataManager.IncreaseSkinRewardAdsShowCount();
            Assert.False(DataManager.IsSkinRewardAdsShowAvailable());

            clock.Now = clock.Now.AddDays(1);
            // Reading is enough to notice the new day; no counter has to be increased first.
            Assert.Equal(0, DataManager.GetPlayCount());
            Assert.Equal(0, DataManager.GetRetryCount());
            Assert.True(DataManager.IsSkinRewardAdsShowAvailable());
            // The lifetime count keeps the two plays of the first day. The play on the next line
            // makes it three, while the daily count starts again at 1.
            Assert.Equal(2, h.Prefs.GetInt(DataManager.AccPlayCountKey));
            Assert.Equal(1, DataManager.IncreasePlayCount());

            // The player sets the clock back a day: another day, so the counters restart again.
            clock.Now = clock.Now.AddDays(-1);
            Assert.Equal(0, DataManager.GetPlayCount());
            Assert.Equal(3, h.Prefs.GetInt(DataManager.AccPlayCountKey));

            // Only the day of the year counts: a year later on the same day nothing restarts.
            DataManager.IncreasePlayCount();
            clock.Now = clock.Now.AddYears(1);
            // April 10 is day 100 in both years (31 + 28 + 31 + 10), so the single play counted
            // just before is still there.
            Assert.Equal(1, DataManager.GetPlayCount());
        }
        finally
        {
            DataManager.Clock = saved;
        }
    }

    [Fact]
    public void Coins_never_go_negative()
    {
        using var h = GameSceneHarness.Boot();
        CoinManager.AddCoin(100);
        Assert.Equal(100, CoinManager.GetCoinAmount());
        // One coin more than the balance is refused with false, and the balance stays whole
        // instead of being spent in part.
        Assert.False(CoinManager.UseCoin(101));
        Assert.Equal(100, CoinManager.GetCoinAmount());
        // A negative amount is an error and not a refusal, so adding cannot be used to take coins,
        // nor spending to give them.
        Assert.ThrowsAny<Exception>(() => CoinManager.AddCoin(-1));
        Assert.ThrowsAny<Exception>(() => CoinManager.UseCoin(-1));
        Assert.Equal(100, CoinManager.GetCoinAmount());
        Assert.True(CoinManager.UseCoin(100));
        Assert.Equal(0, CoinManager.GetCoinAmount());
        // The balance is also held in the user record, and the two must agree after spending.
        Assert.Equal(0, UserDataManager.Instance!.UserData!.CoinAmount);
        // Spending lowers the balance only. The lifetime total stays at the 100 that were added,
        // and it is stored as a long, so it has to be read with GetLong.
        Assert.Equal(100L, h.Prefs.GetLong(DataManager.AccAddedCoinKey));

        // Coins collected in play change the balance but not the lifetime coins.
        CoinManager.AddCoin(7, false);
        Assert.Equal(7, CoinManager.GetCoinAmount());
        Assert.Equal(100L, h.Prefs.GetLong(DataManager.AccAddedCoinKey));
    }

    [Fact]
    public void A_booster_is_bought_with_exactly_its_price_and_refuses_an_upgrade_beyond_level_20()
    {
        using var h = GameSceneHarness.Boot();
        var spec = h.Game.BoosterSpecManager!.FindSpecByType(BoosterEffectType.SlowDownRatio);
        // One coin short of the first level's price. The refused upgrade must leave the coins
        // alone, because the single coin added next has to make up the exact price and bring the
        // balance to zero.
        CoinManager.AddCoin(spec.CostValue_Lv1 - 1);
        Assert.False(BoosterManager.UpgradeBooster(BoosterEffectType.SlowDownRatio));
        Assert.Equal(0, BoosterManager.GetBoosterLevel(BoosterEffectType.SlowDownRatio));
        CoinManager.AddCoin(1);
        Assert.True(BoosterManager.UpgradeBooster(BoosterEffectType.SlowDownRatio));
        Assert.Equal(0, CoinManager.GetCoinAmount());
        Assert.Equal(1, BoosterManager.GetBoosterLevel(BoosterEffectType.SlowDownRatio));
        Assert.Equal(spec.EffectValue_Lv1, BoosterManager.GetBoosterValue(BoosterEffectType.SlowDownRatio));
        // At level 1 the effect is that of level 1, while the cost shown is already that of level
        // 2.
        Assert.Equal(spec.CostValue_Lv2, BoosterManager.GetNextLevelCost(BoosterEffectType.SlowDownRatio));
        // The record stores levels under the numeric value of the effect type.
        Assert.Equal(1, UserDataManager.Instance!.UserData!.BoosterStatus[(int)BoosterEffectType.SlowDownRatio]);

        // The level is written straight into the record, so Initialize has to run again before the
        // manager knows of it.
        UserDataManager.Instance.UserData.BoosterStatus[(int)BoosterEffectType.ExtraLifeChance] = 20;
        BoosterManager.Initialize();
        // A cost of -1 means that there is no further level to buy.
        Assert.Equal(-1, BoosterManager.GetNextLevelCost(BoosterEffectType.ExtraLifeChance));
        CoinManager.AddCoin(100_000);
        var error = Assert.Throws<InvalidOperationException>(() => BoosterManager.UpgradeBooster(BoosterEffectType.ExtraLifeChance));
        Assert.Equal("Booster level cannot be over 20", error.Message);
        // The level is checked before anything is paid: the upgrade throws although there are
        // coins enough, and all 100,000 remain.
        Assert.Equal(100_000, CoinManager.GetCoinAmount());
        Assert.Equal(20, BoosterManager.GetBoosterLevel(BoosterEffectType.ExtraLifeChance));
    }

    [Fact]
    public void Booster_and_skin_ids_the_tables_lack_are_ignored_with_a_warning()
    {
        using var h = GameSceneHarness.Boot();
        var record = UserDataManager.Instance!.UserData!;
        record.BoosterStatus[99] = 4;
        // A known booster stands next to the unknown ID 99, to show that the bad entry does not
        // keep the good one from loading.
        record.BoosterStatus[(int)BoosterEffectType.ItemScoreBonus] = 3;
        record.SkinList.Add(9999);
        var lines = new List<(LogLevel Level, string Text)>();
        // Only these two calls are captured, as they are the ones that read the unknown IDs and
        // have to warn about them.
        using (Log.CaptureOnThisThread(lines))
        {
            BoosterManager.Initialize();
            var skins = DataManager.GetUnlockedSkinList();
            Assert.DoesNotContain(9999, skins);
        }

        var spec = h.Game.BoosterSpecManager!.FindSpecByType(BoosterEffectType.ItemScoreBonus);
        // Level 3 was loaded, so the value comes from level 3 and the next price from level 4.
        Assert.Equal(spec.EffectValue_Lv3, BoosterManager.GetBoosterValue(BoosterEffectType.ItemScoreBonus));
        Assert.Equal(spec.CostValue_Lv4, BoosterManager.GetNextLevelCost(BoosterEffectType.ItemScoreBonus));
        Assert.Contains(lines, l => l.Level == LogLevel.Warning && l.Text.Contains("booster 99", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Level == LogLevel.Warning && l.Text.Contains("skin 9999", StringComparison.Ordinal));

        // A selected skin the player does not own falls back to the default at the next start.
        DataManager.SetCurrentSkinID(9999);
        DataManager.CheckDataWhenInitialize();
        Assert.Equal(h.Game.SkinSpecManager!.GetDefaultSkinSpec().UniqueID, DataManager.GetCurrentSkinID());
    }

    /// <summary>
    /// Looks the text up in the running game's string table, so it can be called only while a game
    /// is booted.
    /// </summary>
    private static string Text(ConstStringEnum key) => GameInstance.Instance!.ConstStringManager!.FindString(key);

    /// <summary>
    /// Gives null when there is no popup controller, no open popup, or something other than a
    /// notice on top. Only the topmost popup is looked at.
    /// </summary>
    private static string? NoticeText() =>
        PopupController.Instance is { } popups && popups.Peek() is PopupNotice notice ? notice.BodyLabel!.Text : null;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_damaged_settings_file_keeps_the_player_and_comes_back_from_its_copy_or_the_defaults_with_one_notice(bool copyDamagedToo)
    {
        // The directory has to outlive the first game, so the test names it itself, with a GUID to
        // keep runs apart, and deletes it at the end.
        var dir = Path.Combine(Path.GetTempPath(), "starsling-damaged-" + Guid.NewGuid().ToString("N"));
        try
        {
            string guest, secret;
            using (var first = GameSceneHarness.Boot(dataDir: dir))
            {
                guest = DataManager.GetDeviceUniqueIdentifier();
                secret = GuestCredential.GetOrCreate();
                // Sound off is the mark that tells the two ways of recovery apart, since the
                // default is on.
                DataManager.SetSoundStatus(false);
                Assert.Null(NoticeText());
            }

            // Overwritten only after the first game has been disposed, so that game can no longer
            // save over the damage.
            File.WriteAllText(Path.Combine(dir, Preferences.FileName), "{\"LANGUAGE\": [not json");
            if (copyDamagedToo)
            {
                File.WriteAllText(Path.Combine(dir, Preferences.FileName + Preferences.BackupSuffix), "\0\0\0");
            }

            // Waiting for the boot here would not work in both cases, because the boot may stop at
            // the permission popup until it is answered. The game is disposed before the finally
            // block deletes its directory.
            using var h = GameSceneHarness.Boot(dataDir: dir, firstStart: true, waitForBoot: false);
            Assert.True(File.Exists(h.Prefs.SetAsidePath));
            // With the copy gone too, the first-start notice comes back with the other defaults.
            h.RunUntil(() => h.Game.Initialized || PopupController.Instance?.Peek() is PopupAndroidPermission, 600, "the boot");
            if (PopupController.Instance?.Peek() is PopupAndroidPermission permission)
            {
                // The popup may appear only when both files are damaged; a good copy still knows
                // that it was answered.
                Assert.True(copyDamagedToo);
                permission.OnClicked_AgreeButton();
                h.RunUntil(() => h.Game.Initialized, 600, "the boot");
            }

            Assert.Equal(guest, h.Game.UserID);
            Assert.Equal(guest, DataManager.GetDeviceUniqueIdentifier());
            // Player ID and secret are the same in both cases, so they cannot depend on the
            // settings file or its copy.
            Assert.Equal(secret, GuestCredential.GetOrCreate());
            // With a good copy the sound is still off (false). With both files damaged it is back
            // at its default (true), so the status equals the test's parameter.
            Assert.Equal(copyDamagedToo, DataManager.GetSoundStatus());
            // The step must occur exactly once among the boot steps, and the notice joins what
            // happened to the settings with the line saying that progress is safe.
            Assert.Single(h.Game.BootSteps, "StorageNotice");
            var restored = copyDamagedToo ? ConstStringEnum.UI_Notice_SettingsReset : ConstStringEnum.UI_Notice_SettingsRestored;
            Assert.Equal(Text(restored) + "\n" + Text(ConstStringEnum.UI_Notice_ProgressSafe), NoticeText());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void An_earlier_builds_preferences_file_hands_its_identity_to_the_identity_file_and_keeps_the_settings()
    {
        // As the build before the identity file wrote it: everything in one file, world-readable.
        const string Old = """
            {
              "version": 1,
              "values": {
                "GUEST_KEY": { "text": "0123456789abcdef0123456789abcdef_1700000000" },
                "GUEST_SECRET": { "text": "c2NkwkN7QPNqV8DknB0aVWYlJJGwl0MztzA4QUDsJ1DmrG" },
                "SOCIAL_LOGIN": { "int": 0 },
                "SOUND": { "int": 0 },
                "PermissionChecked": { "int": 1 },
                "TUTO_COUNT": { "int": 3 }
              }
            }
            """;
        var dir = Path.Combine(Path.GetTempPath(), "starsling-old-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var prefsPath = Path.Combine(dir, Preferences.FileName);
        File.WriteAllText(prefsPath, Old);
        // Unix file modes do not exist on Windows, so both setting them here and checking them
        // below are left out there.
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(prefsPath, OwnerOnly.FileMode | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }

        try
        {
            // The block closes the first game before the second one boots on the same directory.
            using (var h = GameSceneHarness.Boot(dataDir: dir))
            {
                Assert.Equal("0123456789abcdef0123456789abcdef_1700000000", h.Game.UserID);
                Assert.Equal("c2NkwkN7QPNqV8DknB0aVWYlJJGwl0MztzA4QUDsJ1DmrG", GuestCredential.GetOrCreate());
                Assert.False(DataManager.GetSoundStatus());
                // The identity is moved and not copied: its keys must be gone from the loaded
                // preferences and, as checked below, from the text on disk.
                Assert.False(h.Prefs.HasKey(DataManager.GuestKey));
                Assert.False(h.Prefs.HasKey(GuestCredential.PreferenceKey));
                Assert.DoesNotContain("GUEST_SECRET", File.ReadAllText(prefsPath), StringComparison.Ordinal);
                var identity = PlayerIdentityStore.Store;
                Assert.Contains("GUEST_SECRET", File.ReadAllText(identity.FilePath), StringComparison.Ordinal);
                if (!OperatingSystem.IsWindows())
                {
                    // The old file could be read by group and others. After the boot it and the
                    // new identity file are open to their owner alone, and the player is told so.
                    Assert.Equal(OwnerOnly.FileMode, File.GetUnixFileMode(prefsPath));
                    Assert.Equal(OwnerOnly.FileMode, File.GetUnixFileMode(identity.FilePath));
                    Assert.Equal(Text(ConstStringEnum.UI_Notice_FilesMadePrivate), NoticeText());
                }
            }

            // The next start finds the identity in its own file and nothing to tell.
            using var again = GameSceneHarness.Boot(dataDir: dir);
            Assert.Equal("0123456789abcdef0123456789abcdef_1700000000", again.Game.UserID);
            // The move and the tightened permissions happen once; the second boot finds nothing
            // left to do and skips the notice step.
            Assert.DoesNotContain("StorageNotice", again.Game.BootSteps);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_first_start_picks_the_defaults_and_a_damaged_local_record_gives_a_fresh_one()
    {
        // The values are put in before the boot, because the record is read and set aside while
        // booting.
        using var h = GameSceneHarness.Boot(prepare: p =>
        {
            p.SetString(DataManager.UserDataKey, "{ not a record");
            p.SetString(DataManager.BgmListKey, "[]");
            for (var day = 1; day <= 4; day++)
            {
                // The digits after the prefix have a fixed width, so sorting the keys as ordinal
                // text also sorts them by time.
                p.SetString(UserDataLocalCopy.DamagedKeyPrefix + $"2024010{day}000000", "an earlier damaged copy");
            }
        });
        // The new damaged copy is kept with the two latest earlier ones.
        var aside = h.Prefs.Keys.Where(k => k.StartsWith(UserDataLocalCopy.DamagedKeyPrefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(UserDataLocalCopy.KeptDamagedCopies, aside.Count);
        // Four earlier copies and the new one make five, and three are kept: days 3 and 4 and the
        // new one. Day 3 is therefore first and the text damaged just now is last.
        Assert.Equal(UserDataLocalCopy.DamagedKeyPrefix + "20240103000000", aside[0]);
        Assert.Equal("{ not a record", h.Prefs.GetString(aside[^1]));
        Assert.True(DataManager.IsSoundON && DataManager.IsVibrateON);
        Assert.Equal(h.Game.SkinSpecManager!.GetDefaultSkinSpec().UniqueID, DataManager.GetCurrentSkinID());
        // The stored list was empty, and the default track takes its place, so there is still one
        // selected.
        Assert.Equal(new[] { h.Game.BGMSpecManager!.GetDefaultBGMSpec().UniqueID }, DataManager.GetSelectedBGM());
        Assert.Equal(0, UserDataManager.Instance!.UserData!.CoinAmount);
        // The fresh record has a level entry for each of seven boosters.
        Assert.Equal(7, DataManager.GetBoosterLevelStatus().Count);
        var id = DataManager.GetDeviceUniqueIdentifier();
        // The ID is 32 lower-case hex digits, an underscore and a number. It is made once and then
        // stored, so asking again gives the same one.
        Assert.Matches("^[0-9a-f]{32}_[0-9]+$", id);
        Assert.Equal(id, DataManager.GetDeviceUniqueIdentifier());
    }
}
