using Flindle.Engine;
using Flindle.Game;
using Flindle.Game.Ads;

namespace Flindle.Game.Tests;

/// <summary>The ads of a level end, played through the pointer: the interstitial rhythm, the
/// watch-ad offer on the won and lost panels, its 100 s retry and what a press pays.</summary>
public class LevelAdOfferTests
{
    sealed class Ads : IAdStandIn
    {
        public bool Loaded;
        public int Shows, Interstitials;
        public bool IsLoaded => Loaded;
        public void Show() => Shows++;
        public void ShowInterstitial() => Interstitials++;
    }

    const string Start = "Canvas/BottomTray/StartButton", Retry = "Canvas/GameOverPannel/ResetButton",
        LoseOffer = "Canvas/GameOverPannel/WatchAdsLoseButton", WonOffer = "Canvas/GameWonPannel/WatchAdsWonButton",
        Watch = "Canvas/WatchAdPannel/Card/WatchButton", Amount = "Canvas/WatchAdPannel/Card/Reward/Amount";

    static readonly LevelFile Pit = Fixtures.Drop(new[] { (0, 0f, 3f) }, zones: new[] { (0f, 4f) });
    static readonly LevelFile Home = Fixtures.Drop(new[] { (0, 0f, 3f) }, dustbins: new[] { (0, 0f, 2.4f) });

    static (GameHarness, Ads) Open(LevelFile level, bool loaded)
    {
        var h = new GameHarness(Fixtures.Four(level));
        var ads = new Ads { Loaded = loaded };
        h.StartLevel();
        AdScript.Instance!.StandIn = ads;
        return (h, ads);
    }

    /// <summary>Presses start and waits for the outcome, the panel eased in.</summary>
    static void PlayToEnd(GameHarness h)
    {
        h.Tap(Start);
        h.StepUntil(() => h.Level.GameOverPannel!.ActiveSelf || h.Level.GameWonPannel!.ActiveSelf, 600);
        h.Step(60);
    }

    static int Saved(Func<int> field)
    {
        saveload.Load();
        return field();
    }

    [Fact]
    public void A_new_record_asks_for_the_first_interstitial_at_the_fifth_level_end_then_every_fourth()
    {
        var (h, ads) = Open(Pit, loaded: false);
        using var _ = h;
        var seen = new List<(int AdFreq, int Interstitials)>();
        for (int end = 1; end <= 9; end++)
        {
            PlayToEnd(h);
            seen.Add((Saved(() => saveload.adfreq), ads.Interstitials));
            h.Tap(Retry);
            h.Step(5);
        }
        Assert.Equal(new[] { (3, 0), (2, 0), (1, 0), (0, 0), (3, 1), (2, 1), (1, 1), (0, 1), (3, 2) }, seen);
    }

    [Fact]
    public void With_no_ad_ready_the_lost_panel_checks_again_every_100_seconds_and_offers_once_one_is()
    {
        var (h, ads) = Open(Pit, loaded: false);
        using var _ = h;
        PlayToEnd(h);
        Assert.False(h.Widget(LoseOffer).Visible);
        Assert.Equal(3, Saved(() => saveload.adfreq));
        // the panel shows a second and a half after the loss, when the check ran
        h.Step(60 * 97);
        Assert.Equal(3, Saved(() => saveload.adfreq));
        h.Step(60 * 3);
        Assert.Equal(2, Saved(() => saveload.adfreq));
        Assert.False(h.Widget(LoseOffer).Visible);

        ads.Loaded = true;
        h.Step(60 * 100);
        Assert.True(h.Widget(LoseOffer).Visible);
        Assert.False(h.Widget(WonOffer).Visible);
        Assert.Equal("Watch a video: +50", ((Label)h.Widget(LoseOffer + "/Caption")).Text);
        Assert.Equal(1, saveload.adstime);
        Assert.Equal(1, Saved(() => saveload.adfreq));
        // offered once: no further check is scheduled while the offer stands
        h.Step(60 * 150);
        Assert.Equal(1, Saved(() => saveload.adfreq));
    }

    [Fact]
    public void A_watch_press_after_a_win_pays_the_win_again_even_when_the_ad_is_dropped_and_puts_the_interstitial_off()
    {
        var (h, ads) = Open(Home, loaded: true);
        using var _ = h;
        saveload.money = 100;
        saveload.Save();
        PlayToEnd(h);
        int win = h.Level.money;
        Assert.True(win >= 50);
        Assert.Equal(100 + win, Saved(() => saveload.money));
        Assert.True(h.Widget(WonOffer).Visible);

        h.Tap(WonOffer);
        Assert.True(h.Widget("Canvas/WatchAdPannel").Visible);
        Assert.Equal("+" + win, ((Label)h.Widget(Amount)).Text);
        int clicks = h.PlayCount("Click");
        h.Tap(Watch);
        // the stand-in drops the show: the press has paid all the same
        Assert.Equal(1, ads.Shows);
        Assert.Equal(100 + 2 * win, Saved(() => saveload.money));
        Assert.Equal(3 + 3, Saved(() => saveload.adfreq));
        Assert.False(h.Widget(WonOffer).Visible);
        Assert.True(h.Widget("Canvas/RewardPannel").Visible);
        Assert.Equal(clicks + 1, h.PlayCount("Click"));

        // the offer comes back on the same panel a hundred seconds later
        h.Step(60 * 101);
        Assert.True(h.Widget(WonOffer).Visible);
        Assert.Equal(5, Saved(() => saveload.adfreq));
    }
}
