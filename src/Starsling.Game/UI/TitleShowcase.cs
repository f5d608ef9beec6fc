using System.Globalization;
using System.Numerics;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Engine.UI;
using Starsling.Player;
using Starsling.Core.Boot;

namespace Starsling.UI;

/// <summary>
/// The title's middle: the equipped ship idling (a slow bob and sway) between the best score and the menu buttons,
/// scaled to the room there is, and the coins in large type under the best score. Runs only while the title is up.
/// </summary>
public sealed class TitleShowcase : Component, IUpdatable
{
    /// <summary>The ship's size when there is room, units.</summary>
    public const float ShipSize = 240f;

    private long shownCoins = -1;
    private int shownSkin = -1;

    public UISprite? Ship;
    public UISprite? Glow;
    public UILabel? CoinLabel;

    /// <summary>The lowest widget above the ship (the coin line).</summary>
    public Widget? Above;

    /// <summary>The highest widget below the ship (a menu button).</summary>
    public Widget? Below;

    /// <summary>The title this belongs to: nothing runs while it is not showing (in play).</summary>
    public TitleUIController? Title;

    public void Update()
    {
        if (Title is { IsTitleShowing: false })
        {
            return;
        }

        var coins = CoinManager.GetCoinAmount();
        if (coins != shownCoins && CoinLabel is not null)
        {
            shownCoins = coins;
            CoinLabel.SetText(coins.ToString("n0", CultureInfo.CurrentCulture));
        }

        if (Ship is null)
        {
            return;
        }

        var skin = GameInstance.Instance?.CurrentUFO is { ID: >= 0 } ufo ? ufo.ID : DataManager.GetCurrentSkinID();
        if (skin != shownSkin && GameInstance.Instance?.SkinSpecManager is { } skins && skins.TryFindSpecByID(skin, out var spec))
        {
            shownSkin = skin;
            Ship.SpriteName = spec.SpriteName ?? Ship.SpriteName;
        }

        Place();
    }

    /// <summary>Between the two neighbours (world space), as large as the gap allows, bobbing.</summary>
    private void Place()
    {
        if (Above is null || Below is null || Ship is null)
        {
            return;
        }

        var top = Above.WorldCorners.BottomLeft.Y;
        var bottom = Below.WorldCorners.TopLeft.Y;
        var gap = top - bottom;
        var scale = Math.Clamp((gap - 40f) / ShipSize, 0f, 1f);
        var visible = scale >= 0.35f;
        Ship.Alpha = visible ? 1f : 0f;
        if (Glow is not null)
        {
            Glow.Alpha = visible ? 0.55f : 0f;
        }

        var t = (float)GameObject.Scene.Time.Realtime;
        var middle = new Vector3(Transform.Position.X, (top + bottom) * 0.5f + MathF.Sin(t * 1.6f) * 12f * scale, 0f);
        Ship.Transform.Position = middle;
        Ship.Transform.LocalScale = new Vector3(scale, scale, 1f);
        Ship.Transform.LocalAngleZ = MathF.Sin(t * 0.9f) * 4f;
        if (Glow is not null)
        {
            Glow.Transform.Position = middle;
            Glow.Transform.LocalScale = new Vector3(scale, scale, 1f);
        }
    }
}
