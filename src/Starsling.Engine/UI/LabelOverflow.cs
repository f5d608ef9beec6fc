namespace Starsling.Engine.UI;

/// <summary>What a label does with text that does not fit its rectangle.</summary>
public enum LabelOverflow
{
    /// <summary>Wraps at the width and makes the font smaller until the text fits the height.</summary>
    ShrinkContent,

    /// <summary>Wraps at the width and drops the lines that do not fit the height.</summary>
    ClampContent,

    /// <summary>Does not wrap (unless <see cref="UILabel.MaxWidth"/> is set); the rectangle takes the text's size.</summary>
    ResizeFreely,

    /// <summary>Wraps at the width; the height takes the text's height.</summary>
    ResizeHeight,
}
