using System.Collections;
using System.Globalization;
using Flindle.Engine;

namespace Flindle.Game;

public sealed partial class LevelController
{
    const int BasePayout = 50;

    /// <summary>The win sequence: sounds, panel, payout, advance and save.</summary>
    public IEnumerator WonEffect()
    {
        if (!isgamewonsoundOn) AudioManager.PlaySound("Won");
        yield return Wait(1f);
        if (!isgamewonsoundOn) AudioManager.PlaySound("CoinMix");
        isgamewonsoundOn = true;
        updateWonLooseScript?.SetActive(true);
        GameWonPannel?.SetActive(true);
        WonLooseText?.SetTopBarUI();
        Log.Write("GameWon");
        UpdateOverThings();
        money = BasePayout;
        int bonus = TimeBonus(timerformoney);
        if (GameWonTextMoney != null) GameWonTextMoney.Text = Num(money) + "+" + Num(bonus);
        money = BasePayout + bonus;
        StartRoutine(ScoreUpdater(saveload.money, saveload.money + money));
        MergingAndGeneatingLevels();
        // a hint bought for the player's own level is not used up by replaying another
        if (!Replaying) saveload.isHintOn = false;
        saveload.money += money;
        LevelChange();
        AwardStars();
        isGameOver = false;
        CheckIfAdsLoaded();
    }

    /// <summary>Half the seconds left at the start press, rounded half to even.</summary>
    public static int TimeBonus(float secondsLeft) =>
        secondsLeft > 0 ? (int)MathF.Round(secondsLeft * 0.5f, MidpointRounding.ToEven) : 0;

    /// <summary>Raises the money label by one every 0.02 s up to the target; keeps waking after.</summary>
    public IEnumerator ScoreUpdater(int from, int to)
    {
        while (true)
        {
            if (from < to)
            {
                from++;
                if (MoneyText != null) MoneyText.Text = Num(from);
            }
            yield return Wait(0.02f);
        }
    }

    /// <summary>The loss steps; every call repeats them, only the sound is played once.</summary>
    public void GameOver()
    {
        if (!levelMode) return;
        if (!isgameoversoundOn) AudioManager.PlaySound("Lost");
        isgameoversoundOn = true;
        updateWonLooseScript?.SetActive(true);
        GameOverPannel?.SetActive(true);
        ExplainLoss();
        WonLooseText?.SetTopBarUI();
        Log.Write("GameOszxer");
        UpdateOverThings();
        isGameOver = true;
        money = BasePayout;
        CheckIfAdsLoaded();
    }

    public void UpdateOverThings()
    {
        WonLooseText?.SetGameOverText(eraserToolCounter, handToolCounter, timerToolCounter);
        WonLooseText?.SetGameWonText(eraserToolCounter, handToolCounter, timerToolCounter);
    }

    public void LevelChange()
    {
        int n = Levels.Count;
        if (Replaying)
        {
            // a replay leaves the player's own level where it was, and NEXT goes back to it
            LevelChoice.Clear();
        }
        else if (saveload.loadlevel < n)
        {
            saveload.level++;
            saveload.loadlevel++;
        }
        else
        {
            saveload.loadlevel = 2;
        }
        saveload.Save();
    }

    UpdateWonLooseText? WonLooseText => updateWonLooseScript?.GetComponent<UpdateWonLooseText>();

    static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Fills the won and lost panels' summaries and their top bar.</summary>
public sealed class UpdateWonLooseText : Behaviour
{
    public Label? TotalEraserTool, TotalHandTool, TotalTimerTool, TotalMoneyText;
    public Label? eraserAbilityLooseUsed, handAbilityLooseused, timerAbilityUsed;
    public Label? eraserAbilityWonUsed, handAbilityWonused, timerAbilityWonUsed;

    public void SetTopBarUI()
    {
        Set(TotalEraserTool, saveload.scisserAbility);
        Set(TotalHandTool, saveload.handAbility);
        Set(TotalTimerTool, saveload.timerAbility);
        Set(TotalMoneyText, saveload.money);
    }

    public void SetGameOverText(int eraser, int hand, int timer)
    {
        Set(eraserAbilityLooseUsed, eraser);
        Set(handAbilityLooseused, hand);
        Set(timerAbilityUsed, timer);
    }

    public void SetGameWonText(int eraser, int hand, int timer)
    {
        Set(eraserAbilityWonUsed, eraser);
        Set(handAbilityWonused, hand);
        Set(timerAbilityWonUsed, timer);
    }

    static void Set(Label? l, int v)
    {
        if (l != null) l.Text = v.ToString(CultureInfo.InvariantCulture);
    }
}
