using System.Runtime.InteropServices;

namespace Starsling.Tools.ThaiBreaks;

/// <summary>
/// Line-break opportunities from the system's ICU library (libicuuc), whose line breaker splits Thai, which is
/// written without spaces, at word boundaries with its dictionary. ICU's functions carry the library's major
/// version in their names (ubrk_open_72), so the newest library found is used with its own suffix.
/// </summary>
public sealed class IcuLineBreaks
{
    private const int LineBreaks = 2; // UBRK_LINE
    private const int Done = -1; // UBRK_DONE

    private readonly OpenFn open;
    private readonly NextFn first;
    private readonly NextFn next;
    private readonly CloseFn close;

    private IcuLineBreaks(nint library, string suffix)
    {
        Version = suffix.TrimStart('_');
        open = Marshal.GetDelegateForFunctionPointer<OpenFn>(NativeLibrary.GetExport(library, "ubrk_open" + suffix));
        first = Marshal.GetDelegateForFunctionPointer<NextFn>(NativeLibrary.GetExport(library, "ubrk_first" + suffix));
        next = Marshal.GetDelegateForFunctionPointer<NextFn>(NativeLibrary.GetExport(library, "ubrk_next" + suffix));
        close = Marshal.GetDelegateForFunctionPointer<CloseFn>(NativeLibrary.GetExport(library, "ubrk_close" + suffix));
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate nint OpenFn(int type, [MarshalAs(UnmanagedType.LPStr)] string locale, [MarshalAs(UnmanagedType.LPWStr)] string text, int length, out int status);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int NextFn(nint iterator);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void CloseFn(nint iterator);

    /// <summary>The ICU major version in use.</summary>
    public string Version { get; }

    /// <summary>The newest ICU on this machine, or null (with the reason) when there is none.</summary>
    public static IcuLineBreaks? TryLoad(out string problem)
    {
        problem = string.Empty;
        for (var major = 99; major >= 50; major--)
        {
            if (NativeLibrary.TryLoad($"libicuuc.so.{major}", out var library) &&
                NativeLibrary.TryGetExport(library, $"ubrk_open_{major}", out _))
            {
                return new IcuLineBreaks(library, "_" + major);
            }
        }

        problem = "no ICU library (libicuuc.so.NN) was found; on Debian install libicu72 or newer";
        return null;
    }

    /// <summary>The indices at which a line may start in <paramref name="text"/>, in the rules of <paramref name="locale"/>.</summary>
    public List<int> Breaks(string text, string locale = "th")
    {
        var result = new List<int>();
        if (text.Length == 0)
        {
            return result;
        }

        var iterator = open(LineBreaks, locale, text, text.Length, out var status);
        if (status > 0 || iterator == 0)
        {
            throw new InvalidOperationException($"ICU could not open a line breaker (error {status})");
        }

        try
        {
            first(iterator);
            for (var at = next(iterator); at != Done; at = next(iterator))
            {
                if (at < text.Length)
                {
                    result.Add(at);
                }
            }
        }
        finally
        {
            close(iterator);
        }

        return result;
    }
}
