using Starsling.Core;
using Starsling.Core.Scenes;
namespace Starsling.Services.Permissions;

/// <summary>
/// The runtime-permission layer. On the desktop there is nothing to ask: every permission is answered granted at
/// once, and every answer given is remembered for the rest of the run (<see cref="IsGranted"/>). Listeners are
/// added for good: a later answer reaches every listener of its kind added so far; a missing listener adds
/// nothing. Main loop only.
/// </summary>
public sealed class Permissions
{
    public const string READ_CALENDAR = "android.permission.READ_CALENDAR";
    public const string WRITE_CALENDAR = "android.permission.WRITE_CALENDAR";
    public const string CAMERA = "android.permission.CAMERA";
    public const string READ_CONTACTS = "android.permission.READ_CONTACTS";
    public const string WRITE_CONTACTS = "android.permission.WRITE_CONTACTS";
    public const string GET_ACCOUNTS = "android.permission.GET_ACCOUNTS";
    public const string ACCESS_FINE_LOCATION = "android.permission.ACCESS_FINE_LOCATION";
    public const string ACCESS_COARSE_LOCATION = "android.permission.ACCESS_COARSE_LOCATION";
    public const string RECORD_AUDIO = "android.permission.RECORD_AUDIO";
    public const string READ_PHONE_STATE = "android.permission.READ_PHONE_STATE";
    public const string CALL_PHONE = "android.permission.CALL_PHONE";
    public const string READ_CALL_LOG = "android.permission.READ_CALL_LOG";
    public const string WRITE_CALL_LOG = "android.permission.WRITE_CALL_LOG";
    public const string ADD_VOICEMAIL = "android.permission.ADD_VOICEMAIL";
    public const string USE_SIP = "android.permission.USE_SIP";
    public const string PROCESS_OUTGOING_CALLS = "android.permission.PROCESS_OUTGOING_CALLS";
    public const string BODY_SENSORS = "android.permission.BODY_SENSORS";
    public const string SEND_SMS = "android.permission.SEND_SMS";
    public const string RECEIVE_SMS = "android.permission.RECEIVE_SMS";
    public const string READ_SMS = "android.permission.READ_SMS";
    public const string RECEIVE_WAP_PUSH = "android.permission.RECEIVE_WAP_PUSH";
    public const string RECEIVE_MMS = "android.permission.RECEIVE_MMS";
    public const string READ_EXTERNAL_STORAGE = "android.permission.READ_EXTERNAL_STORAGE";
    public const string WRITE_EXTERNAL_STORAGE = "android.permission.WRITE_EXTERNAL_STORAGE";

    private static ref Permissions? instance => ref SceneState<State>.Current.instance;

    private readonly CheckResult permissionResult = new();
    private readonly HashSet<string> granted = new(StringComparer.Ordinal);
    private CheckResultDelegate? checkResult;
    private CheckResultDelegate? rationaleResult;
    private RequestResultDelegate? requestResult;

    private Permissions()
    {
        permissionResult.OnCheckPermissionCallback += (p, v) => checkResult?.Invoke(p, v);
        permissionResult.OnCheckPermissionRationaleCallback += (p, v) => rationaleResult?.Invoke(p, v);
        permissionResult.OnRequestResultCallback += d => requestResult?.Invoke(d);
    }

    /// <summary>The layer of the active scene, made on first use.</summary>
    public static Permissions Instance => instance ??= new Permissions();

    /// <summary>True once <paramref name="permission"/> has been answered granted in this run.</summary>
    public bool IsGranted(string permission) => granted.Contains(permission);

    /// <summary>Adds <paramref name="result"/> to the check listeners and answers the check (granted).</summary>
    public void CheckPermission(string permission, CheckResultDelegate? result)
    {
        if (result is not null)
        {
            checkResult += result;
        }

        permissionResult.OnCheckPermissionResult(permission, Grant(permission));
    }

    /// <summary>Adds <paramref name="result"/> to the rationale listeners and answers (nothing to explain).</summary>
    public void CheckRationale(string permission, CheckResultDelegate? result)
    {
        if (result is not null)
        {
            rationaleResult += result;
        }

        permissionResult.OnCheckPermissionRationaleResult(permission, false);
    }

    /// <summary>Adds <paramref name="result"/> to the request listeners and answers every permission granted.</summary>
    public void RequestPermissions(string[] permissions, int requestCode, RequestResultDelegate? result)
    {
        ArgumentNullException.ThrowIfNull(permissions);
        if (result is not null)
        {
            requestResult += result;
        }

        var datas = new PermissionData[permissions.Length];
        for (var i = 0; i < permissions.Length; i++)
        {
            datas[i] = new PermissionData(permissions[i], Grant(permissions[i]));
        }

        permissionResult.OnRequestPermissionsResult(datas);
    }

    private bool Grant(string permission)
    {
        granted.Add(permission ?? string.Empty);
        return true;
    }

    /// <summary>The state this facade keeps for one scene.</summary>
    private sealed class State
    {
        public Permissions? instance;
    }
}
