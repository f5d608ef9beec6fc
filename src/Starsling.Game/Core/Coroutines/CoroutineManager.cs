using System.Collections;
using Starsling.Engine.Coroutines;
using Starsling.Core.Diagnostics;

namespace Starsling.Core.Coroutines;

/// <summary>Drives routines synchronously, without the scheduler.</summary>
public static class CoroutineManager
{
    /// <summary>
    /// Runs <paramref name="routine"/> at once: empty yields are skipped, yielded routines run to their end first.
    /// The first yield that asks to wait for something (time, the end of the frame, a predicate) stops it there;
    /// the rest never runs. A timed wait logs a warning because its time is skipped.
    /// </summary>
    public static void WaitCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        while (routine.MoveNext())
        {
            switch (routine.Current)
            {
                case null:
                    continue;
                case IEnumerator nested:
                    WaitCoroutine(nested);
                    continue;
                case WaitForSeconds:
                    Log.Warning("Skipped call to WaitForSeconds. Use WaitForSeconds instead.");
                    return;
                default:
                    return;
            }
        }
    }
}
