/*
 * Carries the play's state machine out to the scene: its sequences call these short methods to
 * move the field, HUD, music and popups. The field is looked up in the scene and cached, while the
 * HUD, title and sound manager are fetched anew through their singletons at each call. Where one
 * of these is missing, commands do nothing and reads fall back to a default, so the play's own
 * state advances without them.
 */
using Starsling.Audio;
using Starsling.Core;
using Starsling.Data;
using Starsling.Engine;
using Starsling.Gameplay.Field;
using Starsling.UI;
using Starsling.UI.Popups;
using Starsling.Core.Config;
using Starsling.Core.Diagnostics;

namespace Starsling.Gameplay;

/// <summary>The play state's calls into the playField, the screens, the sound and the popups.</summary>
public sealed partial class GameController
{
    private PlayField? playField;

    /// <summary>The play field of this scene, or null when it has none.</summary>
    internal PlayField? Field
    {
        get
        {
            // A destroyed field is looked up again, and a failed search is repeated at the next
            // access. Inactive objects count, so a hidden field is found before StartField shows
            // it.
            if (playField is null || playField.IsDestroyed)
            {
                playField = GameObject.Scene.FindObjectOfType<PlayField>(includeInactive: true);
            }

            return playField;
        }
    }

    private static Hud? Hud => UIController.Instance?.GameUIController;

    /// <summary>
    /// Score is built on this height, so without a field it is the bonus alone, or 0 in a timed
    /// run.
    /// </summary>
    private float CameraY() => Field?.CameraPosition.Y ?? 0f;

    private int CurrentStage() => Field?.CurrentStage ?? 1;

    private static bool IsTutorialPlaying() => UI.Tutorial.TutorialManager.IsPlayingNow;

    private static void HideTutorialForRestart() => UI.Tutorial.TutorialManager.HideForRestartAfterFall();

    private static void HideTitle() => UIController.Instance?.TitleUIController?.Hide();

    private void StartField()
    {
        if (Field is { } f)
        {
            f.Show();
            f.StartGame();
        }
    }

    private static void StartHud() => Hud?.StartGame();

    /// <summary>
    /// A count of 0 ends the display: ResumeCountdown sends it after the last number,
    /// StopResumeCountdown when the count is cancelled.
    /// </summary>
    private static void ShowResumeCountdown(int count) => Hud?.ShowResumeCountdown(count);

    private void RestartField() => Field?.Restart();

    private void ReviveField() => Field?.Revive();

    private static void ShowBoosterActivated(BoosterEffectType type) => Hud?.ShowBoosterActivated(type);

    private static void AddFeverGauge() => Hud?.FeverGauge?.AddFeverGauge();

    /// <summary>The sound manager starts afresh; the title music fades out as the stage music fades in.</summary>
    private static void StartPlayMusic()
    {
        if (SoundManager.Instance is not { } sound)
        {
            return;
        }

        sound.Initialize();
        sound.PlayBGM(BGMType.Title, FadeType.FadeOut, Constants.BgmFadeInOutSeconds);
        sound.PlayBGM(BGMType.Stage, FadeType.FadeIn, Constants.BgmFadeInOutSeconds);
    }

    /// <summary>Fever music in (with the fever sound) and stage music out, or the other way round.</summary>
    private static void PlayFeverMusic(bool on)
    {
        if (SoundManager.Instance is not { } sound)
        {
            return;
        }

        if (on)
        {
            sound.PlaySFX(SFXType.Fever);
        }

        sound.PlayBGM(BGMType.Fever, on ? FadeType.FadeIn : FadeType.FadeOut, Constants.BgmFadeInOutSeconds);
        sound.PlayBGM(BGMType.Stage, on ? FadeType.FadeOut : FadeType.FadeIn, Constants.BgmFadeInOutSeconds);
    }

    /// <summary>
    /// EndTimedRun skips this when the time ran out, so it sounds only for a lost ship.
    /// </summary>
    private static void PlayGameOverSound() => SoundManager.Instance?.PlaySFX(SFXType.GameOver);

    private static void OpenContinue(int stage, float score, int coins)
    {
        Log.Notice("Continue : stage {0}, score {1}, coins {2}", stage, score, coins);
        PopupContinue.Create(stage, score, coins);
    }

    private static void OpenTimedResult(TimedRunEnd end, bool practice)
    {
        Log.Notice("Result : {0}, stage {1}, score {2}, coins {3}", end.Mode.ToName(), end.Stage, end.Score, end.Coins);
        PopupResult.CreateTimed(end, practice);
    }

    /// <summary>
    /// GameOverSequence gets here only after a continue was already offered in this play, and the
    /// booster's extra one was either used or lost on the dice.
    /// </summary>
    private static void OpenResult(int stage, float score, int coins)
    {
        Log.Notice("Result : stage {0}, score {1}, coins {2}", stage, score, coins);
        PopupResult.Create(stage, score, coins);
    }
}
