using System.Numerics;
using Microsoft.Xna.Framework.Input;
using Starsling.Engine.Desktop.Native;
using Starsling.Engine.Desktop.Rendering;

namespace Starsling.Engine.Desktop.Input;

/// <summary>
/// Reads the pointer, keys and gamepad once a frame. The pointer comes from SDL directly (MonoGame's copy does not
/// follow a drag under some X servers); the left button is the one pointer, Escape or a gamepad's Back or B the back
/// key, the vertical wheel (MonoGame's count of SDL's wheel events) the wheel. Also notices the fullscreen shortcuts
/// (F11, Alt+Enter) as presses.
/// </summary>
public sealed class DeviceReader
{
    /// <summary>MonoGame counts this much wheel value for one notch.</summary>
    private const float WheelStep = 120f;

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
        return new InputSample(pixels, letterbox.ToCanvas(pixels), down && windowActive, inWindow, back && windowActive, wheel);
    }

    private static (int X, int Y, bool Down) ReadMonoGameMouse()
    {
        var m = Mouse.GetState();
        return (m.X, m.Y, m.LeftButton == ButtonState.Pressed);
    }
}
