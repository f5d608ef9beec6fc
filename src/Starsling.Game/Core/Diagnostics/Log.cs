using System.Globalization;
using System.Text;
using Starsling.Engine;
using Starsling.Core.Boot;

namespace Starsling.Core.Diagnostics;

/// <summary>
/// The game's logging facade. Silent unless <see cref="Configure"/> has been called (the host does so for
/// <c>--log LEVEL</c>): then every line at or above the chosen level is appended to a file. The forms
/// taking an argument array always expand their message, also when nothing is written, so a call behaves the same in every
/// configuration; a malformed format string never throws out of a log call, the line keeps the raw text and
/// the arguments instead. The forms with one to three arguments take them unboxed and expand only when the line
/// would be written or captured, so a notice on a play path costs nothing while the log is closed.
/// The game's log never reaches <see cref="Application.LogMessageReceived"/>: that hook ends the application on
/// errors, and a logged error is not a crash.
/// May be called from any thread.
/// </summary>
public static class Log
{
    /// <summary>File name of the development log inside the data folder.</summary>
    public const string DefaultFileName = "starsling.log";

    public static void Notice(string message) => InternalLogger.Log(message);

    public static void Notice(string message, params object?[] args) => InternalLogger.Log(Expand(message, args));

    public static void Notice<T0>(string message, T0 arg0)
    {
        if (InternalLogger.IsListening(LogLevel.Notice))
        {
            InternalLogger.Log(Expand(message, [arg0]));
        }
    }

    public static void Notice<T0, T1>(string message, T0 arg0, T1 arg1)
    {
        if (InternalLogger.IsListening(LogLevel.Notice))
        {
            InternalLogger.Log(Expand(message, [arg0, arg1]));
        }
    }

    public static void Notice<T0, T1, T2>(string message, T0 arg0, T1 arg1, T2 arg2)
    {
        if (InternalLogger.IsListening(LogLevel.Notice))
        {
            InternalLogger.Log(Expand(message, [arg0, arg1, arg2]));
        }
    }

    public static void Warning(string message) => InternalLogger.LogWarning(message);

    public static void Warning(string message, params object?[] args) => InternalLogger.LogWarning(Expand(message, args));

    public static void Error(string message) => InternalLogger.LogError(message);

    public static void Error(string message, params object?[] args) => InternalLogger.LogError(Expand(message, args));

    public static void Exception(string message) => InternalLogger.Write(LogLevel.Exception, message);

    public static void Exception(string message, params object?[] args) => InternalLogger.Write(LogLevel.Exception, Expand(message, args));

    /// <summary>
    /// Writes a line about how this run is set up (the game server's address, say) whenever the log file is open,
    /// whatever its level, tagged "DIAGNOSTICS", so that every log file says where the game talked to. Never put
    /// player ids, tokens or other secrets in it.
    /// </summary>
    public static void Diagnostics(string message) => InternalLogger.Write(LogLevel.Exception, message, diagnostics: true);

    /// <summary>
    /// Writes every line at or above <paramref name="minimum"/> to <paramref name="filePath"/> (appended; the
    /// folder is created). Replaces an earlier configuration.
    /// </summary>
    public static void Configure(LogLevel minimum, string filePath) => InternalLogger.Open(minimum, filePath);

    /// <summary>
    /// Writes lines at or above <paramref name="minimum"/> to <see cref="DefaultFileName"/> in the data folder
    /// (what the host does for <c>--log LEVEL</c>). Returns the file's path.
    /// </summary>
    public static string ConfigureInDataFolder(LogLevel minimum)
    {
        var path = Path.Combine(Application.DataPath, DefaultFileName);
        Configure(minimum, path);
        return path;
    }

    /// <summary>Closes the development log; the facade is silent again.</summary>
    public static void Disable() => InternalLogger.Close();

    /// <summary>True when a line of <paramref name="level"/> would be written.</summary>
    public static bool IsEnabled(LogLevel level) => InternalLogger.IsEnabled(level);

    /// <summary>Parses a level name ("notice", "warning", "error", "exception"; any letter case).</summary>
    public static bool TryParseLevel(string? text, out LogLevel level) => GameCommandLine.TryParseLevel(text, out level);

    /// <summary>
    /// Hands every line logged on the calling thread, of any level, to <paramref name="lines"/> until the result
    /// is disposed. For tests, which check the exact texts the game logs.
    /// </summary>
    internal static IDisposable CaptureOnThisThread(List<(LogLevel Level, string Text)> lines) =>
        InternalLogger.Capture(lines);

    /// <summary>
    /// Drops the notices logged on the calling thread until the result is disposed; warnings and errors still go
    /// out. For a game played on a worker of this process for another purpose (a recorded run checked again),
    /// whose play notices would read in the log as the player's own.
    /// </summary>
    public static IDisposable QuietNoticesOnThisThread() => InternalLogger.Quiet();

    private static string Expand(string message, object?[]? args)
    {
        message ??= string.Empty;
        if (args is null || args.Length == 0)
        {
            return message;
        }

        try
        {
            return string.Format(CultureInfo.InvariantCulture, message, args);
        }
        catch (FormatException)
        {
            var text = new StringBuilder(message).Append(" [");
            for (var i = 0; i < args.Length; i++)
            {
                text.Append(i == 0 ? string.Empty : ", ").Append(args[i]);
            }

            return text.Append(']').ToString();
        }
    }

    /// <summary>
    /// The three output operations behind the four levels; they write nothing unless a log is open. The log file
    /// and its level are the process's, not a scene's: one file in the data folder that the command line opens,
    /// shared by every scene and worker, so its writes take a lock (it is off unless a level is given).
    /// </summary>
    public static class InternalLogger
    {
        private static readonly object gate = new();
        private static StreamWriter? writer;
        private static LogLevel minimum = LogLevel.Exception;
        [ThreadStatic] private static List<(LogLevel Level, string Text)>? captured;
        [ThreadStatic] private static int quiet;

        /// <summary>Writes a notice line.</summary>
        public static void Log(string message) => Write(LogLevel.Notice, message);

        /// <summary>Writes a warning line.</summary>
        public static void LogWarning(string message) => Write(LogLevel.Warning, message);

        /// <summary>Writes an error line.</summary>
        public static void LogError(string message) => Write(LogLevel.Error, message);

        internal static bool IsEnabled(LogLevel level) => writer is not null && level >= minimum;

        /// <summary>True when a line of <paramref name="level"/> would be written, or is captured on this thread.</summary>
        internal static bool IsListening(LogLevel level) =>
            (quiet == 0 || level > LogLevel.Notice) && (IsEnabled(level) || captured is not null);

        internal static void Write(LogLevel level, string message, bool diagnostics = false)
        {
            if (quiet > 0 && level <= LogLevel.Notice && !diagnostics)
            {
                return;
            }

            message ??= string.Empty;
            if (!diagnostics)
            {
                captured?.Add((level, message));
            }

            if (writer is null || level < minimum)
            {
                return;
            }

            lock (gate)
            {
                if (writer is null || level < minimum)
                {
                    return;
                }

                try
                {
                    var now = TimeProvider.System.GetLocalNow();
                    writer.Write(now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture));
                    writer.Write(' ');
                    writer.Write(diagnostics ? "DIAGNOSTICS" : LevelTag(level));
                    writer.Write(' ');
                    writer.WriteLine(message);
                }
                catch (IOException)
                {
                    // A full disk or a vanished folder must not take the game down with its log.
                }
            }
        }

        internal static void Open(LogLevel level, string filePath)
        {
            ArgumentException.ThrowIfNullOrEmpty(filePath);
            var folder = Path.GetDirectoryName(Path.GetFullPath(filePath));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            var stream = new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            var opened = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            lock (gate)
            {
                writer?.Dispose();
                writer = opened;
                minimum = level;
            }
        }

        internal static void Close()
        {
            lock (gate)
            {
                writer?.Dispose();
                writer = null;
                minimum = LogLevel.Exception;
            }
        }

        internal static IDisposable Capture(List<(LogLevel Level, string Text)> lines)
        {
            var previous = captured;
            captured = lines;
            return new CaptureScope(previous);
        }

        internal static IDisposable Quiet()
        {
            quiet++;
            return new QuietScope();
        }

        private static string LevelTag(LogLevel level) => level switch
        {
            LogLevel.Notice => "NOTICE",
            LogLevel.Warning => "WARNING",
            LogLevel.Error => "ERROR",
            _ => "EXCEPTION",
        };

        private sealed class QuietScope : IDisposable
        {
            private bool disposed;

            public void Dispose()
            {
                if (!disposed)
                {
                    disposed = true;
                    quiet--;
                }
            }
        }

        private sealed class CaptureScope(List<(LogLevel Level, string Text)>? previous) : IDisposable
        {
            public void Dispose() => captured = previous;
        }
    }
}
