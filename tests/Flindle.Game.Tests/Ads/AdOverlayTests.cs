/*
 * Plays the full-screen ad through its whole life, checking what the player sees, what the ad's
 * listener is told and what happens to the scene underneath. Each test brings up a scene, puts an
 * ad over it, steps frames until the countdown has run out, then taps the close button. Sixty
 * frames make one second, so an interstitial needs 300 frames and a rewarded ad 900. The
 * listener's event list, in order, is the record most tests end on.
 */
using System.Numerics;
using Flindle.Engine;
using Flindle.Game;
using Flindle.Game.Ads;

namespace Flindle.Game.Tests;

/// <summary>The full-screen ad as a player meets it: counted down on the scripted clock, closed
/// and tapped through the pointer, over a level that stands still beneath it.</summary>
public class AdOverlayTests
{
    const string Close = "Canvas/AdOverlay/CloseButton", Creative = "Canvas/AdOverlay/Creative";

    static HouseAdStandIn Show(GameHarness h, string art, AdFormat format)
    {
        var ad = new HouseAdStandIn(HouseAdStandIn.Samples[art], format);
        AdScript.Instance!.StandIn = ad;
        AdScript.Instance.ShowRewardVideoAdsSwitch();
        return ad;
    }

    static string Seconds(GameHarness h) => ((Label)h.Widget("Canvas/AdOverlay/Countdown/Seconds")).Text;

    [Theory]
    [InlineData(AdFormat.Interstitial, 5, "Opened,Impression,Closed")]
    [InlineData(AdFormat.Rewarded, 15, "Opened,Impression,Rewarded,Closed")]
    public void The_close_button_comes_only_when_the_countdown_has_run_out(AdFormat format, int seconds, string events)
    {
        using var h = new GameHarness(Fixtures.Four(Fixtures.Level()));
        h.StartLevel();
        var ad = Show(h, "chest", format);
        Assert.True(AdOverlay.Instance!.Busy);
        Assert.Equal(seconds.ToString(), Seconds(h));
        Assert.False(h.Widget(Close).Visible);

        // a tap where the close button will be, half a second before its time, does nothing
        h.Step(seconds * 60 - 40);
        Assert.Equal("1", Seconds(h));
        Assert.DoesNotContain("Rewarded", ad.Events);
        h.TapAt(h.Widget("Canvas/AdOverlay/Countdown").DrawnRect.Center, 4);
        Assert.True(AdOverlay.Instance.Busy);
        Assert.False(h.Widget(Close).Visible);

        // These 40 frames complete seconds * 60 by themselves, so any frames the tap took are only
        // slack.
        h.Step(40);
        Assert.True(h.Widget(Close).Visible);
        Assert.False(h.Widget("Canvas/AdOverlay/Countdown").Visible);
        h.Tap(Close);
        Assert.False(AdOverlay.Instance.Busy);
        // Closing takes the overlay out of the canvas; hiding it would not pass.
        Assert.Null(h.Scene.Canvas.Find("AdOverlay"));
        Assert.Equal(events, string.Join(",", ad.Events));
        Assert.Equal(FlindleGame.LevelScene, h.Scene.BuildIndex);
    }

    /// <summary>
    /// Checks the freeze twice, before the level has started and with the ball in mid-air, so that
    /// both the input block and the stopped physics are covered.
    /// </summary>
    [Fact]
    public void The_level_beneath_stands_still_and_gets_no_input_until_the_ad_closes()
    {
        using var h = new GameHarness(Fixtures.Four(Fixtures.Level()));
        var level = h.StartLevel();
        Show(h, "arena", AdFormat.Interstitial);
        float timer = level.timer;
        var ball = level.balls[0];
        var y = ball.Transform.Position.Y;

        // strokes over the play area, the back key and a tap on start all land on the overlay
        // (a stroke released on the creative would be a tap on the ad: these miss it)
        h.Stroke(new Vector2(100, 205), new Vector2(1000, 215), 20);
        h.Stroke(new Vector2(100, 1610), new Vector2(1000, 1700), 8);
        // The extra step gives a scene change asked for by the back key a frame to show itself.
        h.Step(1, escape: true);
        h.Step();
        Assert.Equal(FlindleGame.LevelScene, h.Scene.BuildIndex);
        h.TapAt(h.Widget("Canvas/BottomTray/StartButton").DrawnRect.Center);
        // Three of the interstitial's five seconds: the ad is still up while the level is checked,
        // and the two seconds below complete the countdown.
        h.Step(3 * 60);
        Assert.Equal(timer, level.timer);
        Assert.False(level.gameStarted);
        Assert.Empty(h.Scene.FindObjectsWithTag("Draw"));

        h.Step(2 * 60);
        h.Tap(Close);
        h.Tap("Canvas/BottomTray/StartButton");
        h.Step(10);
        Assert.True(level.gameStarted);
        Assert.True(ball.Transform.Position.Y < y, "the ball falls once the ad is gone");

        // an ad over a running level freezes the falling ball in the air
        Show(h, "level", AdFormat.Interstitial);
        // The position is taken once the ad is up and compared exactly, so even one physics step
        // under the ad would fail the test.
        var held = ball.Transform.Position;
        h.Step(2 * 60);
        Assert.Equal(held, ball.Transform.Position);
        h.Step(3 * 60);
        h.Tap(Close);
        h.Step(5);
        Assert.NotEqual(held, ball.Transform.Position);
    }

    /// <summary>
    /// A tap on the creative only notes the target. The scene changes after the close, which is why
    /// the level scene is checked again once the countdown is over.
    /// </summary>
    [Theory]
    [InlineData("arena", FlindleGame.ArenaScene)]
    [InlineData("chest", FlindleGame.ShopScene)]
    [InlineData("level", FlindleGame.LevelMapScene)]
    public void A_tapped_creative_opens_what_it_promotes_after_the_ad_closes(string art, int scene)
    {
        using var h = new GameHarness(Fixtures.Four(Fixtures.Level()));
        h.StartLevel();
        var ad = Show(h, art, AdFormat.Interstitial);
        h.Tap(Creative);
        // The second tap must not add another "Clicked", or one viewing would count twice.
        h.Tap(Creative, 6);
        Assert.Equal(1, ad.Events.Count(e => e == "Clicked"));
        Assert.Equal("Opens when the ad ends", ((Label)h.Widget("Canvas/AdOverlay/Creative/Action/Text")).Text);
        h.Step(5 * 60);
        Assert.Equal(FlindleGame.LevelScene, h.Scene.BuildIndex);
        h.Tap(Close);
        h.Step();
        Assert.Equal(scene, h.Scene.BuildIndex);
        Assert.Equal("Opened,Impression,Clicked,Closed", string.Join(",", ad.Events));
    }

    [Fact]
    public void An_untapped_creative_opens_nothing_and_a_second_show_is_refused()
    {
        using var h = new GameHarness();
        h.Load(FlindleGame.ShopScene);
        h.Step();
        var first = Show(h, "arena", AdFormat.Rewarded);
        var second = new HouseAdStandIn(HouseAdStandIn.Samples["level"], AdFormat.Interstitial);
        // Goes straight to the overlay, past the ad service, so the refusal seen is the overlay's
        // own. The second listener hears only the failure, with no "Opened" before it, and the
        // first ad stays on screen.
        AdOverlay.Instance!.Show(second.Creative, AdFormat.Interstitial, second);
        Assert.Equal(new[] { "FailedToOpen: an ad is already showing" }, second.Events);
        Assert.Equal("Colour-Match Arena", ((Label)h.Widget("Canvas/AdOverlay/Creative/Title")).Text);
        h.Step(15 * 60);
        h.Tap(Close);
        h.Step();
        Assert.Equal(FlindleGame.ShopScene, h.Scene.BuildIndex);
        Assert.Equal("Opened,Impression,Rewarded,Closed", string.Join(",", first.Events));
    }

    [Fact]
    public void A_creative_from_the_server_is_drawn_as_bounded_text_and_an_unknown_art_or_target_opens_nothing()
    {
        using var h = new GameHarness(Fixtures.Four(Fixtures.Level()));
        h.StartLevel();
        var listener = new HouseAdStandIn(HouseAdStandIn.Samples["arena"], AdFormat.Interstitial);
        // The title is 500 letters plus two control characters, and the text holds a line break
        // and a 900-letter word. Together they test both the length limits and the removal of
        // control characters. The last two values match no known art or target.
        var odd = new AdCreative("x", new string('T', 500) + "\n\u0007", "line\r\nbreak " + new string('w', 900), "../../etc/passwd", "http://example.invalid/");
        // The listener was built from the arena sample but the odd creative is the one shown, so
        // ending in the arena scene would mean the wrong creative was followed.
        AdOverlay.Instance!.Show(odd, AdFormat.Interstitial, listener);
        var title = ((Label)h.Widget("Canvas/AdOverlay/Creative/Title")).Text;
        var text = ((Label)h.Widget("Canvas/AdOverlay/Creative/Text")).Text;
        Assert.True(title.Length <= AdOverlay.MaxTitle && text.Length <= AdOverlay.MaxText);
        Assert.DoesNotContain(title + text, char.IsControl);
        // Art that is not recognised falls back to the sprite "ad".
        Assert.Equal("ad", h.Widget("Canvas/AdOverlay/Creative/Stage/Art").Sprite);
        h.Tap(Creative);
        h.Step(5 * 60);
        h.Tap(Close);
        h.Step();
        Assert.Equal(FlindleGame.LevelScene, h.Scene.BuildIndex);
        // The tap is still reported as a click although its target leads nowhere.
        Assert.Contains("Clicked", listener.Events);
    }
}
