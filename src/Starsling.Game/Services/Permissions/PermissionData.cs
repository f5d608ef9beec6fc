namespace Starsling.Services.Permissions;

/// <summary>One permission's answer: its name and whether it is granted.</summary>
public sealed class PermissionData
{
    public PermissionData()
    {
    }

    public PermissionData(string permission, bool granted)
    {
        Permission = permission ?? string.Empty;
        Granted = granted;
    }

    /// <summary>The permission's name ("android.permission.READ_PHONE_STATE").</summary>
    public string Permission { get; set; } = string.Empty;

    /// <summary>True when granted.</summary>
    public bool Granted { get; set; }
}
