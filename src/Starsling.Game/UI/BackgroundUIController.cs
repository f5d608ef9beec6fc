using Starsling.Core;
using Starsling.Data;
using Starsling.Engine;
using Starsling.Engine.Assets;
using Starsling.Engine.Tweens;
using Starsling.Engine.UI;
using Starsling.Gameplay;
using Starsling.Core.Config;
using Starsling.Core.Scenes;

namespace Starsling.UI;

/// <summary>
/// The full-screen picture behind the play field: one of the seven stage backgrounds, changed with a cross-fade
/// at each stage clear (never the same one twice in a row), and the fever picture while fever lasts. The pictures
/// cover the whole screen whatever its shape (cropped at the sides or at the top and bottom, never stretched).
/// </summary>
public sealed class BackgroundUIController : Singleton<BackgroundUIController>, ILateUpdatable
{
    /// <summary>The front picture, the current background.</summary>
    public UITexture? BackgroundTexture;

    /// <summary>The picture behind the front one; holds the previous background during the cross-fade.</summary>
    public UITexture? OldBackgroundTexture;

    private string currentBGName = string.Empty;
    private bool isFever;
    private PlayStateFollower? follower;

    private PlayStateFollower Follower => follower ??= new(fever: OnFeverChanged);

    /// <summary>The asset path of the current normal (non-fever) background.</summary>
    public string CurrentBGName => currentBGName;

    /// <summary>True while the fever picture shows.</summary>
    public bool IsFever => isFever;

    /// <summary>At boot: the first stage background.</summary>
    public void Initialize()
    {
        currentBGName = ClientConstants.BackgroundTextureName[0];
        isFever = false;
        Follower.Follow(GameController.Instance?.State);
        Show(BackgroundTexture, currentBGName);
        if (BackgroundTexture is not null)
        {
            BackgroundTexture.Alpha = 1f;
        }

        if (OldBackgroundTexture is not null)
        {
            OldBackgroundTexture.MainTexture = null;
        }
    }

    /// <summary>At a stage clear: another of the seven pictures fades in over the current one in 0.5 s (not in fever).</summary>
    public void ChangeBackground()
    {
        if (isFever || BackgroundTexture is null)
        {
            return;
        }

        if (OldBackgroundTexture is not null)
        {
            OldBackgroundTexture.MainTexture = BackgroundTexture.MainTexture;
            Fit(OldBackgroundTexture);
        }

        var names = ClientConstants.BackgroundTextureName;
        var random = GameServices.Random;
        string next;
        do
        {
            next = names[random.Range(0, names.Length)];
        }
        while (next == currentBGName);

        currentBGName = next;
        Show(BackgroundTexture, currentBGName);
        BackgroundTexture.Alpha = 0f;
        BackgroundTexture.TweenAlpha(1f, Constants.BackgroundFadeSeconds);
    }

    /// <summary>Fever begins: the fever picture at once; the stage background is kept for afterwards.</summary>
    public void StartFever()
    {
        isFever = true;
        if (BackgroundTexture is not null)
        {
            Tweener.KillAll(BackgroundTexture);
            BackgroundTexture.Alpha = 1f;
        }

        Show(BackgroundTexture, ClientConstants.FeverBackgroundTextureName);
    }

    /// <summary>Fever ends: the stage background from before fever at once.</summary>
    public void EndFever()
    {
        isFever = false;
        Show(BackgroundTexture, currentBGName);
    }

    protected override void OnDestroy() => Follower.Follow(null);

    private void OnFeverChanged(bool on)
    {
        if (on)
        {
            StartFever();
        }
        else
        {
            EndFever();
        }
    }

    /// <summary>Keeps both pictures covering the screen after a resize.</summary>
    public void LateUpdate()
    {
        Fit(BackgroundTexture);
        Fit(OldBackgroundTexture);
    }

    private static void Show(UITexture? target, string path)
    {
        if (target is null || string.IsNullOrEmpty(path))
        {
            return;
        }

        target.MainTexture = GameServices.Textures.LoadTexture(TextureType.BG, path);
        Fit(target);

        // Wide and short windows show the stage's picture, softened, in the bars beside the game instead of black.
        if (target.GetComponentInParent<UIRoot>() is { } root)
        {
            root.SideFill = target.MainTexture;
        }
    }

    /// <summary>Sizes a picture to cover the canvas, keeping its shape.</summary>
    private static void Fit(UITexture? target)
    {
        var texture = target?.MainTexture;
        if (target is null || texture is null || texture.Width <= 0 || texture.Height <= 0)
        {
            return;
        }

        var scale = MathF.Max(GameView.CanvasWidth / texture.Width, GameView.CanvasHeight / texture.Height);
        target.SetDimensions(texture.Width * scale, texture.Height * scale);
    }
}
