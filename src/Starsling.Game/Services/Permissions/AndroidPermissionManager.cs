using Starsling.Core;
using Starsling.Core.Diagnostics;

namespace Starsling.Services.Permissions;

/// <summary>Asks for the permissions the game wants on first start (phone state and storage).</summary>
public static class AndroidPermissionManager
{
    /// <summary>The permissions asked for, in order.</summary>
    public static readonly string[] RequestedPermissions =
    {
        Permissions.READ_PHONE_STATE,
        Permissions.READ_EXTERNAL_STORAGE,
        Permissions.WRITE_EXTERNAL_STORAGE,
    };

    /// <summary>Requests the three permissions with request code 0 and runs <paramref name="action"/> (if any) on the answer, whatever it is.</summary>
    public static void CheckAllPermissions(Action? action)
    {
        Log.Notice("AndroidPermissionManager : Initialized");
        Permissions.Instance.RequestPermissions(RequestedPermissions, 0, action is null ? null : _ => action());
    }
}
