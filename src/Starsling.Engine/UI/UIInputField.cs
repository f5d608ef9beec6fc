using System.Globalization;
using System.Text;
using Starsling.Engine.Rendering;

namespace Starsling.Engine.UI;

/// <summary>
/// A one-line text field: a tap focuses it (the caret blinks at the end), typed characters arrive through
/// its scene's <see cref="TextInput"/> once a frame, backspace removes the last character, enter submits, tab moves to
/// <see cref="Next"/>. It refuses control and format characters, unpaired surrogates and anything over
/// <see cref="MaxLength"/>; <see cref="Accepts"/> may narrow the characters further. A password field shows
/// stars. The field's object carries the background sprite and the touch area; <see cref="Label"/> shows the
/// text, or the <see cref="Placeholder"/> in a paler colour while empty. Typing is ignored while an
/// <see cref="ICoverable"/> above the field is covered.
/// </summary>
public sealed class UIInputField : Component, IUpdatable, IFocusTextEntry
{
    private static readonly Color TextColor = new(1f, 1f, 1f);
    private static readonly Color PlaceholderColor = new(0.6f, 0.64f, 0.8f);
    private static readonly Color FocusColor = new(1f, 0.83f, 0.36f);
    private static readonly Color IdleColor = new(0.7f, 0.74f, 0.9f);

    private readonly StringBuilder value = new();
    private readonly StringBuilder incoming = new();
    private readonly StringBuilder shown = new();
    private string placeholder = string.Empty;
    private bool caretShown;
    private bool refusedUndrawable;

    /// <summary>The label that shows the text.</summary>
    public UILabel? Label { get; set; }

    /// <summary>The background, tinted while focused.</summary>
    public UISprite? Background { get; set; }

    /// <summary>The longest text taken, in characters.</summary>
    public int MaxLength { get; set; } = 32;

    /// <summary>Shows stars instead of the text.</summary>
    public bool IsPassword { get; set; }

    /// <summary>A further test for each character (letters and digits only, say); null takes every printable character.</summary>
    public Func<char, bool>? Accepts { get; set; }

    /// <summary>
    /// Refuses characters the label's fonts cannot draw (<see cref="IFontBackend.CanDraw"/>), and characters outside
    /// the Basic Multilingual Plane, which no shipped font holds, so that what is typed is what others see.
    /// </summary>
    public bool RequiresDrawable { get; set; }

    /// <summary>Run once for each batch of typed text in which <see cref="RequiresDrawable"/> refused a character.</summary>
    public Action? RefusedUndrawable { get; set; }

    /// <summary>The field tab moves to.</summary>
    public UIInputField? Next { get; set; }

    /// <summary>Run when enter is pressed in the field.</summary>
    public Action? Submitted { get; set; }

    /// <summary>The text shown while the field is empty.</summary>
    public string Placeholder
    {
        get => placeholder;
        set
        {
            placeholder = value ?? string.Empty;
            Redraw();
        }
    }

    /// <summary>The field takes typed text.</summary>
    public bool IsFocused => ReferenceEquals(Typed.Focused, this);

    /// <summary>The text entered.</summary>
    public string Value
    {
        get => value.ToString();
        set
        {
            this.value.Clear();
            if (value is not null)
            {
                foreach (var c in value)
                {
                    TryAppend(c);
                }
            }

            Redraw();
        }
    }

    /// <summary>The typed text of the field's scene.</summary>
    private TextInput Typed => GameObject.Scene.Input.Text;

    /// <summary>True for a character a field may hold: printable, not a control, format or separator character, no lone surrogate.</summary>
    public static bool IsPrintable(char c)
    {
        if (char.IsControl(c) || char.IsSurrogate(c))
        {
            return false;
        }

        return CharUnicodeInfo.GetUnicodeCategory(c) is not (UnicodeCategory.Format or UnicodeCategory.LineSeparator
            or UnicodeCategory.ParagraphSeparator or UnicodeCategory.OtherNotAssigned or UnicodeCategory.PrivateUse);
    }

    /// <summary>Takes the typed text (a tap on the field does this).</summary>
    public void Focus()
    {
        Typed.Focus(this);
        UIFocusNavigator.Of(GameObject.Scene)?.SetFocus(GameObject);
        Redraw();
    }

    bool IFocusTextEntry.TakesKeys => IsFocused;

    void IFocusTextEntry.FocusLeft()
    {
        if (IsFocused)
        {
            Blur();
        }
    }

    /// <summary>Stops taking typed text.</summary>
    public void Blur()
    {
        Typed.Release(this);
        Redraw();
    }

    /// <summary>The tap on the field.</summary>
    public void OnClicked_Field() => Focus();

    public void Update()
    {
        if (!IsFocused)
        {
            if (caretShown)
            {
                // Focus went elsewhere: the caret goes.
                Redraw();
            }

            return;
        }

        incoming.Clear();
        Typed.Drain(this, incoming);
        if (GetComponentInParent<ICoverable>() is { IsCovered: true })
        {
            // A notice lies over the field's popup: what is typed now is meant for no field.
            return;
        }

        var changed = false;
        refusedUndrawable = false;
        for (var i = 0; i < incoming.Length; i++)
        {
            var c = incoming[i];
            switch (c)
            {
                case '\b':
                    if (value.Length > 0)
                    {
                        value.Length--;
                        changed = true;
                    }

                    break;
                case '\r' or '\n':
                    Redraw();
                    Submitted?.Invoke();
                    return;
                case '\t':
                    if (NextShown() is { } next)
                    {
                        // What was typed after the tab belongs to the next field.
                        var rest = incoming.ToString(i + 1, incoming.Length - i - 1);
                        next.Focus();
                        next.Typed.Feed(rest);
                        Redraw();
                        return;
                    }

                    break;
                default:
                    changed |= TryAppend(c);
                    break;
            }
        }

        if (refusedUndrawable)
        {
            RefusedUndrawable?.Invoke();
        }

        if (changed)
        {
            Redraw();
        }
        else
        {
            // The caret blinks.
            RedrawCaret();
        }
    }

    /// <summary>The first field of the <see cref="Next"/> chain that is on screen (a hidden one is passed over), or null.</summary>
    private UIInputField? NextShown()
    {
        var next = Next;
        for (var i = 0; i < 16 && next is { IsDestroyed: false } && !ReferenceEquals(next, this); i++)
        {
            if (next.GameObject.ActiveInHierarchy)
            {
                return next;
            }

            next = next.Next;
        }

        return null;
    }

    protected internal override void OnDisable() => Typed.Release(this);

    protected internal override void OnDestroy() => Typed.Release(this);

    private bool TryAppend(char c)
    {
        if (value.Length >= MaxLength)
        {
            return false;
        }

        if (RequiresDrawable && (char.IsSurrogate(c) || (IsPrintable(c) && !Fonts.Backend.CanDraw(c, Label?.ResolvedFontId ?? UILabel.DefaultFontId))))
        {
            // A pair's second half is refused with the first: one refusal each.
            refusedUndrawable |= !char.IsLowSurrogate(c);
            return false;
        }

        if (!IsPrintable(c) || (Accepts is { } accepts && !accepts(c)))
        {
            return false;
        }

        value.Append(c);
        return true;
    }

    private void RedrawCaret()
    {
        var on = ((int)(GameObject.Scene.Time.Realtime * 2d) & 1) == 0;
        if (on != caretShown)
        {
            Redraw();
        }
    }

    private void Redraw()
    {
        if (Label is null)
        {
            return;
        }

        var focused = IsFocused;
        caretShown = focused && ((int)(GameObject.Scene.Time.Realtime * 2d) & 1) == 0;
        shown.Clear();
        if (value.Length == 0 && !focused)
        {
            shown.Append(placeholder);
            Label.Color = PlaceholderColor;
        }
        else
        {
            if (IsPassword)
            {
                shown.Append('*', value.Length);
            }
            else
            {
                shown.Append(value);
            }

            shown.Append(caretShown ? '|' : ' ');
            Label.Color = TextColor;
        }

        Label.SetText(shown);
        if (Background is not null)
        {
            Background.Color = focused ? FocusColor : IdleColor;
        }
    }
}
