/*
 * Checks that permission requests are granted at once and that answers reach listeners. Callbacks
 * run before the request call returns, so the tests read their results directly without running
 * frames. A callback passed with one request stays registered and also hears the answers to later
 * ones.
 */
using Starsling.Engine;
using Starsling.Services.Permissions;

namespace Starsling.Tests.Services;

public sealed class PermissionTests : IDisposable
{
    // The permission layer is the scene's: each test starts with a scene, so with no answers yet.
    private readonly Scene scene = new();

    public void Dispose() => scene.Clear();

    [Fact]
    public void Every_request_is_granted_and_a_later_answer_reaches_every_listener_so_far()
    {
        var first = new List<string>();
        var second = new List<string>();
        Permissions.Instance.RequestPermissions([Permissions.CAMERA], 0, d => first.AddRange(d.Select(x => x.Permission + "=" + x.Granted)));
        Permissions.Instance.RequestPermissions([Permissions.READ_SMS], 1, d => second.AddRange(d.Select(x => x.Permission + "=" + x.Granted)));
        // A request without a callback still grants the permission and still notifies the two
        // earlier listeners, which is why SEND_SMS appears in both lists below.
        Permissions.Instance.RequestPermissions([Permissions.SEND_SMS], 2, null);

        Assert.Equal(["android.permission.CAMERA=True", "android.permission.READ_SMS=True", "android.permission.SEND_SMS=True"], first);
        Assert.Equal(["android.permission.READ_SMS=True", "android.permission.SEND_SMS=True"], second);
        Assert.True(Permissions.Instance.IsGranted(Permissions.SEND_SMS));
        Assert.False(Permissions.Instance.IsGranted(Permissions.RECORD_AUDIO));
    }

    [Fact]
    public void First_start_asks_for_phone_state_and_storage_and_runs_the_action_on_the_answer()
    {
        var ran = 0;
        AndroidPermissionManager.CheckAllPermissions(() => ran++);
        AndroidPermissionManager.CheckAllPermissions(null);
        // The first call runs the action once; the second passes no action, yet its answer reaches
        // the registered one again, giving 2.
        Assert.Equal(2, ran); // the first action is a listener for good
        Assert.All(AndroidPermissionManager.RequestedPermissions, p => Assert.True(Permissions.Instance.IsGranted(p)));
        Assert.Equal(
            ["android.permission.READ_PHONE_STATE", "android.permission.READ_EXTERNAL_STORAGE", "android.permission.WRITE_EXTERNAL_STORAGE"],
            AndroidPermissionManager.RequestedPermissions);

        var checks = new List<(string, bool)>();
        Permissions.Instance.CheckPermission(Permissions.CAMERA, (p, v) => checks.Add((p, v)));
        Permissions.Instance.CheckRationale(Permissions.CAMERA, (p, v) => checks.Add((p, v)));
        // CAMERA was not requested in this test, yet the check reports it as granted, while the
        // rationale check reports false.
        Assert.Equal([(Permissions.CAMERA, true), (Permissions.CAMERA, false)], checks);
    }
}
