namespace Starsling.Services.Permissions;

/// <summary>A permission check's answer: the permission's name and the value (granted, or should explain).</summary>
public delegate void CheckResultDelegate(string permission, bool value);

/// <summary>A permission request's answers.</summary>
public delegate void RequestResultDelegate(PermissionData[] datas);

/// <summary>
/// The receiver of the permission layer's answers: three multicast callbacks, one per kind of answer. The layer
/// calls <see cref="OnCheckPermissionResult"/>, <see cref="OnCheckPermissionRationaleResult"/> and
/// <see cref="OnRequestPermissionsResult"/>, which pass their arguments straight on.
/// </summary>
public sealed class CheckResult
{
    public event CheckResultDelegate? OnCheckPermissionCallback;

    public event CheckResultDelegate? OnCheckPermissionRationaleCallback;

    public event RequestResultDelegate? OnRequestResultCallback;

    public void OnCheckPermissionResult(string permission, bool isGranted) => OnCheckPermissionCallback?.Invoke(permission, isGranted);

    public void OnCheckPermissionRationaleResult(string permission, bool isExplain) =>
        OnCheckPermissionRationaleCallback?.Invoke(permission, isExplain);

    /// <summary>Hands on the answers; a missing list gives none.</summary>
    public void OnRequestPermissionsResult(PermissionData[]? datas) => OnRequestResultCallback?.Invoke(datas ?? Array.Empty<PermissionData>());
}
