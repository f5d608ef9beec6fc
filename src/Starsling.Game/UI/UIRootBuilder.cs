/*
 * Assembles the UI object tree in code, with no scene file behind it. Build creates an inactive
 * root, has one private builder make each large part, stores most of the returned controllers on
 * the UIController, and activates the root last. The part builders share a pattern: create objects
 * through UIKit, wire click handlers and widget references into the part's controller, and pin
 * groups to a side of the safe area through Placed. The title, HUD and coin counter are left
 * switched off themselves, so activating the root does not show them. Nothing is kept in static
 * state here; the result lives in the scene and its controllers.
 */
using System.Numerics;
using Starsling.Data.Strings;
using Starsling.Engine;
using Starsling.Engine.Assets;
using Starsling.Engine.Tweens;
using Starsling.Engine.UI;
using Starsling.Gameplay;
using Starsling.Gameplay.Fever;

namespace Starsling.UI;

/// <summary>
/// Builds the UI half of the game's scene: the UI root with its camera and <see cref="UIController"/>, the
/// background with a camera of its own (drawn first), an empty "PlayField" object for the play field (whose camera
/// draws between the background and the screens), the title, the HUD, the coin counter and the popup layer, and
/// registers the popup assets. Everything is laid out against the safe area, so it follows window resizes.
/// </summary>
public static class UIRootBuilder
{
    /// <summary>Draw order of the background's camera: below the play field and the screens.</summary>
    public const int BackgroundCameraDepth = -10;

    /// <summary>Draw order the play field's camera takes: above the background, below the screens.</summary>
    public const int PlayFieldCameraDepth = -5;

    /// <summary>Panel depths of the screens, bottom to top.</summary>
    public const int HudDepth = 5;
    /// <summary>
    /// Also given to the panels nested inside the title (best score, both side columns, language
    /// buttons, offline note), so changing it moves them together. It must stay below PopupDepth
    /// for popups to cover the title.
    /// </summary>
    public const int TitleDepth = 10;
    public const int PopupDepth = 100;
    /// <summary>
    /// Higher than PopupDepth, so the coin counter is drawn over an open popup instead of being
    /// covered by it.
    /// </summary>
    public const int CoinCounterDepth = 150;
    public const int FocusDepth = 1000;

    /// <summary>Builds the whole UI root into <paramref name="scene"/> and returns its controller (not yet initialised).</summary>
    public static UIController Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // Popup paths that are already registered are skipped, so building a second scene in the
        // same process does not register those popups twice.
        UIPrefabs.RegisterAll();
        var rootObject = new GameObject(scene, "UIRoot");
        // The root stays inactive while the tree is put together, so nothing below it is active in
        // the hierarchy before its references are set. Keep new parts between this call and the
        // SetActive(true) at the end.
        rootObject.SetActive(false);
        var root = rootObject.AddComponent<UIRoot>();
        root.ClearColor = new Color(0.02f, 0.02f, 0.06f);
        var controller = rootObject.AddComponent<UIController>();

        var cameraObject = UIKit.Child(rootObject, "UICamera");
        controller.Camera = cameraObject.AddComponent<UICamera>();

        BuildBackground(rootObject);
        var safeArea = UIKit.Add<Widget>(rootObject, "SafeAreaWidget");
        // This is the size at the moment of building; width and height come from two separate
        // calls, and this method does not refresh them later.
        safeArea.SetDimensions(SafeAreaPlacement.SafeAreaSizeNow().X, SafeAreaPlacement.SafeAreaSizeNow().Y);
        controller.SafeAreaWidget = safeArea;
        UIKit.Child(rootObject, "PlayField");
        controller.GameUIController = BuildHud(rootObject);
        Tutorial.TutorialBuilder.Build(rootObject);
        controller.TitleUIController = BuildTitle(rootObject);
        controller.CoinUpdator = BuildCoinCounter(rootObject);

        var popups = UIKit.Panel(rootObject, "Popups", PopupDepth);
        popups.GameObject.AddComponent<PopupController>();
        BuildFocus(rootObject);

        // Activation comes after all the wiring. Children that were switched off individually,
        // such as the title and the HUD, keep their own inactive flag and need a separate
        // SetActive(true) to appear.
        rootObject.SetActive(true);
        return controller;
    }

    /// <summary>
    /// The keys' and gamepad's focus over every screen and popup, its ring drawn above them all; it rests in play,
    /// where the same keys aim (the pause popup and the result take it back).
    /// </summary>
    private static void BuildFocus(GameObject rootObject)
    {
        var panel = UIKit.Panel(rootObject, "Focus", FocusDepth).GameObject;
        var navigator = panel.AddComponent<UIFocusNavigator>();
        var ring = UIKit.Add<UIFocusRing>(panel, "FocusRing");
        ring.Color = UIKit.Gold;
        ring.Depth = 1;
        // The ring starts hidden, before the navigator receives it, so no ring is drawn around an
        // empty position at start.
        ring.Hide();
        navigator.Ring = ring;
        // Evaluated on each call against the current singletons, so it captures nothing from this
        // build. An open popup makes the first part false, and the focus works even during play:
        // with the pause popup open and IsGamePlaying true, the result is false. With no popup,
        // the focus rests if a game is playing or the title exists but is not showing. A missing
        // controller fails its pattern and so does not suspend the focus.
        navigator.Suspended = static () =>
            !(PopupController.Exists && PopupController.Instance is { ExistsAnyPopup: true }) &&
            (GameController.Instance is { IsGamePlaying: true } ||
             UIController.Instance?.TitleUIController is { IsTitleShowing: false });
    }

    /// <summary>
    /// Unlike the title, HUD and coin builders, this one returns nothing, and the UIController gets
    /// no reference to the background from here. The camera is bound to this object's own subtree,
    /// which lets the background have a draw order separate from the other screens. Of the two
    /// textures, BackgroundTexture (depth 1) lies over OldBackgroundTexture (depth 0), so the old
    /// picture shows only where the new one is transparent or absent.
    /// </summary>
    private static void BuildBackground(GameObject rootObject)
    {
        var go = UIKit.Child(rootObject, "Background");
        go.AddComponent<UICamera>().Subtree = go.Transform;
        go.GetComponent<UICamera>()!.Depth = BackgroundCameraDepth;
        var background = go.AddComponent<BackgroundUIController>();
        background.OldBackgroundTexture = UIKit.Add<UITexture>(go, "OldBackgroundTexture");
        background.OldBackgroundTexture.Depth = 0;
        background.BackgroundTexture = UIKit.Add<UITexture>(go, "BackgroundTexture");
        background.BackgroundTexture.Depth = 1;
    }

    /// <summary>
    /// Creates the title inactive and returns its controller with handlers and widget references
    /// filled in. Many widgets are created at 0, 0 because Placed then positions them. Labels
    /// created with an empty string have to be given their text by other code before they show
    /// anything.
    /// </summary>
    private static TitleUIController BuildTitle(GameObject rootObject)
    {
        var title = UIKit.Panel(rootObject, "Title", TitleDepth).GameObject;
        title.SetActive(false);
        var t = title.AddComponent<TitleUIController>();

        // The start and end sprites share a parent with the large glow, so their positions are in
        // the same coordinates as the glow's and can be compared or interpolated directly. The
        // bottom group is built the same way.
        var top = Placed(UIKit.Child(title, "TopGlows"), UIPivot.Top, 0f, -300f);
        t.TopGlowImageStartPos = UIKit.Sprite(top, "TopGlowImageStartPos", "ui_glow_01", -170f, 20f, 8f, 8f);
        t.TopGlowImageEndPos = UIKit.Sprite(top, "TopGlowImageEndPos", "ui_glow_01", 190f, -60f, 8f, 8f);
        t.TopGlowSprite = UIKit.Sprite(top, "TopGlowSprite", "ui_glow_01", 0f, 0f, 760f, 760f, depth: -2);
        t.TopGlowSprite.Color = new Color(0.55f, 0.75f, 1f, 0.75f);
        var bottom = Placed(UIKit.Child(title, "BottomGlows"), UIPivot.Center, 0f, -250f);
        t.BottomGlowImageStartPos = UIKit.Sprite(bottom, "BottomGlowImageStartPos", "ui_glow_02", 220f, 40f, 8f, 8f);
        t.BottomGlowImageEndPos = UIKit.Sprite(bottom, "BottomGlowImageEndPos", "ui_glow_02", -220f, -40f, 8f, 8f);
        t.BottomGlowSprite = UIKit.Sprite(bottom, "BottomGlowSprite", "ui_glow_02", 0f, 0f, 640f, 640f, depth: -2);
        t.BottomGlowSprite.Color = new Color(1f, 0.7f, 0.95f, 0.5f);

        t.TitleSprite = UIKit.Sprite(title, "TitleSprite", "ui_logo", 0f, 0f, 900f, 330f, depth: 2);
        Placed(t.TitleSprite.GameObject, UIPivot.Top, 0f, -290f);

        t.BestScorePanel = UIKit.Panel(title, "BestScorePanel", TitleDepth);
        var best = Placed(t.BestScorePanel.GameObject, UIPivot.Top, 0f, -550f);
        UIKit.Sprite(best, "BestScoreBackground", "ui_score_bg", 0f, 0f, 620f, 140f, depth: 1, sliced: true);
        UIKit.Sprite(best, "BestScoreCrown", "ui_crown", -235f, 6f, 110f, 84f, depth: 3);
        // The caption text is looked up here, once, so GameServices must be able to supply strings
        // before Build runs, and a later language change does not reach this label through this
        // method.
        UIKit.Label(best, "BestScoreCaption", GameServices.Text(ConstStringEnum.UI_BestScore), -85f, 0f, 170f, 64f, 44, color: UIKit.Pale);
        t.NormalHighScoreLabel = UIKit.Label(best, "NormalHighScoreLabel", "0", 140f, 2f, 280f, 100f, 84, color: UIKit.Gold);
        // The showcase's coin label, glow and ship are children of the best score panel, so they
        // move and hide with it. Its Below reference can be set only further down, once the
        // customize button exists.
        var showcase = title.AddComponent<TitleShowcase>();
        showcase.Title = t;
        UIKit.Sprite(best, "TitleCoinIcon", "ui_icon_coin", -70f, -125f, 70f, 70f, depth: 3);
        showcase.CoinLabel = UIKit.Label(best, "TitleCoinLabel", "0", 60f, -125f, 220f, 80f, 64, color: UIKit.Gold);
        showcase.Above = showcase.CoinLabel;
        showcase.Glow = UIKit.Sprite(best, "TitleShipGlow", "ui_glow_02", 0f, 0f, 420f, 420f, depth: 1);
        showcase.Ship = UIKit.Sprite(best, "TitleShip", "ship_01", 0f, 0f, TitleShowcase.ShipSize, TitleShowcase.ShipSize, depth: 3);

        // LoadingObject and LoadedObject are siblings, so each can be switched without touching
        // the other. The side columns hang under LoadedObject, while the start button, logo and
        // best score belong to the title itself and are unaffected by either.
        t.LoadingObject = UIKit.Child(title, "LoadingObject");
        UIKit.Sprite(t.LoadingObject, "Spinner", "efx_ring", 0f, 0f, 120f, 120f, depth: 3);
        t.LoadedObject = UIKit.Child(title, "LoadedObject");

        var start = UIKit.Button(title, "StartButton", "btn_play", 0f, 0f, 470f, 170f, t.OnClicked_AdventureButton, depth: 4, sliced: true);
        Placed(start.GameObject, UIPivot.Bottom, 0f, 210f);
        UIKit.Sprite(start.GameObject, "PlayIcon", "ui_icon_play", -150f, 8f, 70f, 70f, depth: 6);
        t.NormalButtonLabel = UIKit.Label(start.GameObject, "NormalButtonLabel", string.Empty, 35f, 8f, 280f, 110f, 72, depth: 6);
        // Far above the coin button's -5, so the start button is preferred over it when the focus
        // picks a widget.
        start.FocusPriority = 10;
        t.StartButton = start.GameObject;

        t.HideToLeftPanel = UIKit.Panel(t.LoadedObject, "HideToLeftPanel", TitleDepth);
        var reward = UIKit.Button(t.HideToLeftPanel.GameObject, "RewardAdsButton", "btn_main_free", 0f, 0f, 300f, 128f,
            t.OnClicked_RewardAdsButton, depth: 4, sliced: true);
        Placed(reward.GameObject, UIPivot.BottomLeft, 185f, 430f);
        t.RewardAdsButton = reward;
        UIKit.Sprite(reward.GameObject, "VideoIcon", "ui_icon_video", -88f, 8f, 64f, 64f, depth: 6);
        t.RewardCoinSprite = UIKit.Sprite(reward.GameObject, "RewardCoinSprite", "ui_icon_coin", 0f, 8f, 56f, 56f, depth: 6);
        t.RewardAdsAmountLabel = UIKit.Label(reward.GameObject, "RewardAdsAmountLabel", string.Empty, 78f, 8f, 110f, 60f, 44, depth: 7);
        // Occupies the same space as the amount label: this one spans about -55 to 135 across, the
        // amount 23 to 133. The two should not both hold text at once; both start empty.
        t.RewardAdsRemainTimeLabel = UIKit.Label(reward.GameObject, "RewardAdsRemainTimeLabel", string.Empty, 40f, 8f, 190f, 60f, 38, depth: 7);

        var customize = MenuButton(t.HideToLeftPanel.GameObject, "CustomizeButton", "ui_icon_customize", t.OnClicked_CustomizeButton);
        Placed(customize, UIPivot.BottomLeft, 110f, 640f);
        // MenuButton returns the object, not the widget, so the widget is fetched back from it
        // here.
        showcase.Below = customize.GetComponent<Widget>();

        // The timed runs, in the middle just under the round buttons (clear of the coin line in a short view): the
        // time attack slides out with the left column, the daily run with the right one.
        var timeAttack = UIKit.Button(t.HideToLeftPanel.GameObject, "TimeAttackButton", "btn_a_blue", 0f, 0f, 318f, 128f,
            t.OnClicked_TimeAttackButton, depth: 4, sliced: true);
        // The button is 318 wide and centred 166 left of the middle, so it ends 7 units short of
        // it. The daily button mirrors this at +166, which leaves a gap of 14 between them; a
        // wider button needs a larger offset on both sides.
        Placed(timeAttack.GameObject, UIPivot.Bottom, -166f, 560f);
        t.TimeAttackButtonLabel = UIKit.Label(timeAttack.GameObject, "TimeAttackButtonLabel", string.Empty, 0f, 22f, 290f, 60f, 40, depth: 6);
        t.TimeAttackHighScoreLabel = UIKit.Label(timeAttack.GameObject, "TimeAttackHighScoreLabel", string.Empty, 0f, -28f, 290f, 48f, 32,
            depth: 6, color: UIKit.Gold);

        t.HideToRightPanel = UIKit.Panel(t.LoadedObject, "HideToRightPanel", TitleDepth);
        t.LanguageController = BuildLanguageButtons(t.HideToRightPanel.GameObject, t);
        var daily = UIKit.Button(t.HideToRightPanel.GameObject, "DailyButton", "btn_a_yellow", 0f, 0f, 318f, 128f,
            t.OnClicked_DailyButton, depth: 4, sliced: true);
        Placed(daily.GameObject, UIPivot.Bottom, 166f, 560f);
        t.DailyButton = daily;
        t.DailyButtonLabel = UIKit.Label(daily.GameObject, "DailyButtonLabel", string.Empty, 0f, 22f, 290f, 60f, 40, depth: 6);
        t.DailyInfoLabel = UIKit.Label(daily.GameObject, "DailyInfoLabel", string.Empty, 0f, -28f, 296f, 48f, 28, depth: 6);
        var booster = MenuButton(t.HideToRightPanel.GameObject, "BoosterButton", "ui_icon_booster", t.OnClicked_BoosterButton);
        // Mirrors the customize button: 110 units in from the opposite edge, at the same height of
        // 640.
        Placed(booster, UIPivot.BottomRight, -110f, 640f);
        var setting = MenuButton(t.HideToRightPanel.GameObject, "SettingButton", "ui_icon_settings", t.OnClicked_SettingButton);
        Placed(setting, UIPivot.BottomRight, -110f, 430f);

        t.WiFiIcon = UIKit.Sprite(title, "WiFiIcon", "ui_wifi_off", 0f, 0f, 96f, 80f, depth: 4).GameObject;
        // The language buttons are 240 wide, centred at 150, and so reach to 270. This icon, 96
        // wide at 335, starts at 287 and clears them by 17 units.
        Placed(t.WiFiIcon, UIPivot.TopLeft, 335f, -80f);
        var offlineNote = UIKit.Panel(title, "OfflineNote", TitleDepth);
        Placed(offlineNote.GameObject, UIPivot.Bottom, 0f, 72f);
        // The indicator sits on the title object, not on the icon or the note, so hiding either of
        // those does not disable the component that refers to them. OfflineNoteLabel builds the
        // strip as part of the assignment below.
        var indicator = title.AddComponent<ConnectionIndicator>();
        (indicator.Icon, indicator.Note, indicator.NoteLabel) = (t.WiFiIcon, offlineNote.GameObject, OfflineNoteLabel(offlineNote.GameObject));
        return t;
    }

    /// <summary>The one-line offline explanation on a dim strip (title and pause popup).</summary>
    internal static UILabel OfflineNoteLabel(GameObject parent)
    {
        // Both widgets are centred on the parent, so the caller has to place the parent. The strip
        // leaves 30 units at each side of the label and 8 above and below; longer translations
        // have to fit the 880 by 100 label.
        UIKit.Sprite(parent, "OfflineNoteBackground", "ui_score_bg", 0f, 0f, 940f, 116f, depth: 1, sliced: true);
        return UIKit.Label(parent, "OfflineNoteLabel", GameServices.Text(ConstStringEnum.UI_Offline_Indicator), 0f, 0f, 880f, 100f, 34,
            depth: 3, color: UIKit.Pale);
    }

    /// <summary>A round menu button of the title with its icon.</summary>
    private static GameObject MenuButton(GameObject parent, string name, string icon, Action onClick)
    {
        // The button is made at the parent's origin, and the caller must place the returned
        // object. The icon has a higher depth than the button's face, so it is drawn on top of it.
        var button = UIKit.Button(parent, name, "btn_round", 0f, 0f, 140f, 148f, onClick, depth: 4);
        UIKit.Sprite(button.GameObject, "Icon", icon, 0f, 6f, 84f, 84f, depth: 6);
        return button.GameObject;
    }

    /// <summary>
    /// Makes one button per language, all at the same spot in the group, with a blocker behind them
    /// that closes over the rest of the screen. The buttons (depth 22) lie above the blocker (depth
    /// 20), so they can still be pressed while it is active.
    /// </summary>
    private static LanguageController BuildLanguageButtons(GameObject parent, TitleUIController title)
    {
        var group = Placed(UIKit.Child(parent, "LanguageController"), UIPivot.TopLeft, 150f, -80f);
        // A panel of its own so the pill can fade out under a popup (whose back button takes its corner).
        group.AddComponent<UIPanel>().Depth = TitleDepth;
        var controller = group.AddComponent<LanguageController>();
        controller.Title = title;
        var fader = UIKit.Blocker(group, "Fader", 0.55f, depth: 20);
        var faderButton = fader.GameObject.AddComponent<UIButton>();
        // The blocker is a button so that a touch on it reaches OnClicked_Fader, but the keys and
        // gamepad must not be able to land on it.
        faderButton.Focusable = false;
        faderButton.OnClick.Add(controller.OnClicked_Fader);
        controller.Fader = fader.GameObject;
        // The order must match the numeric values of LanguageType, because the index is cast to
        // the enum: the sprite at index 1 gets the handler and name of the LanguageType with value
        // 1. The same index selects the slot in ButtonSprites, which needs at least as many slots
        // as this array. Reordering one side alone would make a button select a different language
        // from the one it shows.
        string[] sprites = { "btn_lang_en", "btn_lang_ko", "btn_lang_pt", "btn_lang_es", "btn_lang_tw", "btn_lang_cn", "btn_lang_th" };
        for (var i = 0; i < sprites.Length; i++)
        {
            var language = (LanguageType)i;
            var button = UIKit.Button(group, "Language" + language, sprites[i], 0f, 0f, 240f, 80f, controller.HandlerFor(language), depth: 22);
            controller.ButtonSprites[i] = button;
        }

        // Starts inactive, so it neither darkens the title nor takes touches until other code
        // switches it on.
        fader.GameObject.SetActive(false);
        return controller;
    }

    /// <summary>
    /// Creates the HUD inactive and returns it with its widget references set. Depths order the
    /// layers inside the panel: the fever glow (-5) and flash (-4) lie behind the pause button,
    /// score and messages.
    /// </summary>
    private static Hud BuildHud(GameObject rootObject)
    {
        var hud = UIKit.Panel(rootObject, "GameUI", HudDepth).GameObject;
        hud.SetActive(false);
        var h = hud.AddComponent<Hud>();

        var glow = UIKit.Add<UITexture>(hud, "FeverGlowTexture");
        glow.Sprite = SpriteAtlases.Get("ui_fever_glow");
        glow.Type = SpriteType.Sliced;
        // Without the centre slice only the border of the sprite is drawn, so the glow frames the
        // screen and leaves the middle clear for play.
        glow.FillCenter = false;
        glow.Depth = -5;
        glow.GameObject.AddComponent<UIKit.FullScreen>();
        h.FeverGlowTexture = glow;

        var flash = UIKit.Sprite(hud, "ScreenFlash", "ui_white", 0f, 0f, 8f, 8f, depth: -4);
        flash.GameObject.AddComponent<UIKit.FullScreen>();
        flash.Alpha = 0f;
        flash.GameObject.SetActive(false);
        // The effect component goes on the HUD object because the flash sprite's own object is
        // inactive between flashes; a component placed there would be inactive along with it.
        h.Flash = hud.AddComponent<Effects.ScreenFlash>();
        h.Flash.Sprite = flash;

        var pause = UIKit.Button(hud, "PauseButton", "btn_pause", 0f, 0f, 110f, 118f, h.OnClicked_PauseButton, depth: 4);
        Placed(pause.GameObject, UIPivot.TopLeft, 80f, -85f);
        pause.Focusable = false; // Escape and the gamepad's B pause
        h.PauseButton = pause;

        var area = Placed(UIKit.Child(hud, "ScoreAndStageArea"), UIPivot.Top, 0f, -150f);
        h.ScoreAndStageArea = area;

        // A soft dark band behind the crown, the score and the stage, so they read over meteors and lasers.
        UIKit.Sprite(area, "ScoreBand", "ui_hud_band", 0f, 5f, 760f, 320f, depth: 1);
        h.ScoreLabel = UIKit.Label(area, "ScoreLabel", "0", 0f, 0f, 620f, 110f, 100, depth: 6);
        h.CrownObject = UIKit.Sprite(area, "CrownObject", "ui_crown", 0f, 82f, 84f, 64f, depth: 6).GameObject;
        h.StageLabel = UIKit.Label(area, "StageLabel", string.Empty, 0f, -82f, 420f, 54f, 40, depth: 6, color: UIKit.Pale);
        h.TimeLabel = UIKit.Label(area, "TimeLabel", string.Empty, 0f, -84f, 420f, 60f, 48, depth: 6, color: new Color(0.85f, 0.95f, 1f));
        // The time label covers almost the same spot as the stage label (y -84 against -82), so
        // one of them has to be hidden while the other shows. The stage label is the one visible
        // at first.
        h.TimeLabel.GameObject.SetActive(false);

        var gauge = Placed(UIKit.Child(hud, "FeverGauge"), UIPivot.Top, 0f, -315f);
        h.FeverGaugeObject = gauge;
        UIKit.Sprite(gauge, "GaugeBackground", "ui_fever_gauge_bg", 0f, 0f, 460f, 76f, depth: 1, sliced: true);
        for (var i = 0; i < h.FeverGaugeCells.Length; i++)
        {
            // Centres the row for five cells: i from 0 to 4 gives x = -168, -84, 0, 84, 168. Cells
            // are 76 wide, which leaves gaps of 8, and the outer edges at 206 stay inside the 460
            // wide background. With a different number of cells, the 2 has to change to keep the
            // row centred.
            var x = (i - 2) * 84f;
            UIKit.Sprite(gauge, "CellBackground" + i, "ui_fever_cell_bg", x, 0f, 76f, 44f, depth: 2);
            var cell = UIKit.Sprite(gauge, "GaugeCell" + i, "ui_fever_cell_fill", x, 0f, 76f, 44f, depth: 3);
            cell.Type = SpriteType.Filled;
            cell.FillDirection = FillDirection.Horizontal;
            // Zero fill leaves just the cell background visible, so the gauge starts empty.
            cell.FillAmount = 0f;
            h.FeverGaugeCells[i] = cell;
        }

        h.FeverGauge = gauge.AddComponent<FeverGauge>();
        // Must follow the loop, which fills the slots; the null-forgiving operator only silences
        // the compiler and would let an empty slot through. ConvertAll makes a new array holding
        // the same sprites, so replacing an entry in FeverGaugeCells later would not reach the
        // gauge.
        h.FeverGauge.GaugeSprites = Array.ConvertAll(h.FeverGaugeCells, static c => c!);

        // The pick-up text pops and rises inside an area that keeps its place on the screen.
        var textArea = Placed(UIKit.Child(hud, "ItemCollectArea"), UIPivot.Center, 0f, 330f);
        var text = UIKit.Label(textArea, "ItemCollectLabel", string.Empty, 0f, 0f, 940f, 300f, 60, depth: 8, color: new Color(1f, 0.93f, 0.45f));
        text.FontId = Starsling.Engine.Rendering.Fonts.DisplayId;
        text.EffectColor = new Color(0.08f, 0.02f, 0.18f, 1f);
        text.EffectDistance = 4f;
        h.ItemCollectLabel = text;

        h.Banner = Effects.HudBanner.Build(Placed(UIKit.Child(hud, "BannerArea"), UIPivot.Center, 0f, 170f), 9);

        var note = Placed(UIKit.Child(hud, "BoosterActivatedContents"), UIPivot.Center, 0f, 90f);
        UIKit.Sprite(note, "NoteBackground", "ui_text_bg", 0f, 0f, 820f, 150f, depth: 5, sliced: true);
        h.BoosterIcon = UIKit.Sprite(note, "BoosterIcon", "icon_booster_02", -320f, 0f, 112f, 112f, depth: 6);
        h.BoosterLabel = UIKit.Label(note, "BoosterLabel", string.Empty, 60f, 0f, 600f, 120f, 40, depth: 7);
        h.BoosterActivatedContents = note;
        note.SetActive(false);

        var feverText = UIKit.Add<UITexture>(hud, "FeverTextTexture");
        feverText.Sprite = SpriteAtlases.Get("ui_fever_title");
        feverText.SetDimensions(600f, 180f);
        feverText.Depth = 7;
        Placed(feverText.GameObject, UIPivot.Top, 0f, -440f);
        h.FeverTextTexture = feverText;

        var guide = Placed(UIKit.Child(hud, "FeverGuide"), UIPivot.Bottom, 0f, 300f);
        var finger = UIKit.Sprite(guide, "Finger", "ui_finger_01", -150f, 0f, 128f, 160f, depth: 6);
        finger.Color = new Color(1f, 1f, 1f, 0.8f);
        h.FeverGuide = guide;
        guide.SetActive(false);
        return h;
    }

    /// <summary>
    /// Creates the counter inactive and returns it with its label, click handler and coin flight
    /// connected. The box is 280 wide and centred 165 in from the right, so its edge stays 25 units
    /// inside the safe area.
    /// </summary>
    private static CoinUpdator BuildCoinCounter(GameObject rootObject)
    {
        var panel = UIKit.Panel(rootObject, "CoinUpdator", CoinCounterDepth).GameObject;
        panel.SetActive(false);
        var counter = panel.AddComponent<CoinUpdator>();
        var box = Placed(UIKit.Child(panel, "CoinBox"), UIPivot.TopRight, -165f, -80f);
        var coinButton = UIKit.Sprite(box, "CoinBackground", "ui_score_bg", 0f, 0f, 280f, 84f, depth: 1, sliced: true).GameObject.AddComponent<UIButton>();
        // The same sprite is given for both arguments, so the button's background does not change
        // its picture.
        coinButton.SetSprites("ui_score_bg", "ui_score_bg");
        coinButton.FocusPriority = -5; // reachable over every popup, but never where the keys start
        coinButton.OnClick.Add(counter.OnClicked_CoinButton);
        var icon = UIKit.Sprite(box, "CoinIcon", "ui_icon_coin", -110f, 0f, 64f, 64f, depth: 2);
        var label = UIKit.Label(box, "CoinAmountLabel", "0", 30f, 0f, 190f, 60f, 44, depth: 3);
        counter.CoinAmountLabel = label;
        // The flight hangs under the panel and not under the offset coin box, while its target is
        // the icon inside that box. Flying and popping share this one transform, so moving the
        // icon moves both.
        counter.Flight = UIKit.Child(panel, "CoinFlight").AddComponent<Effects.CoinFlight>();
        counter.Flight.Build(56f, 5);
        counter.Flight.Target = icon.Transform;
        counter.Flight.PopTarget = icon.Transform;
        return counter;
    }

    /// <summary>
    /// Pins an object to a side of the safe area and returns it, so calls can be nested. Side and
    /// Offset must be set before Place, which applies them at once. Offsets point right and up, so
    /// an inset is negative from the top or right: Top with y -300 is 300 units below the top edge,
    /// Bottom with y 210 is 210 above the bottom one. Call it once per object, as each call adds
    /// another SafeAreaPlacement.
    /// </summary>
    private static GameObject Placed(GameObject go, UIPivot side, float x, float y)
    {
        var placement = go.AddComponent<SafeAreaPlacement>();
        placement.Side = side;
        placement.Offset = new Vector2(x, y);
        placement.Place();
        return go;
    }
}
