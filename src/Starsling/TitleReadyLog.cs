using Starsling.Core;
using Starsling.Engine;
using Starsling.Engine.Desktop;
using Starsling.Engine.Platform;
using Starsling.UI;
using Starsling.Core.Boot;
using Starsling.Core.Diagnostics;

namespace Starsling;

/// <summary>
/// Writes <see cref="Line"/> to the log once, after the first frame on screen that shows the title's buttons with
/// the boot finished: the moment a player can first press them. The start-up benchmark times the launch to it.
/// </summary>
internal static class TitleReadyLog
{
    public const string Line = "Title : buttons shown";

    /// <summary>Watches <paramref name="host"/>'s frames for the title; <paramref name="shown"/> runs once with the line.</summary>
    public static void Attach(DesktopHost host, Scene scene, Action? shown = null)
    {
        TitleUIController? title = null;
        void OnFrameShown()
        {
            title ??= scene.FindObjectOfType<TitleUIController>(includeInactive: true);
            if (title is not { IsLoaded: true, IsTitleShowing: true } || !title.GameObject.ActiveInHierarchy ||
                !GameInstance.Exists || GameInstance.Instance is not { Initialized: true })
            {
                return;
            }

            host.FrameShown -= OnFrameShown;
            StartupTrace.Mark("title: buttons shown");
            Log.Notice(Line);
            shown?.Invoke();
        }

        host.FrameShown += OnFrameShown;
    }
}
