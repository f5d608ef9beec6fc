using System.Globalization;
using System.Numerics;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Engine.Assets;
using Starsling.Engine.UI;
using Starsling.Core.Config;

namespace Starsling.UI.Effects;

/// <summary>
/// The flash where the ship bounces off an obstacle: ten pictures shown 0.05 game seconds each on
/// <see cref="EffectTexture"/>, then the effect goes back to its pool. Pooled (the bounce effect pool, ten copies);
/// taking, running and returning allocate nothing. The frames are scheduled from the start time, so the effect
/// returns 0.5 game seconds after it started whatever the frame rate, and stops while the game is paused.
/// </summary>
public sealed class BoundEffect : Component, IUpdatable, IPooledFieldEffect
{
    private static readonly string[] FramePaths = BuildFramePaths();
    private static readonly Texture?[] Frames = new Texture?[ClientConstants.BoundEffectFrameCount];

    private double startTime;
    private int frame = -1;

    /// <summary>The textured widget the frames are shown on (set in the asset).</summary>
    public UITexture? EffectTexture { get; set; }

    /// <summary>True from <see cref="Begin"/> until the effect has gone back to its pool.</summary>
    public bool IsRunning => frame >= 0;

    /// <summary>The frame shown (0 to 9), or -1 when not running.</summary>
    public int FrameIndex => frame;

    /// <summary>
    /// Takes a bounce effect from its pool under the play field, puts it at <paramref name="worldPos"/> and plays
    /// it. Null when no copy could be had.
    /// </summary>
    public static BoundEffect? Create(Vector3 worldPos) => EffectHost.PlayOnField(EffectHost.GetBoundEffect, worldPos);

    /// <summary>Shows the first frame now and starts counting game time.</summary>
    public void Begin()
    {
        startTime = GameObject.Scene.Time.Time;
        frame = 0;
        ShowFrame(0);
    }

    protected override void OnDisable() => frame = -1;

    void IUpdatable.Update()
    {
        if (frame < 0)
        {
            return;
        }

        var step = Constants.BoundEffectDuration / ClientConstants.BoundEffectFrameCount;
        var elapsed = GameObject.Scene.Time.Time - startTime + 1e-4;
        var due = (int)(elapsed / step);
        if (due >= ClientConstants.BoundEffectFrameCount)
        {
            frame = -1;
            EffectHost.FreeBoundEffect(this);
            return;
        }

        if (due != frame)
        {
            frame = due;
            ShowFrame(due);
        }
    }

    private void ShowFrame(int index)
    {
        var widget = EffectTexture;
        if (widget is null)
        {
            return;
        }

        var texture = Frames[index];
        if (texture is null || texture.IsUnloaded)
        {
            texture = EffectHost.LoadUITexture(FramePaths[index]);
            Frames[index] = texture;
        }

        widget.MainTexture = texture;
        widget.MakePixelPerfect();
    }

    /// <summary>Forgets the loaded frames (after the texture group was released).</summary>
    internal static void ForgetFrames() => Array.Clear(Frames);

    private static string[] BuildFramePaths()
    {
        var paths = new string[ClientConstants.BoundEffectFrameCount];
        for (var i = 0; i < paths.Length; i++)
        {
            paths[i] = string.Format(CultureInfo.InvariantCulture, ClientConstants.BoundEffectTextureName, i + 1);
        }

        return paths;
    }
}
