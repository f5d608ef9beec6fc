using Microsoft.Xna.Framework;

namespace Starsling.EmptyWindow;

/// <summary>
/// Opens an empty window of the game's default size at the game's frame rate, prints "first-frame" once the first
/// frame has been drawn and runs until it is ended.
/// </summary>
public static class Program
{
    public const string FirstFrameMarker = "first-frame";

    public static void Main()
    {
        using var game = new EmptyGame();
        game.Run();
    }

    private sealed class EmptyGame : Game
    {
        private bool reported;

        public EmptyGame()
        {
            _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 540, PreferredBackBufferHeight = 960 };
            Window.Title = "Empty window";
            IsFixedTimeStep = true;
            TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 50.0);
        }

        protected override void Draw(GameTime gameTime)
        {
            GraphicsDevice.Clear(Color.Black);
            base.Draw(gameTime);
            if (!reported)
            {
                reported = true;
                Console.Out.WriteLine(FirstFrameMarker);
                Console.Out.Flush();
            }
        }
    }
}
