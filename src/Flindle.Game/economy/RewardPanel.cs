using System.Collections;
using System.Globalization;
using Flindle.Engine;

namespace Flindle.Game;

/// <summary>What the shop's and the level's reward panels share: the chest sequence played when
/// the chest is tapped, and the count-up. Each controller hands in its own scene pieces.</summary>
public static class RewardPanel
{
    public const string ScaleUpDown = "ScaleUpDown", Idle = "Idle", CoinCombine = "Coin Combine";

    /// <summary>A controller's reward panel as its scene set it up.</summary>
    public sealed record Parts(
        Widget? RewardPannel, Animator? RewardAnim, Widget? TapToOpenText, Image? TreasureImage,
        string OpenTreasureImage, string CloseTreasureImage, Widget? MoneyFrameGameObject,
        Animator? CoinCombineAnim, IReadOnlyList<Widget> AllCoins);

    public static void Activate(Parts p)
    {
        p.RewardPannel?.SetActive(true);
        p.RewardAnim?.Play(ScaleUpDown);
    }

    /// <summary>Opens the chest, merges the coins while <paramref name="countUp"/> runs, then puts
    /// the panel back as it opens next time. <paramref name="beforeReset"/> runs at the last step.</summary>
    public static IEnumerator Sequence(Parts p, Action countUp, Action? beforeReset = null)
    {
        p.RewardAnim?.Play(Idle);
        yield return new WaitForSeconds(0.2f);
        p.TapToOpenText?.SetActive(false);
        yield return new WaitForSeconds(0.2f);
        if (p.TreasureImage != null) p.TreasureImage.Sprite = p.OpenTreasureImage;
        AudioManager.PlaySound("ChestOpen");
        yield return new WaitForSeconds(0.3f);
        p.MoneyFrameGameObject?.SetActive(true);
        yield return new WaitForSeconds(0.2f);
        p.TreasureImage?.SetActive(false);
        foreach (var coin in p.AllCoins) coin.SetActive(true);
        p.CoinCombineAnim?.Play(CoinCombine);
        AudioManager.PlaySound("CoinMix");
        countUp();
        yield return new WaitForSeconds(1f);
        foreach (var coin in p.AllCoins) coin.SetActive(false);
        yield return new WaitForSeconds(1f);
        beforeReset?.Invoke();
        p.TreasureImage?.SetActive(true);
        p.TapToOpenText?.SetActive(true);
        p.MoneyFrameGameObject?.SetActive(false);
        if (p.TreasureImage != null) p.TreasureImage.Sprite = p.CloseTreasureImage;
        p.RewardPannel?.SetActive(false);
    }

    /// <summary>Raises the label by one every 0.02 s from <paramref name="from"/> to
    /// <paramref name="to"/>, the first step at once, with a tick every few steps and a chime at the end.</summary>
    public static IEnumerator CountUp(int from, int to, Label? money)
    {
        int steps = 0;
        while (from < to)
        {
            from++;
            if (money != null) money.Text = from.ToString(CultureInfo.InvariantCulture);
            if (from == to) AudioManager.PlaySound("Coin");
            else if (steps++ % 4 == 0) AudioManager.PlaySound("CoinTick");
            yield return new WaitForSeconds(0.02f);
        }
    }
}
