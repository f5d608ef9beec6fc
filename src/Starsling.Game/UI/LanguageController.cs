using System.Numerics;
using Starsling.Core;
using Starsling.Data.Strings;
using Starsling.Engine;
using Starsling.Engine.Tweens;
using Starsling.Engine.UI;
using Starsling.Core.Diagnostics;

namespace Starsling.UI;

/// <summary>
/// The title's language drop-down: the current language's button at rest, and, when it is tapped, the other six
/// sliding down below it; picking one stores it, reloads the texts and re-initialises the title. A tap on the
/// dimming fader behind the open list closes it. What each tap does is decided by <see cref="LanguageMenu"/>;
/// this component animates it.
/// </summary>
public sealed class LanguageController : Component, ILateUpdatable
{
    /// <summary>One button per language, indexed by <see cref="LanguageType"/> number.</summary>
    public UIButton?[] ButtonSprites = new UIButton?[LanguageMenu.LanguageCount];

    /// <summary>The dimming fader behind the open list (takes the taps that close it).</summary>
    public GameObject? Fader;

    private UIPanel? panel;

    /// <summary>The title to re-initialise after a language change.</summary>
    public TitleUIController? Title;

    private LanguageMenu menu = new(LanguageType.EN);

    /// <summary>True while the list is open.</summary>
    public bool IsOpen => menu.IsOpen;

    /// <summary>The language shown.</summary>
    public LanguageType Current => menu.Current;

    /// <summary>Every button at the rest place; only the current language's shows; list closed, fader hidden.</summary>
    /// <summary>The language pill hides while a popup is open: the popup's back button sits in the same corner.</summary>
    public void LateUpdate()
    {
        panel ??= GetComponent<UIPanel>();
        if (panel is not null)
        {
            panel.Alpha = PopupController.Exists && PopupController.Instance is { ExistsAnyPopup: true } ? 0f : 1f;
        }
    }

    public void Initialize()
    {
        menu = new LanguageMenu(GameServices.Language);
        for (var i = 0; i < ButtonSprites.Length; i++)
        {
            var button = ButtonSprites[i];
            if (button is null)
            {
                continue;
            }

            var sprite = button.GetComponent<UISprite>();
            if (sprite is not null)
            {
                Tweener.KillAll(sprite);
                sprite.Alpha = i == (int)menu.Current ? 1f : 0f;
            }

            Tweener.KillAll(button.Transform);
            button.Transform.LocalPosition = Vector3.Zero;
            button.GameObject.SetActive(i == (int)menu.Current);
        }

        CommonProcedure.SetActive(Fader, false);
    }

    /// <summary>Shows the fader and slides the other languages' buttons down, fading them in.</summary>
    public void OpenList()
    {
        CommonProcedure.SetActive(Fader, true);
        for (var i = 0; i < ButtonSprites.Length; i++)
        {
            var button = ButtonSprites[i];
            if (button is null || i == (int)menu.Current)
            {
                continue;
            }

            button.GameObject.SetActive(true);
            Tweener.KillAll(button.Transform);
            button.Transform.TweenLocalPosition(new Vector3(0f, -menu.OpenOffset((LanguageType)i), 0f), LanguageMenu.AnimSeconds)
                .SetEase(Ease.OutQuad).SetRealtime();
            button.GetComponent<UISprite>()?.TweenAlpha(1f, LanguageMenu.AnimSeconds).SetRealtime();
        }
    }

    /// <summary>Hides the fader and slides the other buttons back, hiding each when its move ends.</summary>
    public void CloseList()
    {
        CommonProcedure.SetActive(Fader, false);
        for (var i = 0; i < ButtonSprites.Length; i++)
        {
            var button = ButtonSprites[i];
            if (button is null || i == (int)menu.Current || !button.GameObject.ActiveSelf)
            {
                continue;
            }

            var go = button.GameObject;
            Tweener.KillAll(button.Transform);
            button.Transform.TweenLocalPosition(Vector3.Zero, LanguageMenu.AnimSeconds).SetRealtime()
                .OnComplete(() =>
                {
                    if (!go.IsDestroyed)
                    {
                        go.SetActive(false);
                    }
                });
            button.GetComponent<UISprite>()?.TweenAlpha(0f, LanguageMenu.AnimSeconds).SetRealtime();
        }

        if (menu.IsOpen)
        {
            menu.TapFader();
        }
    }

    public void OnClicked_Fader()
    {
        Log.Notice("OnClicked_Fader");
        if (menu.TapFader() == LanguageMenuAction.Close)
        {
            CloseList();
        }
    }

    public void OnClicked_EnglishButton() => Tap(LanguageType.EN);

    public void OnClicked_KoreanButton() => Tap(LanguageType.KO);

    public void OnClicked_PortugueseButton() => Tap(LanguageType.PT);

    public void OnClicked_SpanishButton() => Tap(LanguageType.ES);

    public void OnClicked_TaiwanButton() => Tap(LanguageType.TW);

    public void OnClicked_ChineseButton() => Tap(LanguageType.CN);

    public void OnClicked_ThaiButton() => Tap(LanguageType.TH);

    /// <summary>The click handler of the button of <paramref name="language"/>.</summary>
    public Action HandlerFor(LanguageType language) => language switch
    {
        LanguageType.EN => OnClicked_EnglishButton,
        LanguageType.KO => OnClicked_KoreanButton,
        LanguageType.PT => OnClicked_PortugueseButton,
        LanguageType.ES => OnClicked_SpanishButton,
        LanguageType.TW => OnClicked_TaiwanButton,
        LanguageType.CN => OnClicked_ChineseButton,
        _ => OnClicked_ThaiButton,
    };

    private void Tap(LanguageType language)
    {
        Log.Notice("OnClicked_{0}Button", language);
        switch (menu.Tap(language))
        {
            case LanguageMenuAction.Open:
                OpenList();
                break;
            case LanguageMenuAction.Close:
                CloseList();
                break;
            case LanguageMenuAction.Choose:
                CommonProcedure.SetActive(Fader, false);
                GameServices.SetLanguage(language);
                if (Title is not null)
                {
                    Title.Initialize();
                }
                else
                {
                    Initialize();
                }

                break;
        }
    }
}
