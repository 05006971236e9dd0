using Flindle.Engine;
using Flindle.Game;

namespace Flindle.Game.Tests;

/// <summary>The main menu's rate-it prompt, through the pointer: who is asked, what the stars
/// light and keep, and what the rate and close buttons do.</summary>
public class RateItTests
{
    const string Panel = "Canvas/RatingPannel";
    const string Card = Panel + "/Card/";

    static void OpenMenu(GameHarness h, int loadlevel, bool rated = false)
    {
        saveload.loadlevel = loadlevel;
        saveload.isRateGiven = rated;
        saveload.Save();
        // as a fresh process finds it: only the menu's own load brings the record in
        saveload.ResetToInitial();
        h.Load(FlindleGame.MainMenuScene);
        h.Step(30); // past the panel's ease-in
    }

    static string[] Lit(GameHarness h) =>
        Enumerable.Range(1, RateItUi.Stars).Select(k => h.Widget(Card + "Stars/Star" + k + "/Image").Sprite!).ToArray();

    static int Gold(GameHarness h) => Lit(h).Count(s => s == "rate-star-gold");

    [Theory]
    [InlineData(5, false, false)] // not far enough yet
    [InlineData(6, false, true)]  // the sixth template: asked
    [InlineData(40, false, true)]
    [InlineData(6, true, false)]  // rated before: never again
    public void The_prompt_asks_from_the_sixth_template_until_a_star_is_given(int loadlevel, bool rated, bool asked)
    {
        using var h = new GameHarness(Fixtures.Set(4));
        OpenMenu(h, loadlevel, rated);
        Assert.Equal(asked, h.Widget(Panel).Visible);
        if (asked) Assert.Equal(0, Gold(h));
    }

    [Fact]
    public void Stars_light_from_the_left_and_a_pressed_star_is_never_asked_for_again()
    {
        using var h = new GameHarness(Fixtures.Set(4));
        OpenMenu(h, 6);
        h.Tap(Card + "Stars/Star3");
        Assert.Equal(new[] { "rate-star-gold", "rate-star-gold", "rate-star-gold", "rate-star", "rate-star" }, Lit(h));
        h.Tap(Card + "Stars/Star1");
        Assert.Equal(1, Gold(h));
        Assert.True(h.Widget(Panel).Visible); // the panel stays; the choice is not kept
        Assert.Equal(RateItController.ThanksLine, ((Label)h.Widget(Card + "Prompt")).Text);
        saveload.ResetToInitial();
        saveload.Load();
        Assert.True(saveload.isRateGiven);
        // a visit to the level and back: no prompt
        h.Tap(Card + "CloseButton");
        h.Tap("Canvas/PlayButton");
        h.Step(5);
        h.Tap("Canvas/TopBar/MenuButton");
        h.Step(30);
        Assert.False(h.Widget(Panel).Visible);
        // a star number past the row lights the whole row
        var rate = h.Scene.Find("RateIt")!.GetComponent<RateItController>()!;
        rate.OnStarButtonPressed(RateItUi.Stars + 3);
        Assert.Equal(RateItUi.Stars, Gold(h));
    }

    [Fact]
    public void Rate_opens_the_store_page_close_hides_and_a_failing_opener_is_only_logged()
    {
        var opener = Platform.OpenUrlHandler;
        var opened = new List<string>();
        try
        {
            using var h = new GameHarness(Fixtures.Set(4));
            OpenMenu(h, 7);
            Platform.OpenUrlHandler = opened.Add;
            h.Tap(Card + "RateButton");
            Assert.Equal(new[] { RateItController.StoreUrl }, opened);
            var store = new Uri(opened[0]);
            Assert.Equal(("https", "/store/apps/details"), (store.Scheme, store.AbsolutePath));
            Assert.StartsWith("?id=", store.Query);
            Assert.True(h.Widget(Panel).Visible);
            Assert.False(saveload.isRateGiven); // rating in the store is not a star here

            Platform.OpenUrlHandler = _ => throw new InvalidOperationException("no browser");
            Log.ClearTail();
            h.Tap(Card + "RateButton");
            Assert.Contains(Log.ErrorLines, l => l.Contains("could not open the store page: no browser", StringComparison.Ordinal));
            Assert.True(h.Widget(Panel).Visible);

            h.Tap(Card + "CloseButton");
            Assert.False(h.Widget(Panel).Visible);
            h.Tap("Canvas/ShopButton"); // the menu answers again
            Assert.Equal(FlindleGame.ShopScene, h.Scene.BuildIndex);
        }
        finally
        {
            Platform.OpenUrlHandler = opener;
        }
    }
}
