/*
 * Drives the hint from button to picture in a headless level scene, and compares each shipped
 * level's hint plan with that level's solution. The interactive tests go through Open, which
 * writes the starting record before the scene loads, then tap widgets by path and read the outcome
 * from the widgets and from the record on disk. The record lives in static fields, so a test has
 * to set it before StartLevel and reread it through Saved to know what was really written. Time is
 * counted in frames of 1/60 s, and a default Tap uses four of them.
 */
using System.Numerics;
using Flindle.Engine;
using Flindle.Game;
using Flindle.Game.Ads;

namespace Flindle.Game.Tests;

/// <summary>The level's hint, bought and opened through the pointer, and the pictures' plans
/// made from the shipped levels' solutions.</summary>
public class HintTests
{
    sealed class Ads : IAdStandIn
    {
        public bool Loaded;
        public int Shows;
        public bool IsLoaded => Loaded;
        public void Show() => Shows++;
        public void ShowInterstitial() { }
    }

    /// <summary>
    /// Buy and Info are two buttons for the same hint: the level start shows Buy while the hint is
    /// unpaid and Info once it is paid. Offer is the panel with the price, Picture the panel with
    /// the hint itself.
    /// </summary>
    const string Buy = "Canvas/TopBar/HintBuyButton", Info = "Canvas/TopBar/InformationButtonOnMainGame",
        Offer = "Canvas/HintCostPannel", Pay = "Canvas/HintCostPannel/Card/BuyButton", Video = "Canvas/HintCostPannel/Card/HintWatchAdsButton",
        Picture = "Canvas/HintImagePannel", Close = "Canvas/HintImagePannel/Card/CloseButton", Start = "Canvas/BottomTray/StartButton";

    /// <summary>
    /// The ball hangs straight above its dustbin with no wall between, so pressing START wins
    /// without any drawing.
    /// </summary>
    static readonly LevelFile Home = Fixtures.Drop(new[] { (0, 0f, 3f) }, dustbins: new[] { (0, 0f, 2.4f) });

    /// <summary>A level scene over the given levels with the given balance; the ad stand-in
    /// answers from the first frame on.</summary>
    static (GameHarness, Ads) Open(int money, List<LevelFile>? levels = null, bool loaded = false, int loadlevel = 1, int? replay = null)
    {
        var h = new GameHarness(levels ?? Fixtures.Set(4));
        saveload.money = money;
        saveload.loadlevel = loadlevel;
        saveload.level = loadlevel;
        // The record must be on disk, and the replay picked, before StartLevel, because the
        // scene's start sequence decides from them which template to spawn and which hint button
        // to show.
        saveload.Save();
        if (replay is int t) LevelChoice.Pick(t);
        var ads = new Ads { Loaded = loaded };
        h.StartLevel();
        AdScript.Instance!.StandIn = ads;
        return (h, ads);
    }

    /// <summary>
    /// Rereads the record from disk, then evaluates the delegate. A plain value argument would be
    /// read before the load and could pass on a change that was never saved.
    /// </summary>
    static T Saved<T>(Func<T> field)
    {
        saveload.Load();
        return field();
    }

    /// <summary>
    /// The sprite name on the picture panel is the key that HintPictures.Find turns back into a
    /// picture with its level and plan.
    /// </summary>
    static string? Shown(GameHarness h) => ((Image)h.Widget(Picture + "/Card/HintImage")).Sprite;

    [Fact]
    public void Exactly_300_buys_the_hint_of_the_template_on_screen_and_leaves_nothing()
    {
        var levels = Fixtures.Set(4);
        // The balance equals the price, so 300 - 300 = 0 tests the boundary. Templates count from
        // 1, which makes loadlevel 3 the list's levels[2].
        var (h, _) = Open(300, levels, loadlevel: 3);
        using var _h = h;
        Assert.True(h.Widget(Buy).Visible);
        Assert.False(h.Widget(Info).Visible);
        h.Tap(Buy);
        Assert.True(h.Widget(Offer).Visible);
        Assert.False(h.Widget(Picture).Visible);
        int coins = h.PlayCount("Coin");
        h.Tap(Pay);
        Assert.Equal(coins + 1, h.PlayCount("Coin"));
        Assert.Equal((0, true), Saved(() => (saveload.money, saveload.isHintOn)));
        Assert.Equal("0", ((Label)h.Widget("Canvas/TopBar/MoneyText")).Text);
        Assert.False(h.Widget(Offer).Visible);
        Assert.True(h.Widget(Picture).Visible);
        var picture = HintPictures.Find(Shown(h));
        // Compares by reference, since the fixture levels differ only in name and a lookalike must
        // not pass.
        Assert.Same(levels[2], picture?.Level);
        Assert.Equal(picture!.Plan.Legend, ((Label)h.Widget(Picture + "/Card/Legend")).Text);
    }

    [Fact]
    public void A_replayed_template_shows_its_own_hint()
    {
        var levels = Fixtures.Set(4);
        var (h, _) = Open(300, levels, loadlevel: 3, replay: 2);
        using var _h = h;
        // The replayed template 2 takes precedence over the player's own 3, so the hint has to
        // come from levels[1].
        Assert.Equal(2, h.Level.PlayedTemplate);
        h.Tap(Buy);
        h.Tap(Pay);
        Assert.Same(levels[1], HintPictures.Find(Shown(h))?.Level);
    }

    [Fact]
    public void At_299_every_refusal_plays_coin_and_shows_the_message_for_3_s_counted_from_itself_and_nothing_else_changes()
    {
        var (h, _) = Open(299);
        using var _h = h;
        h.Tap(Buy);
        var report = (Label)h.Widget(Offer + "/Card/ReportText");
        int coins = h.PlayCount("Coin");
        h.Tap(Pay);
        Assert.Equal(LevelController.NotEnoughVessit, report.Text);
        Assert.Equal(coins + 1, h.PlayCount("Coin"));
        Assert.Equal((299, false), Saved(() => (saveload.money, saveload.isHintOn)));
        Assert.True(h.Widget(Offer).Visible);
        Assert.False(h.Widget(Picture).Visible);

        // a second refusal a second later: the first one's clearing is not put off by it
        h.Step(60 - 4);
        h.Tap(Pay);
        Assert.Equal(coins + 2, h.PlayCount("Coin"));
        // This wait of 110 frames reaches frame 170 after the first refusal's tap, with the
        // message still up. Ten more make 180, which is 3 s. Had the second refusal restarted the
        // count, the text would last until about frame 240.
        h.Step(60 * 2 - 4 - 6);
        Assert.Equal(LevelController.NotEnoughVessit, report.Text);
        h.Step(10);
        Assert.Equal("", report.Text);
        Assert.Equal((299, false), Saved(() => (saveload.money, saveload.isHintOn)));
        Assert.True(h.Widget(Buy).Visible);
    }

    /// <summary>Buys the hint with vessit and closes its picture.</summary>
    static void BuyAndClose(GameHarness h)
    {
        h.Tap(Buy);
        h.Tap(Pay);
        h.Tap(Close);
    }

    /// <summary>Presses START and waits for the outcome's panel, and a second more.</summary>
    static void PlayOut(GameHarness h, Func<bool> ended)
    {
        // The outcome must come within 600 frames, or 10 s, otherwise StepUntil fails the test.
        h.Tap(Start);
        h.StepUntil(ended, 600);
        h.Step(60);
    }

    [Fact]
    public void A_paid_hint_reopens_free_from_the_same_button_and_survives_a_loss_and_a_retry()
    {
        // A catch zone under the ball and no dustbin make the level a sure loss once START is
        // pressed.
        var pit = Fixtures.Drop(new[] { (0, 0f, 3f) }, zones: new[] { (0f, 4f) });
        var (h, _) = Open(500, Fixtures.Four(pit));
        using var _h = h;
        BuyAndClose(h);
        Assert.False(h.Widget(Picture).Visible);
        // the buttons are swapped only at the next level start
        Assert.True(h.Widget(Buy).Visible);
        h.Tap(Buy);
        Assert.True(h.Widget(Picture).Visible);
        Assert.False(h.Widget(Offer).Visible);
        // One payment has been taken, 500 - 300 = 200, and opening the picture again has not added
        // a second.
        Assert.Equal(200, Saved(() => saveload.money));
        h.Tap(Close);

        PlayOut(h, () => h.Level.GameOverPannel!.ActiveSelf);
        h.Tap("Canvas/GameOverPannel/ResetButton");
        h.Step(2);
        Assert.True(h.Widget(Info).Visible);
        Assert.False(h.Widget(Buy).Visible);
        h.Tap(Info);
        Assert.True(h.Widget(Picture).Visible);
        Assert.Equal((200, true), Saved(() => (saveload.money, saveload.isHintOn)));
    }

    [Fact]
    public void A_win_clears_the_paid_hint_for_the_next_level()
    {
        var (h, _) = Open(300, Fixtures.Four(Home));
        using var _h = h;
        BuyAndClose(h);
        PlayOut(h, () => h.Level.GameWonPannel!.ActiveSelf);
        // Read from disk before NEXT is pressed, so it is the win that clears the flag and not the
        // loading of the next level.
        Assert.False(Saved(() => saveload.isHintOn));
        h.Tap("Canvas/GameWonPannel/NextButton");
        h.Step(2);
        Assert.True(h.Widget(Buy).Visible);
        Assert.False(h.Widget(Info).Visible);
        h.Tap(Buy);
        Assert.True(h.Widget(Offer).Visible);
        Assert.False(h.Widget(Picture).Visible);
    }

    [Fact]
    public void A_won_replay_of_an_earlier_level_leaves_the_hint_paid_for_the_players_own()
    {
        var (h, _) = Open(300, Fixtures.Four(Home), loadlevel: 3);
        using var _h = h;
        // The hint is bought on template 3, the player's own, before the replay of template 1 is
        // picked.
        BuyAndClose(h);
        LevelChoice.Pick(1);
        h.StartLevel();
        h.Step(2);
        Assert.Equal(1, h.Level.PlayedTemplate);
        PlayOut(h, () => h.Level.GameWonPannel!.ActiveSelf);
        // Winning the replay leaves both the flag and loadlevel alone; clearing either would cost
        // the player a hint still unused on level 3.
        Assert.Equal((true, 3), Saved(() => (saveload.isHintOn, saveload.loadlevel)));
        h.Tap("Canvas/GameWonPannel/NextButton");
        h.Step(2);
        Assert.Equal(3, h.Level.PlayedTemplate);
        Assert.True(h.Widget(Info).Visible);
        // The win has paid out by now, so the balance is taken afresh and only compared with
        // itself across the reopening.
        int money = Saved(() => saveload.money);
        h.Tap(Info);
        Assert.True(h.Widget(Picture).Visible);
        Assert.Equal(money, Saved(() => saveload.money));
    }

    [Fact]
    public void The_hint_by_video_unlocks_it_and_leaves_the_balance_where_it_was()
    {
        var (h, ads) = Open(120, loaded: true);
        using var _h = h;
        // Both counters are read before the offer opens, because opening it adds one to adstime
        // and watching the video adds three to adfreq.
        int adfreq = saveload.adfreq, adstime = saveload.adstime;
        h.Tap(Buy);
        Assert.True(h.Widget(Video).Visible);
        Assert.Equal(adstime + 1, saveload.adstime);
        h.Tap(Video);
        Assert.Equal(1, ads.Shows);
        Assert.Equal((120, true, adfreq + 3), Saved(() => (saveload.money, saveload.isHintOn, saveload.adfreq)));
        Assert.True(h.Widget(Picture).Visible);
        Assert.False(h.Widget(Offer).Visible);
        Assert.Equal("", ((Label)h.Widget(Offer + "/Card/ReportText")).Text);
    }

    [Fact]
    public void An_offer_opened_with_no_video_ready_runs_the_level_end_check_100_s_later_in_mid_level()
    {
        var (h, ads) = Open(0);
        using var _h = h;
        int adfreq = saveload.adfreq, adstime = saveload.adstime;
        h.Tap(Buy);
        Assert.False(h.Widget(Video).Visible);
        h.Tap(Offer + "/Card/Close");
        Assert.False(h.Widget(Offer).Visible);
        // Turned on only after the offer was opened and closed: the offer saw no video, while the
        // delayed check will find one and can show its button.
        ads.Loaded = true;
        // With the 4 frames of the closing tap, 5884 frames have passed since the offer's tap,
        // short of the 6000 that make 100 s. The next 120 bring it to 6004, just past the check.
        h.Step(60 * 98);
        Assert.Equal(adfreq, Saved(() => saveload.adfreq));
        h.Step(60 * 2);
        // the offer counts in memory, written by the next save
        Assert.Equal(adstime + 1, saveload.adstime);
        Assert.Equal(adfreq - 1, Saved(() => saveload.adfreq));
        Assert.True(h.Level.WatchAdsWonButton!.ActiveSelf);
        // With no outcome yet, the button and the lowered adfreq can only come from the delayed
        // check and not from a real level end.
        Assert.False(h.Level.HasOutcome);
    }

    /// <summary>
    /// True when two rectangles overlap. The comparisons are strict, so shared edges do not count:
    /// spans 0 to 10 and 10 to 20 do not meet.
    /// </summary>
    static bool Meet(UiRect a, UiRect b) => a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    [Fact]
    public void At_a_new_players_first_level_the_bulb_keeps_clear_of_the_prompts_and_the_hint_covers_them()
    {
        // Without a level list the harness plays the shipped levels, whose first one carries the
        // prompts tested here.
        using var h = new GameHarness();
        saveload.money = 300;
        saveload.Save();
        h.StartLevel();
        h.Step(2);
        var bulb = h.Widget(Buy).DrawnRect;
        var icon = h.Widget("Canvas/ToolRow/RulerTray/Ruler1").DrawnRect.Center;
        Assert.True(h.Widget("Canvas/ScaleUI").Visible);
        Assert.True(h.Widget("Canvas/ScaleUI/Ring").DrawnRect.Contains(icon));
        Assert.True(h.Widget("Canvas/HintBanner").Visible);
        Assert.False(Meet(bulb, h.Widget("Canvas/HintBanner").DrawnRect));
        Assert.False(Meet(bulb, h.Widget("Canvas/ScaleUI/Ring").DrawnRect));

        // the offer lies over the ringed tray: a drag there brings out no ruler and keeps the ring
        h.Tap(Buy);
        // Rulers on the field are counted by their tag. The same drag is made three times, under
        // the offer, under the picture and with both closed, and only the last may raise the
        // count.
        int rulers = h.Scene.FindObjectsWithTag("Shapes").Count;
        var spot = h.Scene.Camera.WorldToCanvas(new Vector2(-0.25f, 3.3f));
        h.Drag(icon, spot, 20);
        h.Step(40);
        Assert.Equal(rulers, h.Scene.FindObjectsWithTag("Shapes").Count);
        Assert.True(h.Widget("Canvas/ScaleUI").Visible);
        Assert.True(h.Widget(Offer).Visible);

        h.Tap(Pay);
        Assert.Same(LevelContent.Levels[0], HintPictures.Find(Shown(h))?.Level);
        h.Drag(icon, spot, 20);
        Assert.Equal(rulers, h.Scene.FindObjectsWithTag("Shapes").Count);
        h.Tap(Close);
        // closed, the lesson goes on where it was
        h.Drag(icon, spot, 20);
        h.Step(40);
        Assert.Equal(rulers + 1, h.Scene.FindObjectsWithTag("Shapes").Count);
        Assert.False(h.Widget("Canvas/ScaleUI").Visible);
    }

    /// <summary>Every shipped level has a picture whose marks are its solution's parts, in the
    /// order they are played, numbered where the order is the player's to keep, and inside
    /// the part of the screen the picture shows.</summary>
    [Fact]
    public void Every_shipped_level_has_a_hint_whose_marks_are_its_solution()
    {
        var levels = LevelContent.Levels;
        var h = new GameHarness();
        using var _h = h;
        var lc = h.StartLevel();
        Assert.Equal(levels.Count, lc.AllHints.Count);
        for (int i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            // Each shipped level needs a solution; one without it would stop the test here with an
            // exception.
            var s = level.solution!;
            var picture = HintPictures.Find(lc.AllHints[i]);
            Assert.NotNull(picture);
            Assert.Same(level, picture!.Level);
            var marks = picture.Plan.Marks;
            string where = $"level {i + 1:00}";

            // Marks are expected in playing order: abilities, wipes, strokes, rulers, then the
            // start press. An ability other than hand or eraser counts as a timer, and a start
            // mark is due only when the solution has a start time and the level has platforms.
            var expected = s.abilities.Select(a => a.ability switch { "hand" => HintMarkKind.Hand, "eraser" => HintMarkKind.Eraser, _ => HintMarkKind.Timer })
                .Concat(s.wipe.Select(_ => HintMarkKind.Wipe))
                .Concat(s.strokes.Select(_ => HintMarkKind.Stroke))
                .Concat(s.rulers.Select(_ => HintMarkKind.Ruler))
                .Concat(s.startAt != null && level.platforms.Count > 0 ? new[] { HintMarkKind.Start } : Array.Empty<HintMarkKind>());
            Assert.True(expected.SequenceEqual(marks.Select(m => m.Kind)), where + ": " + string.Join(" ", marks.Select(m => m.Kind)));

            Assert.Matches(@"^[A-Z][A-Za-z ,]+\.$", picture.Plan.Legend);
            var numbered = marks.Where(m => m.Number > 0).ToList();
            // the steps before the drawing are numbered; the start press comes after it
            Assert.Equal(Enumerable.Range(1, s.abilities.Count + s.wipe.Count), numbered.Select(m => m.Number));
            Assert.All(marks.Where(m => m.Kind == HintMarkKind.Start), m => Assert.Equal("Press START at " + LevelController.CounterLabel(s.startAt!.Value), m.Text));
            Assert.All(numbered, m => Assert.False(string.IsNullOrWhiteSpace(m.Text)));
            Assert.All(marks.Where(m => m.Kind is HintMarkKind.Stroke or HintMarkKind.Ruler), m => Assert.Equal(0, m.Number));

            static List<Vector2> Line(List<float[]> l) => l.Select(p => new Vector2(p[0], p[1])).ToList();
            // Points are flattened before comparing, so this checks their positions and order; how
            // many marks they are spread over is settled by the kinds checked above.
            Assert.Equal(s.strokes.Select(Line).SelectMany(p => p), marks.Where(m => m.Kind == HintMarkKind.Stroke).SelectMany(m => m.Path));
            Assert.Equal(s.wipe.Select(Line).SelectMany(p => p), marks.Where(m => m.Kind == HintMarkKind.Wipe).SelectMany(m => m.Path));
            Assert.Equal(s.rulers.Select(r => new Vector2(r.x, r.y)), marks.Where(m => m.Kind == HintMarkKind.Ruler).Select(m => m.At));
            var hands = s.abilities.Where(a => a.ability == "hand").ToList();
            // A hand mark's To lies half the mark's height above the solution's target, so the
            // half is taken off first: a target y of 2 with a height of 1 gives a To of 2.5.
            Assert.Equal(hands.Select(a => new Vector2(a.toX, a.toY)), marks.Where(m => m.Kind == HintMarkKind.Hand).Select(m => m.To - new Vector2(0, m.Size.Y / 2)));

            var (left, right, bottom, top) = LevelContent.PlayBand(level.camera);
            // The 0.01 on each side lets a point exactly on the border pass despite float
            // rounding.
            bool Inside(Vector2 p) => p.X >= left - 0.01f && p.X <= right + 0.01f && p.Y >= bottom - 0.01f && p.Y <= top + 0.01f;
            // Timer and start marks are left out of the bounds check. A hand mark has two ends, so
            // its destination is tested as well.
            foreach (var m in marks.Where(m => m.Kind != HintMarkKind.Timer && m.Kind != HintMarkKind.Start))
                Assert.True(m.Path.All(Inside) && Inside(m.At) && (m.Kind != HintMarkKind.Hand || Inside(m.To)), $"{where}: a {m.Kind} mark leaves the picture");
        }
    }
}
