using System.CommandLine;

namespace Starsling.CommandLine;

/// <summary>
/// Reads a command line against a <see cref="RootCommand"/> with the rules every Starsling program keeps: a value
/// follows its option as the next argument or after "=", a value may not start with "--", an option is given at
/// most once (or, where a program allows repeats, the last one counts), a switch takes no value, and anything wrong is one line that names it ("--seed needs a value.",
/// "Unknown option '--fullscreen'.", or the message of the option's own parser). The options themselves, their
/// values and the help text are System.CommandLine's. Compiled into each program that reads a command line.
/// </summary>
internal static class OneLineCommandLine
{
    /// <summary>
    /// The parse of <paramref name="args"/>, or null with the first problem in <paramref name="error"/>. With
    /// <paramref name="lastCounts"/> an option given again replaces its earlier value instead of being refused;
    /// <paramref name="unknownOption"/> words the line for an option no one defined (by default "Unknown option '{0}'.").
    /// </summary>
    public static ParseResult? Parse(RootCommand root, IReadOnlyList<string> args, out string error, bool lastCounts = false, string unknownOption = "Unknown option '{0}'.")
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(args);
        var options = new Dictionary<string, Option>(StringComparer.Ordinal);
        foreach (var option in root.Options)
        {
            options[option.Name] = option;
            foreach (var alias in option.Aliases)
            {
                options[alias] = option;
            }
        }

        var given = new List<(Option Option, string Name, string? Value)>(args.Count);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i] ?? string.Empty;
            var name = arg;
            string? inline = null;
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            if (!seen.Add(name) && name.StartsWith("--", StringComparison.Ordinal) && !lastCounts)
            {
                error = $"{name} is given more than once.";
                return null;
            }

            if (!options.TryGetValue(name, out var known))
            {
                error = name.StartsWith('-') ? string.Format(System.Globalization.CultureInfo.InvariantCulture, unknownOption, name) : $"Unexpected argument '{arg}'.";
                return null;
            }

            given.RemoveAll(g => ReferenceEquals(g.Option, known));
            if (IsSwitch(known))
            {
                if (inline is not null)
                {
                    error = $"{name} takes no value.";
                    return null;
                }

                given.Add((known, name, null));
                continue;
            }

            if (inline is null)
            {
                if (i + 1 >= args.Count || (args[i + 1] ?? string.Empty).StartsWith("--", StringComparison.Ordinal))
                {
                    error = $"{name} needs a value.";
                    return null;
                }

                inline = args[++i] ?? string.Empty;
            }

            given.Add((known, name, inline));
        }

        var tokens = new List<string>(given.Count * 2);
        foreach (var (_, name, value) in given)
        {
            tokens.Add(name);
            if (value is not null)
            {
                tokens.Add(value);
            }
        }

        var result = root.Parse(tokens);
        if (result.Errors.Count > 0)
        {
            error = result.Errors[0].Message;
            return null;
        }

        error = string.Empty;
        return result;
    }

    /// <summary>True for an option that is given alone: help, and the on/off options.</summary>
    private static bool IsSwitch(Option option) =>
        option.Arity.MaximumNumberOfValues == 0 || option.ValueType == typeof(bool);

    /// <summary>The option's one text value (empty when none was given), for the options' own parsers.</summary>
    public static string Text(System.CommandLine.Parsing.ArgumentResult result) =>
        result.Tokens.Count > 0 ? result.Tokens[0].Value : string.Empty;

    /// <summary>
    /// The full path of an option's value, or null with "NAME needs WHAT." for an empty one and "NAME: 'TEXT' is not
    /// a usable KIND path." for one the system cannot use. Shared by every option that names a file or a folder.
    /// </summary>
    public static string? FullPath(System.CommandLine.Parsing.ArgumentResult result, string name, string what, string kind)
    {
        ArgumentNullException.ThrowIfNull(result);
        var text = Text(result);
        if (string.IsNullOrWhiteSpace(text) || text.IndexOf('\0') >= 0)
        {
            result.AddError($"{name} needs {what}.");
            return null;
        }

        try
        {
            return Path.GetFullPath(text);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            result.AddError($"{name}: '{text}' is not a usable {kind} path.");
            return null;
        }
    }
}
