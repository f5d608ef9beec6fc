using System.Text;

namespace Starsling.UI.Popups;

/// <summary>
/// Typed text for the focused <see cref="UIInputField"/>. The host feeds each character the window's text input
/// delivers (<see cref="Feed(char)"/>: printable characters, and '\b' backspace, '\r' or '\n' enter, '\t' tab as
/// the keyboard sends them), or a whole pasted text (<see cref="Feed(string)"/>). Characters are kept until the
/// next frame of the focused field, which takes them in order; with no field focused they are dropped.
/// Thread-safe: the host may feed from its event handler.
/// </summary>
public static class TextInput
{
    /// <summary>At most this many characters wait for one frame; the rest are dropped.</summary>
    public const int MaxPending = 256;

    private static readonly object Gate = new();
    private static readonly StringBuilder Pending = new();
    private static UIInputField? focused;

    /// <summary>The field that takes typed text, or null.</summary>
    public static UIInputField? Focused
    {
        get
        {
            lock (Gate)
            {
                return focused is { IsDestroyed: false } ? focused : null;
            }
        }
    }

    /// <summary>One typed character (or '\b', '\r', '\n', '\t').</summary>
    public static void Feed(char character)
    {
        lock (Gate)
        {
            if (focused is null || Pending.Length >= MaxPending)
            {
                return;
            }

            Pending.Append(character);
        }
    }

    /// <summary>A pasted or composed text, taken character by character.</summary>
    public static void Feed(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        foreach (var c in text)
        {
            Feed(c);
        }
    }

    internal static void Focus(UIInputField? field)
    {
        lock (Gate)
        {
            if (!ReferenceEquals(focused, field))
            {
                Pending.Clear();
            }

            focused = field;
        }
    }

    internal static void Release(UIInputField field)
    {
        lock (Gate)
        {
            if (ReferenceEquals(focused, field))
            {
                focused = null;
                Pending.Clear();
            }
        }
    }

    /// <summary>Moves what waits for <paramref name="field"/> into <paramref name="into"/>; nothing when it is not focused.</summary>
    internal static void Drain(UIInputField field, StringBuilder into)
    {
        lock (Gate)
        {
            if (!ReferenceEquals(focused, field) || Pending.Length == 0)
            {
                return;
            }

            into.Append(Pending);
            Pending.Clear();
        }
    }
}
