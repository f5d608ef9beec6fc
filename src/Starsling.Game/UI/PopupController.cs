using System.Numerics;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Engine.Tweens;
using Starsling.Engine.UI;
using Starsling.Core.Diagnostics;
using Starsling.Core.Scenes;

namespace Starsling.UI;

/// <summary>
/// The stack of open popups. Its object is the parent of every popup object; only the top popup is shown and
/// takes input, the ones below are hidden with their routines and tweens suspended until they are on top again.
/// Each open popup has exactly one back-key action on <c>escapeKeyActionStack</c>, so the two stacks always have
/// the same height; the action of the top popup is the input controller's escape key callback. Main loop only.
/// </summary>
public sealed class PopupController : Singleton<PopupController>
{
    /// <summary>Panel depth of the first popup; each popup above lies one higher.</summary>
    public const int PopupDepthBase = 100;

    private readonly List<Popup> popupStack = new();
    private readonly List<Action> escapeKeyActionStack = new();
    private readonly List<UITouchArea> touchBuffer = new();
    private readonly Dictionary<Popup, List<UITouchArea>> switchedOffTouches = new();

    /// <summary>At least one popup is open.</summary>
    public bool ExistsAnyPopup => popupStack.Count > 0;

    /// <summary>The number of open popups.</summary>
    public int Count => popupStack.Count;

    /// <summary>The back-key action of the top popup, or null with no popup open.</summary>
    public Action? CurrentEscapeKeyAction => escapeKeyActionStack.Count > 0 ? escapeKeyActionStack[^1] : null;

    /// <summary>Raised with the top popup's back-key action whenever it changes (null once the last popup closed).</summary>
    public static event Action<Action?>? EscapeKeyActionChanged
    {
        add => SceneState<EscapeListeners>.Current.Handlers += value;
        remove => SceneState<EscapeListeners>.Current.Handlers -= value;
    }

    /// <summary>The top popup, or null when none is open.</summary>
    public Popup? Peek() => popupStack.Count > 0 ? popupStack[^1] : null;

    /// <summary>The open popup of type <typeparamref name="T"/> nearest the top, or null.</summary>
    public T? Find<T>() where T : Popup
    {
        for (var i = popupStack.Count - 1; i >= 0; i--)
        {
            if (popupStack[i] is T match)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>
    /// Opens the popup built by the asset at <paramref name="path"/> on top of the others: instantiated under this
    /// object at the origin, the previous top popup hidden, its back button pinned to the safe area and its own
    /// close as its back-key action. The caller initialises it. Null (with an error logged) when the asset is
    /// missing or carries no <see cref="Popup"/>.
    /// </summary>
    public Popup? CreatePopup(string path)
    {
        var popup = CommonProcedure.CreateInstanceUnder<Popup>(GameObject, path);
        if (popup is null)
        {
            Log.Error("The popup '{0}' could not be made.", path);
            return null;
        }

        popup.Transform.LocalPosition = Vector3.Zero;
        popup.Transform.LocalScale = Vector3.One;
        if (popupStack.Count > 0)
        {
            Cover(popupStack[^1]);
        }

        popupStack.Add(popup);
        if (popup.GetComponent<UIPanel>() is { } panel)
        {
            panel.Depth = PopupDepthBase + popupStack.Count;
        }

        popup.SetBackbuttonAnchor(popup.FitScale);
        popup.SetEscapeKeyAction();
        GameServices.ShowPromotionOnly(false);
        return popup;
    }

    /// <summary>
    /// Closes the top popup: it is destroyed, the popup below (if any) is shown again and its back-key action
    /// becomes the current one; with none left the escape key callback is cleared. With no popup open nothing happens.
    /// </summary>
    public void CloseTopPopup()
    {
        if (popupStack.Count == 0)
        {
            Log.Warning("CloseTopPopup with no popup open.");
            return;
        }

        var closed = popupStack[^1];
        popupStack.RemoveAt(popupStack.Count - 1);
        if (escapeKeyActionStack.Count > popupStack.Count)
        {
            escapeKeyActionStack.RemoveAt(escapeKeyActionStack.Count - 1);
        }

        switchedOffTouches.Remove(closed);
        if (!closed.IsDestroyed)
        {
            closed.GameObject.Destroy();
        }

        SceneState<EscapeListeners>.Current.Handlers?.Invoke(CurrentEscapeKeyAction);
        RevealGuard.Cover(UIRoot.Active);
        try
        {
            if (popupStack.Count > 0)
            {
                Uncover(popupStack[^1]);
            }
            else if (UIController.Instance?.TitleUIController is { IsTitleShowing: true } && closed is not Popups.PopupOfflineReward)
            {
                GameServices.ShowPromotionOnly(true);
            }
        }
        catch (Exception e)
        {
            Log.Warning("Showing what lies below the popup failed: {0}", e.Message);
        }
    }

    /// <summary>
    /// Makes <paramref name="action"/> the top popup's back-key action: pushed when the top popup has none yet,
    /// otherwise replacing it.
    /// </summary>
    public void SetPopupEscapeKeyAction(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (escapeKeyActionStack.Count < popupStack.Count)
        {
            escapeKeyActionStack.Add(action);
        }
        else if (escapeKeyActionStack.Count > 0)
        {
            escapeKeyActionStack[^1] = action;
        }
        else
        {
            return;
        }

        SceneState<EscapeListeners>.Current.Handlers?.Invoke(action);
    }

    /// <summary>Closes every open popup, top first (a return to the title from outside the popups).</summary>
    public void CloseAll()
    {
        while (popupStack.Count > 0)
        {
            CloseTopPopup();
        }
    }

    private void Cover(Popup popup)
    {
        if (popup.IsCovered || popup.IsDestroyed)
        {
            return;
        }

        popup.IsCovered = true;
        var go = popup.GameObject;
        go.Scene.Coroutines.Suspend(go);
        Tweener.For(go.Scene).Suspend(go);
        var panel = go.GetComponent<UIPanel>() ?? go.AddComponent<UIPanel>();
        panel.Enabled = true;
        panel.Alpha = 0f;

        touchBuffer.Clear();
        go.GetComponentsInChildren(touchBuffer);
        var off = new List<UITouchArea>(touchBuffer.Count);
        for (var i = 0; i < touchBuffer.Count; i++)
        {
            if (touchBuffer[i].Enabled)
            {
                touchBuffer[i].Enabled = false;
                off.Add(touchBuffer[i]);
            }
        }

        switchedOffTouches[popup] = off;
    }

    private void Uncover(Popup popup)
    {
        if (!popup.IsCovered || popup.IsDestroyed)
        {
            return;
        }

        popup.IsCovered = false;
        var go = popup.GameObject;
        if (go.GetComponent<UIPanel>() is { } panel)
        {
            panel.Alpha = 1f;
        }

        if (switchedOffTouches.Remove(popup, out var off))
        {
            for (var i = 0; i < off.Count; i++)
            {
                if (!off[i].IsDestroyed)
                {
                    off[i].Enabled = true;
                }
            }
        }

        go.Scene.Coroutines.Resume(go);
        Tweener.For(go.Scene).Resume(go);
    }

    /// <summary>The handlers of the active scene.</summary>
    private sealed class EscapeListeners
    {
        public Action<Action?>? Handlers;
    }
}
