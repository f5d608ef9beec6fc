using Starsling.Engine;
using Starsling.Engine.Assets;
using Starsling.Engine.UI;
using Starsling.Protocol;

namespace Starsling.Services.CrossPromotion;

/// <summary>
/// One row of the promotion panel: the entry's picture and title on a button. The row stays hidden until its
/// picture has been fetched and decoded; a picture that cannot be had keeps it hidden for good.
/// </summary>
public sealed class PromotionEntryView : Component
{
    /// <summary>The entry shown.</summary>
    public CrossPromotionEntry? Entry { get; set; }

    /// <summary>The picture widget (set when the row is built).</summary>
    public UITexture? Picture { get; set; }

    /// <summary>The title label (set when the row is built).</summary>
    public UILabel? TitleLabel { get; set; }

    /// <summary>The row's button (set when the row is built).</summary>
    public UIButton? Button { get; set; }

    /// <summary>Where the row's picture stands.</summary>
    public PictureState State { get; private set; } = PictureState.Loading;

    /// <summary>Shows the decoded picture and makes the row available.</summary>
    public void SetPicture(Texture texture)
    {
        if (Picture is not null)
        {
            Picture.MainTexture = texture;
        }

        State = PictureState.Ready;
    }

    /// <summary>The picture could not be had: the row stays hidden.</summary>
    public void MarkBroken() => State = PictureState.Broken;

    protected override void OnDestroy()
    {
        if (State == PictureState.Ready)
        {
            Picture?.MainTexture?.Unload();
        }
    }

    /// <summary>The stages of a row's picture.</summary>
    public enum PictureState
    {
        Loading,
        Ready,
        Broken,
    }
}
