using Starsling.Gameplay.Field;

namespace Starsling.UI.Effects;

/// <summary>The moments the play's presentation reacts to, for the ship and its effects to call.</summary>
public static class GameFeel
{
    /// <summary>A lethal hit: the view kicks and the game holds still a moment.</summary>
    public static void LethalHit()
    {
        var camera = UIController.Instance?.PlayUIController?.GameCamera;
        camera?.GetComponent<CameraFeel>()?.Kick();
        camera?.GetComponent<HitStop>()?.Begin();
    }

    /// <summary>A shield broke: the screen flashes.</summary>
    public static void ShieldBroken() => UIController.Instance?.GameUIController?.Flash?.Flash(0.45f);
}
