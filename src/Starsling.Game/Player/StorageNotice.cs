using Starsling.Data.Strings;
using Starsling.Engine;
using Starsling.Engine.Platform;

namespace Starsling.Player;

/// <summary>
/// What start-up found in the player's files, as the texts of the one notice that tells the player: a damaged
/// settings file restored from its kept copy or reset, the identity file restored or lost, files of the data
/// folder that other users could read and that were made private. Empty when all was well.
/// </summary>
public static class StorageNotice
{
    /// <summary>
    /// The notice's lines, in the order shown. Only files narrowed in the current data folder count; they are
    /// taken from the narrowed list, so a second call reports them no more.
    /// </summary>
    public static IReadOnlyList<ConstStringEnum> Findings()
    {
        var settings = Preferences.Shared;
        var identity = PlayerIdentityStore.Store;
        var lines = new List<ConstStringEnum>();
        switch (settings.Outcome)
        {
            case Preferences.LoadOutcome.RestoredFromBackup:
                lines.Add(ConstStringEnum.UI_Notice_SettingsRestored);
                break;
            case Preferences.LoadOutcome.Reset:
                lines.Add(ConstStringEnum.UI_Notice_SettingsReset);
                break;
        }

        switch (identity.Outcome)
        {
            case Preferences.LoadOutcome.RestoredFromBackup:
                lines.Add(ConstStringEnum.UI_Notice_IdentityRestored);
                break;
            case Preferences.LoadOutcome.Reset:
                lines.Add(ConstStringEnum.UI_Notice_IdentityLost);
                break;
        }

        if (settings.Outcome != Preferences.LoadOutcome.Read && identity.Outcome != Preferences.LoadOutcome.Reset &&
            PlayerIdentityStore.FoundIdentity)
        {
            lines.Add(ConstStringEnum.UI_Notice_ProgressSafe);
        }

        var mended = OwnerOnly.TakeMended(Application.DataPath).Count > 0;
        if (mended || settings.PermissionsMended || identity.PermissionsMended)
        {
            lines.Add(ConstStringEnum.UI_Notice_FilesMadePrivate);
        }

        return lines;
    }
}
