/*
 * Lets the player choose, unlock and equip skins and pick music tracks. Create opens the hierarchy
 * made by Build, and Initialize fills the skin pages and track items and brings the equipped
 * skin's page to the middle. Icons report back through SetSelectedIcon and SetCheckedIcon, which
 * refresh the purchase button and the preview. Buying goes through OnClicked_PurchaseButton, which
 * pays with coins at once or waits for OnSkinVideoWatched. Update drives the unlock celebration,
 * turns pages by key and refills the centred page when a covering popup has closed.
 */
using System.Globalization;
using System.Numerics;
using Starsling.Core;
using Starsling.Data;
using Starsling.Data.Strings;
using Starsling.Engine;
using Starsling.Engine.UI;
using Starsling.Player;
using Starsling.Audio;
using Starsling.Core.Boot;
using Starsling.Core.Config;
using Starsling.Core.Diagnostics;
using Starsling.Core.Scenes;

namespace Starsling.UI.Popups;

/// <summary>
/// Skins and music. The skin page shows the skins of one group per swipeable page with page dots; a locked skin
/// is unlocked with coins or with rewarded videos (one video counter shared by every video skin, at most ten skin
/// videos a day); an owned skin is equipped by a tap and shown on the ship at once. The music page ticks the
/// tracks of the play list (at least one stays ticked) and previews them.
/// </summary>
public sealed class PopupCustomize : Popup, ILocalizedPopup, IUpdatable
{
    public const string AssetPath = "Popup/PopupCustomize";

    /// <summary>Size of one skin page.</summary>
    public const float PageWidth = 840f;
    public const float PageHeight = 440f;

    /// <summary>Number of skin pages (one page dot each).</summary>
    public const int PageCount = 3;

    /// <summary>
    /// Cell size and column count handed to the pages: four icons of 200 take 800 of the 840 page
    /// width.
    /// </summary>
    private const int IconWidth = 200;
    private const int IconHeight = 200;
    private const int IconsPerRow = 4;

    /// <summary>
    /// Returns a reference into the current scene's State, so assigning to the property changes
    /// that object. The static PreviewStarted and the instance's OnDestroy share the flag this way.
    /// </summary>
    private static ref bool previewing => ref SceneState<State>.Current.previewing;

    public UIButton? SkinButton;
    public UIButton? MusicButton;
    public GameObject? SkinArea;
    public GameObject? MusicArea;
    public UIGrid? SkinGrid;
    public UISprite[] DotSpriteArray = Array.Empty<UISprite>();
    public UIButton? PurchaseButton;
    public UISprite? CoinSprite;
    public UISprite? AdsSprite;
    public UILabel? UnlockLabel;
    public UILabel? CostLabel;
    public BGMItem[] BGMItems = Array.Empty<BGMItem>();

    /// <summary>The selected skin shown large above the pages, with its name and what it takes (or that it is in use).</summary>
    public UISprite? PreviewSprite;
    public UILabel? PreviewNameLabel;
    public UILabel? PreviewStatusLabel;

    /// <summary>Seconds the unlock celebration lasts on the preview.</summary>
    public const float CelebrationSeconds = 0.9f;

    /// <summary>
    /// Realtime at which the celebration ends; negative infinity means that none is running.
    /// </summary>
    private double celebrationEnds = double.NegativeInfinity;
    /// <summary>
    /// Set when a key turns the page and consumed by OnPageSettled, so that a swipe leaves the
    /// keys' focus alone.
    /// </summary>
    private bool focusAfterTurn;

    /// <summary>
    /// Pages in creation order, which follows the group ids; FindIcon searches them and
    /// ShowPageAtOnce indexes them.
    /// </summary>
    private readonly List<ShipIconPage> pageObjectArray = new();
    private UICenterOnChild? centerOnChild;
    /// <summary>
    /// Zero-based page whose dot is lit. Skin groups count from 1, so the matching group is this
    /// value plus one.
    /// </summary>
    private int previousIndex;
    /// <summary>
    /// The selected icon is the one previewed and offered for purchase; the checked icon is the one
    /// in use. They differ while the player looks at another skin.
    /// </summary>
    private ShipIcon? selectedIcon;
    private ShipIcon? checkedIcon;
    private bool isShipPageEnabled;
    private GameObject? centerPageObject;
    /// <summary>
    /// Id of the default skin, for which SetPurchaseButton keeps the button hidden.
    /// </summary>
    private int defaultSkinSpecID;
    /// <summary>
    /// Value of IsCovered in the last Update, needed to notice the moment the popup is on top
    /// again.
    /// </summary>
    private bool wasCovered;

    public ShipIcon? SelectedIcon => selectedIcon;

    public ShipIcon? CheckedIcon => checkedIcon;

    /// <summary>Index of the centred page.</summary>
    public int CenteredPageIndex => previousIndex;

    public bool IsShipPageEnabled => isShipPageEnabled;

    public IReadOnlyList<ShipIconPage> Pages => pageObjectArray;

    /// <summary>Opens the popup on the first page, then moves to the equipped skin's page.</summary>
    public static PopupCustomize? Create()
    {
        if (PopupController.Instance?.CreatePopup(AssetPath) is not PopupCustomize popup)
        {
            return null;
        }

        popup.Initialize(0);
        return popup;
    }

    /// <summary>A track preview started (it is ended when the popup closes).</summary>
    internal static void PreviewStarted() => previewing = true;

    /// <summary>The icon of skin <paramref name="skinId"/>, or null.</summary>
    public ShipIcon? FindIcon(int skinId)
    {
        foreach (var page in pageObjectArray)
        {
            foreach (var icon in page.Icons)
            {
                // An icon without a spec compares as null and so matches no id.
                if (icon.Spec?.UniqueID == skinId)
                {
                    return icon;
                }
            }
        }

        return null;
    }

    public void SetSelectedIcon(ShipIcon icon)
    {
        ArgumentNullException.ThrowIfNull(icon);
        // The old icon is released only if it is a different one and still alive, so selecting the
        // same icon twice does not deselect it.
        if (selectedIcon is not null && !ReferenceEquals(selectedIcon, icon) && !selectedIcon.IsDestroyed)
        {
            selectedIcon.Deselect();
        }

        icon.Select();
        // Assigned before the two calls below, because both read selectedIcon: the button for its
        // lock, the preview for its picture and status.
        selectedIcon = icon;
        SetPurchaseButton(icon.Spec);
        ShowPreview();
    }

    public void SetCheckedIcon(ShipIcon icon)
    {
        ArgumentNullException.ThrowIfNull(icon);
        // As with the selection, at most one icon keeps its mark: the former one is unchecked
        // before the new one is checked.
        if (checkedIcon is not null && !ReferenceEquals(checkedIcon, icon) && !checkedIcon.IsDestroyed)
        {
            checkedIcon.Uncheck();
        }

        icon.Check();
        // Must precede ShowPreview, which compares the selected icon with this field to tell a
        // skin in use from one merely owned.
        checkedIcon = icon;
        SetPurchaseButton(icon.Spec);
        ShowPreview();
    }

    /// <summary>A skin was just unlocked: the preview celebrates it for a moment.</summary>
    public void Celebrate()
    {
        // Sets just the deadline; Celebration, called from Update, animates until then. A second
        // unlock during the animation starts the time anew.
        celebrationEnds = GameObject.Scene.Time.Realtime + CelebrationSeconds;
        PreviewStatusLabel?.SetText(GameServices.Text(ConstStringEnum.UI_Customize_Unlocked));
    }

    /// <summary>The preview shows the selected skin: large, named, and in use, owned, or its price or videos.</summary>
    private void ShowPreview()
    {
        // With nothing selected, or no preview sprite, the preview stays as it is.
        if (selectedIcon?.Spec is not { } spec || PreviewSprite is null)
        {
            return;
        }

        PreviewSprite.SpriteName = spec.SpriteName ?? string.Empty;
        PreviewNameLabel?.SetText(GameServices.Format(ConstStringEnum.UI_Customize_SkinName, spec.UniqueID));
        // The picture and name may change during a celebration, but the status line keeps the
        // unlocked text. Celebration calls this method again at the end to write the normal
        // status.
        if (GameObject.Scene.Time.Realtime < celebrationEnds)
        {
            return;
        }

        string status;
        // Ownership is decided before the price, so an unlocked skin shows no cost whatever its
        // cost type.
        if (!selectedIcon.IsLocked)
        {
            status = GameServices.Text(ReferenceEquals(selectedIcon, checkedIcon) ? ConstStringEnum.UI_Customize_InUse : ConstStringEnum.UI_Customize_Owned);
        }
        else if (spec.CostType == CostType.Coin)
        {
            status = GameServices.Format(ConstStringEnum.UI_Customize_UnlockCoins, spec.CostValue.ToString("n0", CultureInfo.CurrentCulture));
        }
        else if (spec.CostType == CostType.Ad)
        {
            // The first number is the shared video counter, not a count for this skin: after 2
            // videos, a skin costing 5 shows 2 and 5.
            status = GameServices.Format(ConstStringEnum.UI_Customize_UnlockVideo, DataManager.GetRewardAdsCount(), spec.CostValue);
        }
        else
        {
            status = string.Empty;
        }

        PreviewStatusLabel?.SetText(status);
    }

    public void UnlockSelectedIcon() => selectedIcon?.Unlock();

    public void OnClicked_SkinButton()
    {
        Log.Notice("OnClicked_SkinButton");
        // Does nothing when the skin page is already shown; Initialize clears the flag first to
        // get past this check.
        if (isShipPageEnabled)
        {
            return;
        }

        isShipPageEnabled = true;
        CommonProcedure.SetActive(SkinArea, true);
        CommonProcedure.SetActive(MusicArea, false);
        SkinButton?.SetSprites("btn_a_yellow", "btn_a_yellow_click");
        MusicButton?.SetSprites("btn_a_gray", "btn_a_gray_click");
    }

    public void OnClicked_MusicButton()
    {
        Log.Notice("OnClicked_MusicButton");
        // Mirror of the check in OnClicked_SkinButton: the music page is already open when the
        // flag is false.
        if (!isShipPageEnabled)
        {
            return;
        }

        isShipPageEnabled = false;
        CommonProcedure.SetActive(SkinArea, false);
        CommonProcedure.SetActive(MusicArea, true);
        SkinButton?.SetSprites("btn_a_gray", "btn_a_gray_click");
        MusicButton?.SetSprites("btn_a_yellow", "btn_a_yellow_click");
    }

    /// <summary>Unlocks the selected skin: coins are spent, or a skin video is played (refused past the day's limit).</summary>
    public void OnClicked_PurchaseButton()
    {
        Log.Notice("OnClicked_PurchaseButton");
        // Kept in a local so that the video callback below still refers to this icon if the
        // selection changes while the video plays.
        var icon = selectedIcon;
        if (icon?.Spec is not { } spec || !icon.IsLocked)
        {
            return;
        }

        switch (spec.CostType)
        {
            case CostType.Coin:
                // UseCoin's result decides: the icon is unlocked on success, and otherwise a
                // notice appears and the skin stays locked.
                if (CoinManager.UseCoin(spec.CostValue))
                {
                    icon.Unlock();
                }
                else
                {
                    PopupNotice.Create(GameServices.Text(ConstStringEnum.UI_Notice_Fail_NoCoin));
                }

                break;
            case CostType.Ad:
                // The day's limit is checked before the video starts, so a refused player gets the
                // notice instead of a video without effect.
                if (DataManager.IsSkinRewardAdsShowAvailable())
                {
                    GameServices.ShowRewardAds(() => OnSkinVideoWatched(icon));
                }
                else
                {
                    PopupNotice.Create(GameServices.Text(ConstStringEnum.UI_Customize_Ads_Limit));
                }

                break;
        }
    }

    public void OnClicked_BackButton()
    {
        Log.Notice("OnClicked_BackButton clicked!");
        GameServices.SendEvent("Select_Back");
        PopupController.Instance?.CloseTopPopup();
    }

    /// <summary>A page turned by the keys has settled: the keys' focus goes to its first skin.</summary>
    private void OnPageSettled()
    {
        if (!focusAfterTurn)
        {
            return;
        }

        // Cleared before the page is looked up, so the request is used up even if no page or icon
        // is found.
        focusAfterTurn = false;
        if (centerPageObject?.GetComponent<ShipIconPage>() is { } page && page.GetComponentInChildren<ShipIcon>() is { } first)
        {
            UIFocusNavigator.Of(GameObject.Scene)?.SetFocus(first.GameObject);
        }
    }

    /// <summary>A page came to the middle: its dot lights up.</summary>
    public void CenterCallback(GameObject centeredObject)
    {
        ArgumentNullException.ThrowIfNull(centeredObject);
        // The position among the siblings is the page index: the second page has index 1 and
        // lights the second dot.
        var index = centeredObject.Transform.GetSiblingIndex();
        centerPageObject = centeredObject;
        // The old dot goes off before the new one goes on, so centring the same page again leaves
        // its dot lit. Both indexes are checked against the array first.
        if (previousIndex >= 0 && previousIndex < DotSpriteArray.Length)
        {
            DotSpriteArray[previousIndex].SpriteName = ClientConstants.PageDotOffSprite;
        }

        if (index >= 0 && index < DotSpriteArray.Length)
        {
            DotSpriteArray[index].SpriteName = ClientConstants.PageDotOnSprite;
        }

        previousIndex = index;
    }

    public void Relabel()
    {
        TitleLabel?.SetText(GameServices.Text(ConstStringEnum.UI_PopupTitle_Customize));
        UnlockLabel?.SetText(GameServices.Text(ConstStringEnum.UI_Customize_Buy));
        foreach (var item in BGMItems)
        {
            item.Relabel();
        }
    }

    /// <summary>
    /// Back on top after a popup that covered it closed: the centred page shows skins unlocked meanwhile. Page Up and
    /// Page Down (or the gamepad's shoulder buttons) turn the skin pages.
    /// </summary>
    public void Update()
    {
        // Called ahead of the checks below, so a celebration runs to its end even while the popup
        // is covered or the music page is open.
        Celebration();
        // Keys turn pages only while the popup is on top with the skin page open; otherwise they
        // belong to another view.
        if (!IsCovered && isShipPageEnabled && centerOnChild is not null)
        {
            if (Input.ControlPressed(ControlButtons.PageUp | ControlButtons.PadLeftShoulder))
            {
                centerOnChild.Step(-1);
                // The turn takes time, so the focus is not moved here; OnPageSettled does it once
                // the new page rests.
                focusAfterTurn = true;
            }
            else if (Input.ControlPressed(ControlButtons.PageDown | ControlButtons.PadRightShoulder))
            {
                centerOnChild.Step(1);
                focusAfterTurn = true;
            }
        }

        // True for the one frame in which the cover has gone: covered at the last Update, not
        // covered now.
        if (wasCovered && !IsCovered && centerPageObject?.GetComponent<ShipIconPage>() is { } page)
        {
            var skins = GameInstance.Instance?.SkinSpecManager;
            if (skins is not null && skins.GroupIDs.Contains(previousIndex + 1))
            {
                // Filled again with a freshly read unlock list and current skin, since both may
                // have changed under the covering popup. The centred page 0 asks for group 1.
                page.Initialize(skins.FindSpecsByGroupID(previousIndex + 1), CurrentSkinId(), DataManager.GetUnlockedSkinList(),
                    IconWidth, IconHeight, IconsPerRow, this);
            }
        }

        // Stored last, because the test above needs the value of the previous frame.
        wasCovered = IsCovered;
    }

    /// <summary>The unlock celebration: the preview ship and the line under it pop, then settle back to the normal look.</summary>
    private void Celebration()
    {
        // The resting state costs no more than this check in each frame.
        if (PreviewSprite is null || double.IsNegativeInfinity(celebrationEnds))
        {
            return;
        }

        var left = (float)(celebrationEnds - GameObject.Scene.Time.Realtime);
        if (left <= 0f)
        {
            // Back to the resting value, so that this reset runs once and later frames return
            // early.
            celebrationEnds = double.NegativeInfinity;
            PreviewSprite.Transform.LocalScale = Vector3.One;
            if (PreviewStatusLabel is not null)
            {
                PreviewStatusLabel.Transform.LocalScale = Vector3.One;
                PreviewStatusLabel.Color = UIKit.Pale;
            }

            // The deadline is over, so the status line held back during the celebration is written
            // now.
            ShowPreview();
            return;
        }

        // Runs from 0 at the start to 1 at the deadline.
        var t = 1f - left / CelebrationSeconds;
        // One half sine wave over the first half of the time, damped by the time passed. At t =
        // 0.25 the sine is 1 and the scale is 1 + 0.35 * 0.75 = 1.2625; from t = 0.5 on the sine
        // is 0 and the scale rests at 1, while the text stays gold until the end.
        var pop = 1f + 0.35f * MathF.Sin(MathF.PI * MathF.Min(1f, t * 2f)) * (1f - t);
        PreviewSprite.Transform.LocalScale = new Vector3(pop, pop, 1f);
        if (PreviewStatusLabel is not null)
        {
            PreviewStatusLabel.Transform.LocalScale = new Vector3(pop, pop, 1f);
            PreviewStatusLabel.Color = UIKit.Gold;
        }
    }

    protected override void OnDestroy()
    {
        // A preview must not outlive the popup. Existence is checked before Instance is used,
        // because the sound manager may already be gone when a scene is torn down.
        if (previewing && SoundManager.Exists)
        {
            previewing = false;
            SoundManager.Instance?.TerminatePreplay();
        }
    }

    /// <summary>
    /// Lays out both areas with empty texts and default sprites and wires the buttons. Skin pages
    /// and track data are left to Initialize, which relies on the fields assigned here.
    /// </summary>
    internal static void Build(GameObject root)
    {
        var popup = root.AddComponent<PopupCustomize>();
        var window = PopupFrame.Build(root, popup, 940f, 1560f);
        popup.BackButton = PopupFrame.BackButton(root, popup.OnClicked_BackButton);
        popup.SkinButton = PopupFrame.IconButton(window, "SkinButton", "btn_a_yellow", "ui_icon_ship", -210f, 550f, 380f, 120f, popup.OnClicked_SkinButton);
        popup.MusicButton = PopupFrame.IconButton(window, "MusicButton", "btn_a_gray", "ui_icon_music", 210f, 550f, 380f, 120f, popup.OnClicked_MusicButton);

        popup.SkinArea = UIKit.Child(window, "SkinArea", 0f, -160f);
        var area = popup.SkinArea;
        var preview = UIKit.Child(area, "SkinPreview", 0f, 555f);
        UIKit.Sprite(preview, "PreviewBackground", "ui_panel_01", 0f, 0f, PageWidth + 20f, 250f, depth: 2, sliced: true);
        UIKit.Sprite(preview, "PreviewGlow", "ui_glow_02", -300f, 0f, 300f, 300f, depth: 3).Alpha = 0.6f;
        popup.PreviewSprite = UIKit.Sprite(preview, "PreviewSprite", "ship_01", -300f, 0f, 210f, 210f, depth: 4);
        popup.PreviewNameLabel = UIKit.Label(preview, "PreviewNameLabel", string.Empty, 110f, 45f, 560f, 80f, 60, depth: 5, color: UIKit.Gold);
        popup.PreviewStatusLabel = UIKit.Label(preview, "PreviewStatusLabel", string.Empty, 110f, -45f, 560f, 70f, 38, depth: 5, color: UIKit.Pale);
        UIKit.Sprite(area, "SkinBackground", "ui_panel_01", 0f, 80f, PageWidth + 20f, PageHeight + 60f, depth: 2, sliced: true);
        var view = UIKit.Add<UIPanel>(area, "SkinView", 0f, 80f);
        view.Clipping = UIClipping.Clip;
        view.BaseClipRegion = new Vector4(0f, 0f, PageWidth, PageHeight + 40f);
        view.Depth = 1;
        view.GameObject.AddComponent<UIScrollView>().Movement = ScrollMovement.Horizontal;
        popup.SkinGrid = UIKit.Add<UIGrid>(view.GameObject, "SkinGrid");
        // A cell as wide as the clipped view makes one page fill it exactly, with its neighbours
        // just outside.
        popup.SkinGrid.CellWidth = PageWidth;
        var center = popup.SkinGrid.GameObject.AddComponent<UICenterOnChild>();
        center.NextPageThreshold = 120f;
        popup.DotSpriteArray = new UISprite[PageCount];
        for (var i = 0; i < PageCount; i++)
        {
            // Centres the row of dots around 0: with three pages they stand at -60, 0 and 60.
            popup.DotSpriteArray[i] = UIKit.Sprite(area, "Dot" + i, ClientConstants.PageDotOffSprite, (i - (PageCount - 1) / 2f) * 60f, -190f, 36f, 36f, depth: 4);
        }

        var purchase = UIKit.Button(area, "PurchaseButton", "btn_a_green", 0f, -410f, 460f, 220f, popup.OnClicked_PurchaseButton, depth: 3, sliced: true);
        popup.PurchaseButton = purchase;
        popup.UnlockLabel = UIKit.Label(purchase.GameObject, "UnlockLabel", string.Empty, 0f, 60f, 400f, 70f, 48, depth: 6);
        popup.CoinSprite = UIKit.Sprite(purchase.GameObject, "CoinSprite", "ui_icon_coin", -80f, -17f, 64f, 64f, depth: 6);
        // Shares its place with the coin sprite; SetPurchaseButton shows one of the two by alpha.
        popup.AdsSprite = UIKit.Sprite(purchase.GameObject, "AdsSprite", "ui_icon_video", -80f, -17f, 70f, 70f, depth: 6);
        popup.CostLabel = UIKit.Label(purchase.GameObject, "CostLabel", string.Empty, 32f, -17f, 220f, 70f, 52, depth: 6, color: UIKit.Gold);

        popup.MusicArea = UIKit.Child(window, "MusicArea", 0f, -80f);
        var tracks = new List<BGMItem>();
        for (var i = 0; i < 5; i++)
        {
            // Five fixed slots, 160 apart, from 235 down to -405. Initialize hides those for which
            // there is no track.
            tracks.Add(BGMItem.Build(popup.MusicArea, "BGMItem" + i, 235f - i * 160f).GetComponent<BGMItem>()!);
        }

        popup.BGMItems = tracks.ToArray();
        popup.MusicArea.SetActive(false);
    }

    /// <summary>
    /// The ship's skin counts if there is a ship with an id of 0 or more; otherwise the saved skin
    /// id is used.
    /// </summary>
    private static int CurrentSkinId() =>
        GameInstance.Instance?.CurrentUFO is { ID: >= 0 } ship ? ship.ID : DataManager.GetCurrentSkinID();

    private void Initialize(int pageIndex)
    {
        var game = GameInstance.Instance;
        // The skin table is required, and a missing game instance ends here too; a missing music
        // table, by contrast, just gives no tracks below.
        var skins = game?.SkinSpecManager ?? throw new InvalidOperationException("The skin table is not loaded.");
        Relabel();
        // Set before the pages are filled, since they receive this popup and SetPurchaseButton
        // compares against this id.
        defaultSkinSpecID = skins.GetDefaultSkinSpec().UniqueID;
        var currentId = CurrentSkinId();
        var unlocked = DataManager.GetUnlockedSkinList();
        for (var i = 0; i < DotSpriteArray.Length; i++)
        {
            // Dot 0 belongs to group 1, dot 1 to group 2 and so on; a group missing from the table
            // gets no page.
            if (!skins.GroupIDs.Contains(i + 1))
            {
                continue;
            }

            var page = CommonProcedure.CreateInstanceUnder<ShipIconPage>(SkinGrid!.GameObject, ShipIconPage.AssetPath);
            if (page is null)
            {
                continue;
            }

            page.GameObject.Name = "ShipIconPage" + i;
            page.Transform.LocalScale = Vector3.One;
            page.Initialize(skins.FindSpecsByGroupID(i + 1), currentId, unlocked, IconWidth, IconHeight, IconsPerRow, this);
            pageObjectArray.Add(page);
        }

        // The clipped page view draws with the popup, at the popup's own depth in the stack.
        if (GetComponent<UIPanel>() is { } own && SkinGrid!.GetComponentInParent<UIPanel>() is { } view)
        {
            view.Depth = own.Depth;
        }

        // The pages must have their grid positions before ShowPageAtOnce measures the distance to
        // one of them.
        SkinGrid!.Reposition();
        centerOnChild = SkinGrid.GetComponent<UICenterOnChild>();
        if (centerOnChild is not null)
        {
            centerOnChild.OnCenter = CenterCallback;
            centerOnChild.OnFinished = OnPageSettled;
        }

        // Set together with the dots below, so that the first CenterCallback switches off the dot
        // that is really lit.
        previousIndex = pageIndex;
        for (var i = 0; i < DotSpriteArray.Length; i++)
        {
            DotSpriteArray[i].SpriteName = i == pageIndex ? ClientConstants.PageDotOnSprite : ClientConstants.PageDotOffSprite;
        }

        var tracks = game.BGMSpecManager?.GetAllSpecs() ?? Array.Empty<BGMSpec>();
        var unlockedTracks = DataManager.GetUnlockedBGM();
        var selectedTracks = DataManager.GetSelectedBGM();
        for (var i = 0; i < BGMItems.Length; i++)
        {
            if (i < tracks.Count)
            {
                BGMItems[i].Initialize(unlockedTracks, selectedTracks, tracks[i]);
            }
            else
            {
                BGMItems[i].GameObject.SetActive(false);
            }
        }

        // Cleared so that the call below does not return early; it then sets the visible area and
        // both tab sprites in one place.
        isShipPageEnabled = false;
        OnClicked_SkinButton();
        SetEscapeKeyAction(OnClicked_BackButton);
        // An id missing from the table falls back to group 1. A skin of group 2 leads to page
        // index 1.
        var group = skins.TryFindSpecByID(currentId, out var current) ? current.GroupID : 1;
        ShowPageAtOnce(group - 1);
    }

    /// <summary>
    /// Puts page <paramref name="index"/> in the middle of the view without a slide and lights its dot. Done before
    /// the centring behaviour's first frame, whose own centring then settles on this page, the nearest one.
    /// </summary>
    private void ShowPageAtOnce(int index)
    {
        // Without such a page, or a scroll view with a panel, the view stays where the grid put
        // it.
        if (index < 0 || index >= pageObjectArray.Count || centerOnChild?.ScrollView is not { Panel: { } panel } view)
        {
            return;
        }

        var target = pageObjectArray[index].Transform;
        var center = panel.WorldClipCorners.Center;
        var parent = view.Transform.Parent;
        // Both points are converted into the space of the view's parent before subtracting, so a
        // scaled window does not distort the distance. With the centre at 0 and the page at 840,
        // the offset is -840.
        var offset = parent is null ? center - target.Position : parent.InverseTransformPoint(center) - parent.InverseTransformPoint(target.Position);
        // Ends any motion still under way, which would otherwise carry the view off the page.
        view.StopMoving();
        view.MoveRelative(offset);
        // Called by hand because no centring has taken place yet; it records the page for Update
        // and moves the lit dot.
        CenterCallback(target.GameObject);
    }

    private void SetPurchaseButton(SkinSpec? spec)
    {
        if (PurchaseButton is null)
        {
            return;
        }

        // Covers every reason to hide the button: no spec, the default skin, a selected icon that
        // is missing or unlocked, or a cost that is neither coins nor videos. The lock is read
        // from selectedIcon, not from the spec, so the selection has to be set before the call.
        var owned = spec is null || spec.UniqueID == defaultSkinSpecID || selectedIcon is not { IsLocked: true }
            || spec.CostType is not (CostType.Coin or CostType.Ad);
        PurchaseButton.GameObject.SetActive(!owned);
        if (owned || spec is null)
        {
            return;
        }

        UnlockLabel!.Transform.LocalPosition = new Vector3(0f, 60f, 0f);
        // Past the check above the cost is coins or videos, so the else branch can only mean
        // videos.
        if (spec.CostType == CostType.Coin)
        {
            CoinSprite!.Alpha = 1f;
            AdsSprite!.Alpha = 0f;
            CostLabel!.Transform.LocalPosition = new Vector3(32f, -17f, 0f);
            CostLabel.SetText(spec.CostValue.ToString("n0", CultureInfo.CurrentCulture));
            PurchaseButton.SetSprites("btn_a_green", "btn_a_green_click");
        }
        else
        {
            CoinSprite!.Alpha = 0f;
            AdsSprite!.Alpha = 1f;
            CostLabel!.Transform.LocalPosition = new Vector3(48f, -17f, 0f);
            CostLabel.SetText(AdProgress(spec));
            PurchaseButton.SetSprites("btn_a_blue", "btn_a_blue_click");
        }
    }

    /// <summary>
    /// Progress of the shared counter against this skin's price, such as 2 / 5.
    /// </summary>
    private static string AdProgress(SkinSpec spec) =>
        string.Format(CultureInfo.InvariantCulture, "{0} / {1}", DataManager.GetRewardAdsCount(), spec.CostValue);

    /// <summary>A skin video was watched for <paramref name="icon"/>: both counters count it; once the shared one reaches the price it is spent.</summary>
    private void OnSkinVideoWatched(ShipIcon icon)
    {
        // Counted before the checks below, so a watched video is credited even if the popup was
        // closed or the skin unlocked meanwhile.
        DataManager.IncreaseSkinRewardAdsShowCount();
        DataManager.IncreaseRewardAdsCount();
        if (icon.IsDestroyed || icon.Spec is not { } spec || !icon.IsLocked)
        {
            return;
        }

        if (DataManager.GetRewardAdsCount() >= spec.CostValue)
        {
            // The unlock is passed along with the price, leaving it to UseRewardAdsCount to run it
            // when the videos are spent.
            DataManager.UseRewardAdsCount(spec.CostValue, icon.Unlock);
        }
        else if (ReferenceEquals(icon, selectedIcon))
        {
            CostLabel?.SetText(AdProgress(spec));
            ShowPreview();
        }
    }

    /// <summary>The state this facade keeps for one scene.</summary>
    private sealed class State
    {
        public bool previewing;
    }
}
