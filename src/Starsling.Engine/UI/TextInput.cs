using System.Text;

namespace Starsling.Engine.UI;

/// <summary>
/// The typed text of one scene (<see cref="SceneInput.Text"/>), for its focused <see cref="UIInputField"/>. The host
/// feeds each character the window's text input delivers to the scene it runs (<see cref="Feed(char)"/>: printable
/// characters, and '\b' backspace, '\r' or '\n' enter, '\t' tab as the keyboard sends them), or a whole pasted text
/// (<see cref="Feed(string)"/>). Characters are kept until the next frame of the focused field, which takes them in
/// order; with no field focused they are dropped. Two scenes never see each other's typing. Thread-safe: the host
/// may feed from its event handler.
/// </summary>
public sealed class TextInput
{
    /// <summary>At most this many characters wait for one frame; the rest are dropped.</summary>
    public const int MaxPending = 256;

    private readonly object gate = new();
    private readonly StringBuilder pending = new();
    private UIInputField? focused;

    internal TextInput()
    {
    }

    /// <summary>The field that takes typed text, or null.</summary>
    public UIInputField? Focused
    {
        get
        {
            lock (gate)
            {
                return focused is { IsDestroyed: false } ? focused : null;
            }
        }
    }

    /// <summary>One typed character (or '\b', '\r', '\n', '\t').</summary>
    public void Feed(char character)
    {
        lock (gate)
        {
            if (focused is null || pending.Length >= MaxPending)
            {
                return;
            }

            pending.Append(character);
        }
    }

    /// <summary>A pasted or composed text, taken character by character.</summary>
    public void Feed(string? text)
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

    internal void Focus(UIInputField? field)
    {
        lock (gate)
        {
            if (!ReferenceEquals(focused, field))
            {
                pending.Clear();
            }

            focused = field;
        }
    }

    internal void Release(UIInputField field)
    {
        lock (gate)
        {
            if (ReferenceEquals(focused, field))
            {
                focused = null;
                pending.Clear();
            }
        }
    }

    /// <summary>Moves what waits for <paramref name="field"/> into <paramref name="into"/>; nothing when it is not focused.</summary>
    internal void Drain(UIInputField field, StringBuilder into)
    {
        lock (gate)
        {
            if (!ReferenceEquals(focused, field) || pending.Length == 0)
            {
                return;
            }

            into.Append(pending);
            pending.Clear();
        }
    }
}
