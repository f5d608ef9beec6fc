using System.Numerics;
using Microsoft.Xna.Framework.Input;
using Starsling.Engine.Desktop.Native;
using Starsling.Engine.Desktop.Rendering;

namespace Starsling.Engine.Desktop.Input;

/// <summary>
/// Reads the pointer, keys and gamepad once a frame. The pointer comes from SDL directly (MonoGame's copy does not
/// follow a drag under some X servers); the left button is the one pointer, Escape or a gamepad's Back or B the back
/// key, the vertical wheel (MonoGame's count of SDL's wheel events) the wheel, and the keys and first gamepad the
/// scene's controls (<see cref="ControlButtons"/>; nothing while the window is in the background, like the pointer).
/// Also notices the fullscreen shortcuts (F11, Alt+Enter) as presses, and makes the gamepad's rumble.
/// </summary>
public sealed class DeviceReader
{
    /// <summary>MonoGame counts this much wheel value for one notch.</summary>
    private const float WheelStep = 120f;

    /// <summary>Stick deflection below this reads as centred.</summary>
    private const float StickDeadZone = 0.2f;

    private static readonly (Keys Key, ControlButtons Button)[] KeyMap =
    [
        (Keys.Up, ControlButtons.Up), (Keys.Down, ControlButtons.Down), (Keys.Left, ControlButtons.Left),
        (Keys.Right, ControlButtons.Right), (Keys.Space, ControlButtons.Space), (Keys.Tab, ControlButtons.Tab),
        (Keys.LeftShift, ControlButtons.Shift), (Keys.RightShift, ControlButtons.Shift),
        (Keys.PageUp, ControlButtons.PageUp), (Keys.PageDown, ControlButtons.PageDown),
    ];

    private double rumbleEnds = double.NegativeInfinity;

    private bool fullscreenKeyWasDown;
    private int? lastWheel;

    /// <summary>True when SDL could not be reached and MonoGame's mouse state is used instead.</summary>
    public bool UsingFallbackMouse { get; private set; }

    /// <summary>True in the frame the fullscreen shortcut went down.</summary>
    public bool FullscreenToggled { get; private set; }

    public InputSample Read(Letterbox letterbox, int windowWidth, int windowHeight, bool windowActive)
    {
        int x, y;
        bool down;
        if (!UsingFallbackMouse)
        {
            try
            {
                var buttons = Sdl.GetMouseState(out x, out y);
                down = (buttons & Sdl.ButtonLeftMask) != 0;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                UsingFallbackMouse = true;
                (x, y, down) = ReadMonoGameMouse();
            }
        }
        else
        {
            (x, y, down) = ReadMonoGameMouse();
        }

        var keys = Keyboard.GetState();
        var pad = GamePad.GetState(Microsoft.Xna.Framework.PlayerIndex.One);
        var back = keys.IsKeyDown(Keys.Escape) ||
                   (pad.IsConnected && (pad.Buttons.Back == ButtonState.Pressed || pad.Buttons.B == ButtonState.Pressed));

        var alt = keys.IsKeyDown(Keys.LeftAlt) || keys.IsKeyDown(Keys.RightAlt);
        var fullscreenKey = keys.IsKeyDown(Keys.F11) || (alt && keys.IsKeyDown(Keys.Enter));
        FullscreenToggled = fullscreenKey && !fullscreenKeyWasDown;
        fullscreenKeyWasDown = fullscreenKey;

        var pixels = new Vector2(x, y);
        var inWindow = x >= 0 && y >= 0 && x < windowWidth && y < windowHeight;
        var wheelValue = Mouse.GetState().ScrollWheelValue;
        var wheel = lastWheel is { } last && windowActive && inWindow ? (wheelValue - last) / WheelStep : 0f;
        lastWheel = wheelValue;
        var controls = windowActive ? ReadControls(keys, pad, alt) : default;
        return new InputSample(pixels, letterbox.ToCanvas(pixels), down && windowActive, inWindow, back && windowActive, wheel, controls);
    }

    /// <summary>
    /// Starts a rumble of the first gamepad (strength 0..1 on both motors) that <see cref="StopRumbleIfDue"/> ends
    /// after <paramref name="seconds"/> of <paramref name="now"/>'s clock; nothing without a gamepad.
    /// </summary>
    public void Rumble(float strength, float seconds, double now)
    {
        if (!GamePad.GetState(Microsoft.Xna.Framework.PlayerIndex.One).IsConnected)
        {
            return;
        }

        strength = Math.Clamp(strength, 0f, 1f);
        if (GamePad.SetVibration(Microsoft.Xna.Framework.PlayerIndex.One, strength, strength))
        {
            rumbleEnds = now + Math.Max(0f, seconds);
        }
    }

    /// <summary>Ends a rumble whose time is up.</summary>
    public void StopRumbleIfDue(double now)
    {
        if (now >= rumbleEnds && !double.IsNegativeInfinity(rumbleEnds))
        {
            rumbleEnds = double.NegativeInfinity;
            GamePad.SetVibration(Microsoft.Xna.Framework.PlayerIndex.One, 0f, 0f);
        }
    }

    private static ControlState ReadControls(KeyboardState keys, GamePadState pad, bool alt)
    {
        var held = ControlButtons.None;
        foreach (var (key, button) in KeyMap)
        {
            if (keys.IsKeyDown(key))
            {
                held |= button;
            }
        }

        // Alt+Enter is the fullscreen shortcut, not an activation.
        if (!alt && keys.IsKeyDown(Keys.Enter))
        {
            held |= ControlButtons.Enter;
        }

        if (!pad.IsConnected)
        {
            return new ControlState(held, false, Vector2.Zero);
        }

        var b = pad.Buttons;
        var d = pad.DPad;
        held |= (b.A == ButtonState.Pressed ? ControlButtons.PadA : 0) | (b.B == ButtonState.Pressed ? ControlButtons.PadB : 0) |
                (d.Up == ButtonState.Pressed ? ControlButtons.PadUp : 0) | (d.Down == ButtonState.Pressed ? ControlButtons.PadDown : 0) |
                (d.Left == ButtonState.Pressed ? ControlButtons.PadLeft : 0) | (d.Right == ButtonState.Pressed ? ControlButtons.PadRight : 0) |
                (b.LeftShoulder == ButtonState.Pressed ? ControlButtons.PadLeftShoulder : 0) |
                (b.RightShoulder == ButtonState.Pressed ? ControlButtons.PadRightShoulder : 0);
        var stick = new Vector2(pad.ThumbSticks.Left.X, pad.ThumbSticks.Left.Y);
        if (stick.Length() < StickDeadZone)
        {
            stick = Vector2.Zero;
        }

        return new ControlState(held, true, stick);
    }

    private static (int X, int Y, bool Down) ReadMonoGameMouse()
    {
        var m = Mouse.GetState();
        return (m.X, m.Y, m.LeftButton == ButtonState.Pressed);
    }
}
