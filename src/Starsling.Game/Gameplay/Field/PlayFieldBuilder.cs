/*
 * Assembles the play field's object tree in code and registers the holder assets it draws on.
 * Build creates the tree first, adds the field component to the given root next, then hands it the
 * references it needs. Stars, lower edge and walls hang under the camera and travel with it, while
 * patterns, start area and ship are its siblings and scroll out of view as it rises.
 */
using System.Numerics;
using Starsling.Engine;
using Starsling.Engine.Assets;
using Starsling.Engine.Physics;
using Starsling.Engine.UI;
using Starsling.Gameplay.Patterns;

namespace Starsling.Gameplay.Field;

/// <summary>Builds the play field's scene objects and registers the field's assets.</summary>
public static class PlayFieldBuilder
{
    /// <summary>Drawing order of the play camera: above the background (−10), below the HUD and popups (0).</summary>
    public const int GameCameraDepth = -5;

    /// <summary>How far below the view's lower edge the "Bottom" edge's top lies: the ship has left the view by then.</summary>
    public const float BottomDepth = 60f;

    /// <summary>
    /// Also the height and spacing of the star tiles, so changing it affects the background's
    /// vertical wrap as well as the side walls.
    /// </summary>
    private const float PlayFieldWidth = 1024f;
    private const float EdgeThickness = 200f;
    private const float WallHeight = 8000f;

    /// <summary>Registers "PatternHolder", "BlockHolder" and "ItemHolder".</summary>
    public static void RegisterAssets()
    {
        // TakeHolder asks for this same path whenever it has no spare holder left to reuse.
        Prefabs.Register(PlayField.PatternHolderPath, BuildPatternHolder);
        Blocks.BlockHolderPrefab.Register();
        Items.ItemHolderPrefab.Register();
    }

    /// <summary>
    /// Leaves clipping off and creates no ship; Initialize does both later, on the finished tree.
    /// </summary>
    internal static PlayField Build(GameObject playField)
    {
        var rootPanelObject = playField.AddChild("RootPanel");
        var panel = rootPanelObject.AddComponent<UIPanel>();
        panel.Depth = 0;

        var cameraObject = rootPanelObject.AddChild("GameCamera");
        var camera = cameraObject.AddComponent<UICamera>();
        camera.Depth = GameCameraDepth;
        camera.Subtree = rootPanelObject.Transform;

        var far = StarLayer(cameraObject, "BGStar01", "Background/Stars_01", 0);
        var middle = StarLayer(cameraObject, "BGStar02", "Background/Stars_02", 1);
        var near = StarLayer(cameraObject, "BGStar03", "Background/Stars_03", 2);

        var bottom = cameraObject.AddChild(ContactNames.Bottom);
        var bottomBox = bottom.AddComponent<BoxCollider2D>();
        bottomBox.Size = new Vector2(PlayFieldWidth * 3f, EdgeThickness);
        // Shifts the box down by half its thickness, so it spans −200 to 0 and its top lies
        // exactly at the object's own position, which ApplySafeHeight sets.
        bottomBox.Offset = new Vector2(0f, -EdgeThickness / 2f);
        Wall(cameraObject, "WallLeft", -1f);
        Wall(cameraObject, "WallRight", 1f);

        var loaderObject = rootPanelObject.AddChild("PatternLoader");
        var loader = loaderObject.AddComponent<PatternLoader>();

        var startArea = rootPanelObject.AddChild(ContactNames.StartArea);
        var ring = startArea.AddComponent<UISprite>();
        ring.SpriteName = "game_start_area";
        ring.Depth = 5;
        ring.MakePixelPerfect();
        var trigger = startArea.AddComponent<CircleCollider2D>();
        trigger.IsTrigger = true;
        // RetireStartAreaBelowView uses the same radius in its margin, so trigger and retirement
        // distance change together.
        trigger.Radius = PlayField.StartAreaRadius;

        var rootObject = rootPanelObject.AddChild("RootObject");

        // Not a child of the camera: MoveCamera copies the camera's position here to keep the
        // overlay in view.
        var freeze = rootPanelObject.AddChild("FreezeArea");
        var overlay = freeze.AddComponent<UISprite>();
        overlay.SpriteName = "game_freeze_overlay";
        overlay.Type = SpriteType.Sliced;
        overlay.Depth = 60;
        overlay.SetDimensions(PlayFieldWidth, Math.Max(GameView.CanvasHeight, UI.UIController.SafeAreaSize.Y));
        overlay.SetAnchor(panel, 0f, 0f, 0f, 0f);
        freeze.SetActive(false);

        var field = playField.AddComponent<PlayField>();
        field.RootPanel = panel;
        field.GameCamera = camera;

        // Presentation only: the camera's lead and kick, and the hit-stop of a lethal hit.
        var feel = cameraObject.AddComponent<CameraFeel>();
        feel.Camera = camera;
        feel.Field = field.Camera;
        cameraObject.AddComponent<HitStop>();
        field.RootObject = rootObject;
        field.StartArea = startArea;
        field.StartAreaSprite = ring;
        field.PatternLoader = loader;
        field.FreezeArea = freeze;
        field.BGStar01 = far.GameObject;
        field.BGStar02 = middle.GameObject;
        field.BGStar03 = near.GameObject;
        field.Bottom = bottom;
        // Order matters: Follow pairs each layer with the scroll factor at the same index.
        field.SetStarLayers(far, middle, near);
        // Must follow the assignment of Bottom, because a null Bottom is skipped and the edge
        // would not be placed. A safe height of 1280 puts it at −640 − 60 = −700.
        field.ApplySafeHeight(UI.UIController.SafeAreaSize.Y);
        return field;
    }

    private static void BuildPatternHolder(GameObject root)
    {
        root.Name = PlayField.PatternHolderPath;
        var holder = root.AddComponent<PatternHolder>();
        var area = root.AddChild("AreaWidget").AddComponent<Widget>();
        area.SetDimensions(PlayFieldWidth, Core.Constants.PatternHeight);
        holder.AreaWidget = area;
    }

    private static Transform StarLayer(GameObject camera, string name, string texturePath, int depth)
    {
        var layer = camera.AddChild(name);
        var texture = Resources.Load<Texture>(texturePath);
        // Four tiles centred at −1024, 0, 1024 and 2048 cover −1536 to 2560. Follow shifts the
        // layer down and wraps it by Constants.PatternWidth, which has to match the tile spacing
        // or the stars jump.
        for (var k = -1; k < 3; k++)
        {
            var tile = layer.AddChild("Tile" + (k + 1));
            tile.Transform.LocalPosition = new Vector3(0f, k * PlayFieldWidth, 0f);
            var widget = tile.AddComponent<UITexture>();
            widget.MainTexture = texture;
            widget.Depth = depth;
            widget.SetDimensions(PlayFieldWidth, PlayFieldWidth);
        }

        return layer.Transform;
    }

    private static void Wall(GameObject camera, string name, float side)
    {
        var wall = camera.AddChild(name);
        // With side 1 the centre is (1024 + 200) / 2 = 612, so the wall spans 512 to 712 and its
        // inner face meets the field's edge.
        wall.Transform.LocalPosition = new Vector3(side * (PlayFieldWidth + EdgeThickness) / 2f, 0f, 0f);
        var box = wall.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(EdgeThickness, WallHeight);
    }
}
