/*
 * Shows one music track as a row that can be ticked into the play list or previewed. Build creates
 * the parts with empty labels, and Initialize then binds a track, copies its play list state and
 * fills the row. A tap changes both the stored list in DataManager and the row's own flag, then
 * redraws the tick. Until Initialize has run, taps, previews and relabelling do nothing to the
 * track or its texts.
 */
using System.Numerics;
using Starsling.Audio;
using Starsling.Core;
using Starsling.Data;
using Starsling.Data.Strings;
using Starsling.Engine;
using Starsling.Engine.UI;
using Starsling.Player;
using Starsling.Core.Diagnostics;

namespace Starsling.UI.Popups;

/// <summary>
/// One track on the music page of the customize popup: title, the collection's coloured line and name (or the
/// main-theme subtitle of the default track), the tick of the play list and a button that previews the track.
/// </summary>
public sealed class BGMItem : Component
{
    /// <summary>Size of a row.</summary>
    public static readonly Vector2 Size = new(820f, 136f);

    public UISprite? BGSprite;
    public UILabel? TitleLabel;
    public UILabel? SubTitleLabel;
    public GameObject? PackageArea;
    public UISprite? PackageLineSprite;
    public UILabel? PackageNameLabel;
    public UISprite? CheckSprite;
    public UISprite? UncheckSprite;
    public UISprite? LockSprite;

    private BGMSpec? spec;
    /// <summary>
    /// The row's copy of its play list membership, read in Initialize and changed only beside the
    /// matching DataManager call. A change to the list made elsewhere shows after the next
    /// Initialize.
    /// </summary>
    private bool isChecked;

    public BGMSpec? Spec => spec;

    /// <summary>The track is in the play list.</summary>
    public bool IsChecked => isChecked;

    /// <summary>Shows <paramref name="track"/>, ticked when <paramref name="select"/> holds it.</summary>
    public void Initialize(IReadOnlyCollection<int> unlock, IReadOnlyCollection<int> select, BGMSpec track)
    {
        ArgumentNullException.ThrowIfNull(select);
        spec = track ?? throw new ArgumentNullException(nameof(track));
        isChecked = select.Contains(track.UniqueID);
        Relabel();
        if (BGSprite is not null)
        {
            BGSprite.Color = Color.White;
        }

        CommonProcedure.SetActive(LockSprite?.GameObject, false);
        // The default track has no collection, so its line and name are hidden together through
        // their common parent.
        CommonProcedure.SetActive(PackageArea, !track.IsDefault);
        if (!track.IsDefault && PackageLineSprite is not null && !string.IsNullOrEmpty(track.PackageLineColor))
        {
            try
            {
                PackageLineSprite.Color = CommonProcedure.GetColorFromHex(track.PackageLineColor);
            }
            catch (FormatException e)
            {
                // An unreadable colour costs only the colour: the line keeps the one it had, and
                // the row still goes on to show its tick.
                Log.Warning("Track {0} has no readable line colour: {1}", track.UniqueID, e.Message);
            }
        }

        ShowTick();
    }

    /// <summary>Writes the row's texts in the current language.</summary>
    public void Relabel()
    {
        // Without a track there is nothing to write, so a call before Initialize leaves the labels
        // as they are.
        if (spec is null)
        {
            return;
        }

        TitleLabel?.SetText(GameServices.Text(spec.TitleString));
        // The subtitle and the collection name occupy the same line of the row, so one is emptied
        // whenever the other is filled.
        SubTitleLabel?.SetText(spec.IsDefault ? GameServices.Text(ConstStringEnum.UI_Customize_MainTheme) : string.Empty);
        PackageNameLabel?.SetText(spec.IsDefault ? string.Empty : GameServices.Text(spec.PackageName));
    }

    /// <summary>The tap on the row: a ticked track leaves the play list unless it is the only one; an unticked one joins it.</summary>
    public void OnClicked_Item()
    {
        Log.Notice("OnClicked_Item clicked!");
        if (spec is null)
        {
            return;
        }

        if (isChecked)
        {
            // The count comes from the stored list, since a row knows only about itself. With two
            // tracks selected this one is removed and one remains; with one selected the tap
            // returns here and the tick stays.
            if (DataManager.GetSelectedBGM().Length <= 1)
            {
                return;
            }

            DataManager.RemoveSelectedBGM(spec.UniqueID);
            isChecked = false;
        }
        else
        {
            DataManager.AddSelectedBGM(spec.UniqueID);
            isChecked = true;
        }

        ShowTick();
    }

    /// <summary>Plays the track for a few seconds over the title music.</summary>
    public void OnClicked_PreviewButton()
    {
        Log.Notice("OnClicked_PreviewButton clicked!");
        // A preview needs a track with a non-empty sound name and a running sound manager;
        // otherwise the press is ignored and PopupCustomize is not told that a preview started.
        if (spec?.Sound is { Length: > 0 } sound && SoundManager.Exists && SoundManager.Instance is { } manager)
        {
            manager.PlayBGMShortly(BGMType.Stage, sound);
            PopupCustomize.PreviewStarted();
        }
    }

    internal static GameObject Build(GameObject parent, string name, float y)
    {
        var go = UIKit.Child(parent, name, 0f, y);
        var item = go.AddComponent<BGMItem>();
        item.BGSprite = UIKit.Sprite(go, "BGSprite", "ui_list_bg_01", 0f, 0f, Size.X, Size.Y, depth: 3, sliced: true);
        // The button sits on the background sprite, so the tap area is the row's full 820 by 136
        // units. The preview button has its own handler and a higher depth, 5 against 3.
        var button = item.BGSprite.GameObject.AddComponent<UIButton>();
        button.OnClick.Add(item.OnClicked_Item);
        item.TitleLabel = UIKit.Label(go, "TitleLabel", string.Empty, -110f, 22f, 520f, 60f, 42, depth: 6);
        item.TitleLabel.Alignment = TextAlignment.Left;
        item.SubTitleLabel = UIKit.Label(go, "SubTitleLabel", string.Empty, -110f, -30f, 520f, 44f, 30, depth: 6, color: UIKit.Gold);
        item.SubTitleLabel.Alignment = TextAlignment.Left;
        item.PackageArea = UIKit.Child(go, "PackageArea");
        item.PackageLineSprite = UIKit.Sprite(item.PackageArea, "PackageLineSprite", "ui_music_line", -370f, -30f, 12f, 40f, depth: 6);
        item.PackageNameLabel = UIKit.Label(item.PackageArea, "PackageNameLabel", string.Empty, -100f, -30f, 500f, 44f, 30, depth: 6, color: UIKit.Pale);
        item.PackageNameLabel.Alignment = TextAlignment.Left;
        UIKit.Button(go, "PreviewButton", "btn_round", 230f, 0f, 100f, 100f, item.OnClicked_PreviewButton, depth: 5);
        UIKit.Sprite(go.Transform.Find("PreviewButton")!.GameObject, "Icon", "ui_icon_play", 4f, 0f, 50f, 50f, depth: 7);
        item.UncheckSprite = UIKit.Sprite(go, "UncheckSprite", "ui_uncheck", 340f, 0f, 80f, 80f, depth: 6);
        // Same place and size as the empty box but one depth higher, so a visible tick covers it.
        item.CheckSprite = UIKit.Sprite(go, "CheckSprite", "ui_check", 340f, 0f, 80f, 80f, depth: 7);
        item.LockSprite = UIKit.Sprite(go, "LockSprite", "ui_lock", 340f, 0f, 60f, 60f, depth: 8);
        return go;
    }

    private void ShowTick()
    {
        // Only the tick's alpha changes. The empty box beneath is left shown and appears by itself
        // when the alpha is 0.
        if (CheckSprite is not null)
        {
            CheckSprite.Alpha = isChecked ? 1f : 0f;
        }
    }
}
