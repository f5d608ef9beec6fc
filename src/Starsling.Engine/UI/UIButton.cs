namespace Starsling.Engine.UI;

/// <summary>
/// A clickable widget: while pressed (and the pointer stays over it) its sprite shows <see cref="PressedSprite"/>,
/// otherwise <see cref="NormalSprite"/> (or <see cref="HoverSprite"/> under the pointer, when set). A click runs the
/// handlers of <see cref="OnClick"/> in order. A disabled button takes no clicks and shows
/// <see cref="DisabledSprite"/>, or its normal sprite tinted with <see cref="DisabledColor"/>. It adds a touch area
/// matching its widget when the object has none.
/// </summary>
public sealed class UIButton : Component, IPressHandler, IHoverHandler, IClickHandler
{
    private string? normalSprite;
    private string? pressedSprite;
    private string? hoverSprite;
    private string? disabledSprite;
    private bool isEnabled = true;
    private bool isPressed;
    private bool isHovered;
    private UISprite? target;
    private Color? enabledColor;

    [ThreadStatic] private static UIButton? active;

    /// <summary>The button whose click handlers are running (on this thread), or null.</summary>
    public static UIButton? Active => active;

    /// <summary>Runs, in order, on each click of an enabled button.</summary>
    public List<Action> OnClick { get; } = new();

    /// <summary>The sprite whose picture the button swaps; by default the sprite on the same object.</summary>
    public UISprite? TargetSprite
    {
        get => target ??= GetComponent<UISprite>();
        set
        {
            target = value;
            Refresh();
        }
    }

    /// <summary>The sprite name shown at rest. Setting it shows it at once unless the button is held down.</summary>
    public string? NormalSprite
    {
        get => normalSprite;
        set
        {
            normalSprite = value;
            Refresh();
        }
    }

    /// <summary>The sprite name shown while pressed.</summary>
    public string? PressedSprite
    {
        get => pressedSprite;
        set
        {
            pressedSprite = value;
            Refresh();
        }
    }

    /// <summary>The sprite name shown under the pointer when not pressed (optional).</summary>
    public string? HoverSprite
    {
        get => hoverSprite;
        set
        {
            hoverSprite = value;
            Refresh();
        }
    }

    /// <summary>The sprite name shown while disabled (optional; otherwise the normal sprite is tinted).</summary>
    public string? DisabledSprite
    {
        get => disabledSprite;
        set
        {
            disabledSprite = value;
            Refresh();
        }
    }

    /// <summary>
    /// Whether the keys and gamepad can move the focus onto the button (<see cref="UIFocusNavigator"/>); off for
    /// full-window catchers and for buttons the keys reach another way.
    /// </summary>
    public bool Focusable { get; set; } = true;

    /// <summary>Among the buttons of a screen the one with the highest value takes the focus first (ties: the first in reading order).</summary>
    public int FocusPriority { get; set; }

    /// <summary>The tint of a disabled button without a disabled sprite.</summary>
    public Color DisabledColor { get; set; } = new(0.5f, 0.5f, 0.5f);

    /// <summary>Whether the button takes clicks.</summary>
    public bool IsEnabled
    {
        get => isEnabled;
        set
        {
            if (isEnabled == value)
            {
                return;
            }

            isEnabled = value;
            Refresh();
        }
    }

    /// <summary>True while the pointer holds the button down over it.</summary>
    public bool IsPressedLook => isPressed && isHovered && isEnabled;

    /// <summary>Sets both sprite names at once (normal, pressed).</summary>
    public void SetSprites(string? normal, string? pressed)
    {
        normalSprite = normal;
        pressedSprite = pressed;
        Refresh();
    }

    void IPressHandler.OnPress(bool pressed)
    {
        isPressed = pressed;
        if (pressed)
        {
            isHovered = true;
        }

        Refresh();
    }

    void IHoverHandler.OnHover(bool isOver)
    {
        isHovered = isOver;
        Refresh();
    }

    void IClickHandler.OnClick()
    {
        if (!isEnabled)
        {
            return;
        }

        var previous = active;
        active = this;
        try
        {
            var count = OnClick.Count;
            for (var i = 0; i < count && i < OnClick.Count; i++)
            {
                OnClick[i]();
            }
        }
        finally
        {
            active = previous;
        }
    }

    protected internal override void Awake()
    {
        if (GetComponent<UITouchArea>() is null)
        {
            GameObject.AddComponent<UITouchArea>();
        }
    }

    protected internal override void OnEnable() => Refresh();

    protected internal override void OnDisable()
    {
        isPressed = false;
        isHovered = false;
        Refresh();
    }

    private void Refresh()
    {
        var sprite = TargetSprite;
        if (sprite is null)
        {
            return;
        }

        string? name;
        if (!isEnabled)
        {
            name = disabledSprite ?? normalSprite;
        }
        else if (isPressed && isHovered)
        {
            name = pressedSprite ?? normalSprite;
        }
        else if (isHovered && !isPressed && hoverSprite is not null)
        {
            name = hoverSprite;
        }
        else
        {
            name = normalSprite;
        }

        if (name is not null)
        {
            sprite.SpriteName = name;
        }

        var tint = !isEnabled && disabledSprite is null;
        if (tint)
        {
            enabledColor ??= sprite.Color;
            var c = enabledColor.Value;
            sprite.Color = new Color(c.R * DisabledColor.R, c.G * DisabledColor.G, c.B * DisabledColor.B, sprite.Color.A);
        }
        else if (enabledColor is { } restore)
        {
            sprite.Color = restore with { A = sprite.Color.A };
            enabledColor = null;
        }
    }
}
