using System.Collections;
using Flindle.Engine;

namespace Flindle.Game;

/// <summary>The ruler hint: shown once in a player's life, at the first start of the level that
/// teaches the ruler, until the first drag out of the tray.</summary>
public sealed partial class LevelController
{
    /// <summary>The record's "hint never shown" value; the hint writes <see cref="TutorialShown"/>.</summary>
    public const string TutorialNotShown = " ", TutorialShown = "123";

    public void CheckTutorial()
    {
        // a level without the ruler's marked spot has nothing for the hint to point at (the first
        // levels even lock the tray): the hint waits for the ruler's own level
        var spot = SpawnedLevel?.GetComponent<LevelInfo>()?.File.rulerSpot;
        if (saveload.tutorial != TutorialNotShown || spot == null)
        {
            ScaleUI?.SetActive(false);
            return;
        }
        saveload.tutorial = TutorialShown;
        saveload.Save();
        if (ScaleUI != null) TutorialUi.ShowRulerHint(ScaleUI, spot.kind);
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
