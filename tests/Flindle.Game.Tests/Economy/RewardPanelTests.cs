using Flindle.Engine;
using Flindle.Game;
using Flindle.Game.Ads;

namespace Flindle.Game.Tests;

/// <summary>The watch-ad offer and the reward chest in the shop and the level, played through
/// the pointer on the scripted clock.</summary>
public class RewardPanelTests
{
    /// <summary>Answers for the ad networks and counts what the scene asked.</summary>
    sealed class Ads : IAdStandIn
    {
        /// <summary>
        /// A test may flip this in mid-run; the scene notices only when it next reads IsLoaded.
        /// </summary>
        public bool Loaded;
        public int Asks, Shows, Interstitials;
        /// <summary>
        /// Reading this property counts as an ask, so a test must set Loaded and leave IsLoaded to
        /// the scene, or the poll counts below go wrong.
        /// </summary>
        public bool IsLoaded { get { Asks++; return Loaded; } }
        public void Show() => Shows++;
        public void ShowInterstitial() => Interstitials++;
    }

    /// <summary>
    /// WatchAdsPannel holds the offer and WatchAdPannel the confirm card. The two differ by one
    /// letter, so check which is meant before editing a path.
    /// </summary>
    const string Offer = "Canvas/WatchAdsPannel/WatchAdsButton", Watch = "Canvas/WatchAdPannel/Card/WatchButton",
        Cancel = "Canvas/WatchAdPannel/Card/CancelButton", Chest = "Canvas/RewardPannel/Chest/TreasureButton",
        Counter = "Canvas/RewardPannel/MoneyFrame/MoneyText";

    static (GameHarness, Ads) Shop(bool loaded, int money = 100)
    {
        var h = new GameHarness();
        saveload.money = money;
        saveload.Save();
        h.Load(FlindleGame.ShopScene);
        var ads = new Ads { Loaded = loaded };
        AdScript.Instance!.StandIn = ads;
        h.Step();
        return (h, ads);
    }

    /// <summary>
    /// Runs at 60 frames a second and rounds to whole frames, so 19.9 s is 1194 frames and 0.92 s
    /// is 55.
    /// </summary>
    static void Seconds(GameHarness h, double s) => h.Step((int)Math.Round(s * 60));
    static bool Shown(GameHarness h, string path) => h.Widget(path).Visible;
    static string Text(GameHarness h, string path) => ((Label)h.Widget(path)).Text;
    /// <summary>
    /// Load overwrites the static fields with the file's values, so a balance that was changed but
    /// not saved is lost by calling this.
    /// </summary>
    static int SavedMoney()
    {
        saveload.Load();
        return saveload.money;
    }

    [Fact]
    public void Without_a_backend_no_ad_is_ready_the_offer_stays_hidden_and_the_rewarded_switch_is_ignored()
    {
        using var h = new GameHarness();
        h.Load(FlindleGame.ShopScene);
        h.Step();
        // Long enough to pass the 20 and 40 second marks, so a later poll cannot bring the offer
        // up either.
        Seconds(h, 45);
        Assert.False(AdScript.Instance!.isAdLoaded());
        Assert.False(Shown(h, "Canvas/WatchAdsPannel"));
        AdScript.Instance.ShowRewardVideoAdsSwitch();
        h.Step(2);
        Assert.True(AdScript.Instance.isOffline);
        Assert.False(AdOverlay.Instance!.Busy);
    }

    [Fact]
    public void With_no_ad_ready_the_shop_asks_again_every_20_seconds_and_a_shown_offer_stays_until_used()
    {
        var (h, ads) = Shop(loaded: false);
        using var _ = h;
        // The one ask comes from the single frame stepped in Shop. The next two waits bracket the
        // 20 second mark: nothing new at 19.9 s, a second ask by 20.1 s.
        Assert.Equal(1, ads.Asks);
        Assert.False(Shown(h, "Canvas/WatchAdsPannel"));
        Seconds(h, 19.9);
        Assert.Equal(1, ads.Asks);
        Seconds(h, 0.2);
        Assert.Equal(2, ads.Asks);
        Seconds(h, 20);
        Assert.Equal(3, ads.Asks);

        // The flag alone shows nothing; the fourth poll has to find it. The 100 seconds that
        // follow would hold five more polls, so an unchanged count proves that asking stops while
        // the offer is up.
        ads.Loaded = true;
        Seconds(h, 20);
        Assert.Equal(4, ads.Asks);
        Assert.True(Shown(h, "Canvas/WatchAdsPannel"));
        Seconds(h, 100);
        Assert.Equal(4, ads.Asks);
        Assert.True(Shown(h, "Canvas/WatchAdsPannel"));
    }

    [Fact]
    public void Confirming_pays_50_and_saves_before_the_ad_even_if_it_never_shows_and_cancel_pays_nothing()
    {
        var (h, ads) = Shop(loaded: true);
        using var _ = h;
        h.Tap(Offer);
        Assert.True(Shown(h, "Canvas/WatchAdPannel"));
        // Taken after the offer's own tap, so the difference below measures the cancel button
        // alone.
        int clicks = h.PlayCount("Click");
        h.Tap(Cancel);
        Assert.False(Shown(h, "Canvas/WatchAdPannel"));
        Assert.Equal(clicks + 1, h.PlayCount("Click"));
        Assert.Equal(100, SavedMoney());
        Assert.Equal(0, ads.Shows);

        h.Tap(Offer);
        h.Tap(Watch);
        Assert.Equal(150, SavedMoney());
        Assert.Equal(1, ads.Shows);
        Assert.False(Shown(h, "Canvas/WatchAdPannel"));
        Assert.False(Shown(h, "Canvas/WatchAdsPannel"));
        Assert.True(Shown(h, "Canvas/RewardPannel"));
        Assert.Equal(RewardPanel.ScaleUpDown, h.Scene.Find("RewardAnim")!.GetComponent<Animator>()!.CurrentState);

        // the offer comes back 20 seconds after it was used
        Seconds(h, 19.8);
        Assert.False(Shown(h, "Canvas/WatchAdsPannel"));
        Seconds(h, 0.3);
        Assert.True(Shown(h, "Canvas/WatchAdsPannel"));
    }

    [Fact]
    public void Tapping_the_chest_opens_it_merges_the_coins_and_counts_up_to_the_new_balance_then_resets_at_2_9_seconds()
    {
        var (h, _) = Shop(loaded: true);
        using var _h = h;
        h.Tap(Offer);
        h.Tap(Watch);
        // These references are taken before the chest opens and kept to the end, so the last
        // checks prove that the same widgets were reset for the next reward.
        var chest = (Image)h.Widget(Chest + "/TreasureImage");
        var coins = h.Scene.Canvas.Find("RewardPannel/Coins")!.Children;
        Assert.Equal("chest", chest.Sprite);
        Assert.True(Shown(h, "Canvas/RewardPannel/TapToOpenText"));
        Assert.False(Shown(h, "Canvas/RewardPannel/MoneyFrame"));
        Assert.All(coins, c => Assert.False(c.Visible));

        h.Tap(Chest, 2); // the sequence starts at the release
        Assert.Equal(RewardPanel.Idle, h.Scene.Find("RewardAnim")!.GetComponent<Animator>()!.CurrentState);
        // The waits add up from the release: 0.3, 0.5, 0.8, 1.0, 1.95, 2.6 and 2.95 s. Changing
        // one moves the checks after it.
        Seconds(h, 0.3);
        Assert.False(Shown(h, "Canvas/RewardPannel/TapToOpenText"));
        Assert.Equal("chest", chest.Sprite);
        Seconds(h, 0.2);
        Assert.Equal("chest-open", chest.Sprite);
        Assert.Equal(1, h.PlayCount("ChestOpen"));
        Assert.False(Shown(h, "Canvas/RewardPannel/MoneyFrame"));
        Seconds(h, 0.3);
        Assert.True(Shown(h, "Canvas/RewardPannel/MoneyFrame"));
        Assert.True(chest.Visible);
        Seconds(h, 0.2); // 1.0 s: the chest has turned into coins and the count-up began at 101
        Assert.False(chest.Visible);
        Assert.All(coins, c => Assert.True(c.Visible));
        Assert.Equal(RewardPanel.CoinCombine, h.Scene.Find("CoinCombineAnim")!.GetComponent<Animator>()!.CurrentState);
        Assert.Equal(1, h.PlayCount("CoinMix"));
        // A range, because the count shows 101 at once and may have taken a few more steps by this
        // frame.
        Assert.InRange(int.Parse(Text(h, Counter)), 101, 105);
        Seconds(h, 0.95); // 1.95 s: the coins are gone, the counter still climbs
        Assert.All(coins, c => Assert.False(c.Visible));
        Assert.InRange(int.Parse(Text(h, Counter)), 120, 149);
        // a wait of 0.02 s spans two frames at 60 a second: 49 waits are 98 frames
        Seconds(h, 0.65);
        // The 98 frames last about 1.63 s, so a count that starts at about 0.9 s is finished
        // shortly before this check at 2.6 s.
        Assert.Equal("150", Text(h, Counter));
        Assert.Equal(1, h.PlayCount("Coin"));
        Assert.True(Shown(h, "Canvas/RewardPannel"));
        Seconds(h, 0.35);
        Assert.False(Shown(h, "Canvas/RewardPannel"));
        Assert.Equal("chest", chest.Sprite);
        // The panel itself is hidden by now, so the widgets' own ActiveSelf flags are read: they
        // decide what the next opening starts with.
        Assert.True(chest.ActiveSelf);
        Assert.True(h.Widget("Canvas/RewardPannel/TapToOpenText").ActiveSelf);
        Assert.False(h.Widget("Canvas/RewardPannel/MoneyFrame").ActiveSelf);
        Assert.Equal(150, SavedMoney());
    }

    [Fact]
    public void The_count_up_shows_the_first_step_at_once_and_reaches_the_target_after_49_waits()
    {
        using var h = new GameHarness();
        h.Load(FlindleGame.ShopScene);
        h.Step();
        // The label belongs to no scene; the shop controller only lends its routine runner, so
        // nothing else writes to this text.
        var label = new Label("Counter", default);
        var runner = h.Scene.Find("ShopController")!.GetComponent<ShopController>()!;
        runner.StartRoutine(RewardPanel.CountUp(100, 150, label));
        // No frame has passed yet: starting the routine runs it up to its first wait, and by then
        // the first step is written.
        Assert.Equal("101", label.Text);
        // From 101 to 150 there are 49 steps, and two frames cover one wait, so 49 passes are the
        // most the climb may take. The loop leaves as soon as the target shows.
        for (int wait = 1; wait <= 49; wait++)
        {
            Assert.NotEqual("150", label.Text);
            h.Step(2); // 0.033 s: one wait of 0.02 s a frame, at most
            if (label.Text == "150") break;
        }
        Assert.Equal("150", label.Text);
        // Neither an equal start nor a start above the target has anything to climb, so the label
        // must still read 150 after five frames.
        runner.StartRoutine(RewardPanel.CountUp(150, 150, label));
        runner.StartRoutine(RewardPanel.CountUp(200, 150, label));
        h.Step(5);
        Assert.Equal("150", label.Text);
    }

    [Fact]
    public void After_a_lost_level_the_watch_ad_panel_pays_the_outcome_50_again_and_the_level_balance_ends_on_it()
    {
        var level = Fixtures.Drop(new[] { (0, 0f, 3f) }, zones: new[] { (0f, 4f) });
        using var h = new GameHarness(Fixtures.Four(level));
        saveload.money = 100;
        saveload.Save();
        var lc = h.StartLevel();
        AdScript.Instance!.StandIn = new Ads { Loaded = true };
        h.Tap("Canvas/BottomTray/StartButton");
        h.StepUntil(() => lc.isGameOver, 240);
        // This outcome is the amount on offer: it returns as +50 on the card, while the saved
        // balance is still 100 after a cancel.
        Assert.Equal(50, lc.money);

        const string offer = "Canvas/GameOverPannel/WatchAdsLoseButton";
        h.StepUntil(() => Shown(h, offer), 120);
        h.Step(30);
        h.Tap(offer);
        Assert.Equal("+50", Text(h, "Canvas/WatchAdPannel/Card/Reward/Amount"));
        h.Tap(Cancel);
        Assert.False(Shown(h, "Canvas/WatchAdPannel"));
        Assert.Equal(100, SavedMoney());

        h.Tap(offer);
        h.Tap(Watch);
        Assert.Equal(150, SavedMoney());
        Assert.True(Shown(h, "Canvas/RewardPannel"));
        h.Tap(Chest, 2);
        Seconds(h, 0.92);
        // At 55 frames after the release the count has only just begun, so the first step can be
        // checked exactly.
        Assert.Equal("101", Text(h, Counter));
        Seconds(h, 1.7);
        Assert.Equal("150", Text(h, Counter));
        // The level's own balance label keeps the old 100 while the reward counter already reads
        // 150, and catches up by the time the panel has closed.
        Assert.Equal("100", ((Label)h.Widget("Canvas/TopBar/MoneyText")).Text);
        Seconds(h, 0.3);
        Assert.False(Shown(h, "Canvas/RewardPannel"));
        Assert.Equal("150", ((Label)h.Widget("Canvas/TopBar/MoneyText")).Text);
    }
}
