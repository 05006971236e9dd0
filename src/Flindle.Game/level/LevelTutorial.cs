using System.Collections;
using Flindle.Engine;

namespace Flindle.Game;

/// <summary>The ruler hint: shown once in a player's life, at the first level start (the first
/// level is the ruler's lesson), until the first drag out of the tray.</summary>
public sealed partial class LevelController
{
    /// <summary>The record's "hint never shown" value; the hint writes <see cref="TutorialShown"/>.</summary>
    public const string TutorialNotShown = " ", TutorialShown = "123";

    public void CheckTutorial()
    {
        // a record from before the hint existed may first start a level whose tray is locked:
        // the hint waits for a level where the tray is open rather than ring a padlock
        var file = SpawnedLevel?.GetComponent<LevelInfo>()?.File;
        if (saveload.tutorial != TutorialNotShown || file is not { tools.rulers: true })
        {
            ScaleUI?.SetActive(false);
            return;
        }
        saveload.tutorial = TutorialShown;
        saveload.Save();
        if (ScaleUI != null) TutorialUi.ShowRulerHint(ScaleUI, file.rulerSpot?.kind ?? 0);
        StartRoutine(WaitToStopScaleUpAnimation());
    }

    public IEnumerator WaitToStopScaleUpAnimation()
    {
        onScaleTouch = false;
        while (!onScaleTouch)
        {
            yield return Wait(0.5f);
            Log.Write(onScaleTouch ? "True" : "False");
        }
        ScaleUI?.SetActive(false);
    }
}
