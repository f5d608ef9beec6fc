using System.Runtime.InteropServices;

namespace Starsling.Engine.Desktop.Native;

/// <summary>The C library's environment: .NET keeps its own copy, which native libraries such as OpenAL do not read.</summary>
internal static partial class LibC
{
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    /// <summary>Sets a variable both for .NET and for native code loaded later.</summary>
    public static void SetEnvironmentVariable(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (!OperatingSystem.IsWindows())
        {
            _ = SetEnv(name, value, 1);
        }
    }
}
