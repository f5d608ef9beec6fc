using System.Numerics;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Engine.Physics;
using Starsling.Engine.UI;
using Starsling.Gameplay.Field;
using Starsling.Core.Config;
using Starsling.Core.Diagnostics;
using Starsling.Core.Scenes;

namespace Starsling.UI;

/// <summary>
/// The root of all screens: holds the screen controllers, measures the safe area and publishes it with the screen
/// size in UI units (1024 wide, heights following the window's shape), sends the game to the title, and sets the
/// screens up once the player's data is ready. The window can be resized at any time: the sizes are measured again
/// on the frame the view changes, before the widgets are laid out, so everything anchored to
/// <see cref="SafeAreaWidget"/> follows.
/// </summary>
public sealed class UIController : Singleton<UIController>, ILateUpdatable
{
    /// <summary>Empty widget as large as the safe area; popup back buttons, the title and the HUD anchor to it.</summary>
    public Widget? SafeAreaWidget;

    /// <summary>The UI camera.</summary>
    public UICamera? Camera;

    /// <summary>The coin counter.</summary>
    public CoinUpdator? CoinUpdator;

    /// <summary>The title screen.</summary>
    public TitleUIController? TitleUIController;

    /// <summary>The in-game HUD.</summary>
    public Hud? GameUIController;

    /// <summary>The play field (on the root's "PlayField" object).</summary>
    public PlayField? PlayUIController;

    /// <summary>The physics material shared by the field's colliders (the ship carries it); its bounciness and friction are set by <see cref="Initialize"/>.</summary>
    public PhysicsMaterial2D PhysicsMaterial2D = new("Field");

    private int measuredViewVersion = -1;

    /// <summary>The safe area in UI units: (1024, its height at that width).</summary>
    public static Vector2 SafeAreaSize
    {
        get => SceneState<State>.Current.SafeAreaSize;
        private set => SceneState<State>.Current.SafeAreaSize = value;
    }

    /// <summary>The whole screen in UI units: (1024, its height at that width).</summary>
    public static Vector2 ScreenResolution
    {
        get => SceneState<State>.Current.ScreenResolution;
        private set => SceneState<State>.Current.ScreenResolution = value;
    }

    /// <summary>True once <see cref="Initialize"/> has measured the screen.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>The safe-area widget of the scene's UI root, or null when there is none.</summary>
    public static Widget? FindSafeAreaWidget(Scene scene)
    {
        var controller = scene.FindObjectOfType<UIController>(includeInactive: true);
        return controller?.SafeAreaWidget;
    }

    /// <summary>At boot, right after the background: the shared material's bounciness and friction, the safe area, then the title.</summary>
    public void Initialize()
    {
        FindPlayField();
        PhysicsMaterial2D.Bounciness = Constants.Bounciness;
        PhysicsMaterial2D.Friction = Constants.FieldFriction;
        ApplySafeArea();
        IsInitialized = true;
        ShowTitle();
    }

    /// <summary>Once the player's data is ready: coin counter, title and HUD take the player's data.</summary>
    public void InitializeAfterLogin()
    {
        FindPlayField();
        CoinUpdator?.Initialize();
        TitleUIController?.Initialize();
        GameUIController?.Initialize();
        PlayUIController?.Initialize();
        Popups.PopupOfflineReward.OpenIfDue();
    }

    /// <summary>The one way back to the title: shows the title, hides the HUD and the play field.</summary>
    public void ShowTitle()
    {
        TitleUIController?.Show();
        GameUIController?.Hide();
        FindPlayField();
        PlayUIController?.Hide();
    }

    /// <summary>Measures again when the window has changed size (before this frame's layout).</summary>
    public void LateUpdate()
    {
        if (IsInitialized && GameView.Version != measuredViewVersion)
        {
            ApplySafeArea();
        }
    }

    private void FindPlayField()
    {
        if (PlayUIController is null || PlayUIController.IsDestroyed)
        {
            PlayUIController = Transform.Find("PlayField")?.GameObject.GetComponent<PlayField>();
        }
    }

    private void ApplySafeArea()
    {
        measuredViewVersion = GameView.Version;
        var safe = GameView.SafeArea;
        var screenWidth = GameView.Width;
        var screenHeight = GameView.Height;
        Log.Notice("New safe area applied to {0}: x={1}, y={2}, w={3}, h={4} on full extents w={5}, h={6}",
            GameObject.Name, safe.X, safe.Y, safe.Width, safe.Height, screenWidth, screenHeight);
        SafeAreaSize = new Vector2(GameView.CanvasWidth, GameView.CanvasWidth / safe.Width * safe.Height);
        SafeAreaWidget?.SetDimensions(SafeAreaSize.X, SafeAreaSize.Y);
        ScreenResolution = new Vector2(GameView.CanvasWidth, GameView.CanvasWidth / screenWidth * screenHeight);
    }

    /// <summary>The state this facade keeps for one scene.</summary>
    private sealed class State
    {
        public Vector2 SafeAreaSize = new(GameView.CanvasWidth, 1820f);
        public Vector2 ScreenResolution = new(GameView.CanvasWidth, 1820f);
    }
}
