/*
 * Drives the treasure chest countdown through whole scenes, frame by frame, and compares the
 * labels on screen with the number in the save file. Harness writes a starting countdown and
 * balance, OpenShop enters the shop and lets its first tick happen, and Saved reads the file back.
 * The shop takes one off each second until the countdown is due, then opens the chest, and a claim
 * starts it again from 150. The level takes two off every two seconds instead. The saveload fields
 * are static, so a test must build its harness before it sets them.
 */
using Flindle.Engine;
using Flindle.Game;

namespace Flindle.Game.Tests;

/// <summary>The shop's free chest and its saved countdown, on the scripted clock.</summary>
public class TreasureTests
{
    /// <summary>
    /// Frames in one second of game time; Step and StepUntil count in frames.
    /// </summary>
    const int Second = 60;
    const string Chest = "Canvas/TreasureButton";

    /// <summary>
    /// The values are set once the harness exists and then saved, so memory and file agree when the
    /// first scene loads.
    /// </summary>
    static GameHarness Harness(int claimTimer, int money = 100, int seed = 1)
    {
        var h = new GameHarness(Fixtures.Four(Fixtures.Level()), seed);
        saveload.claimTimer = claimTimer;
        saveload.money = money;
        saveload.Save();
        return h;
    }

    /// <summary>
    /// By the time this returns the shop has already ticked once, so a stored 150 reads 149 in the
    /// tests below.
    /// </summary>
    static ShopController OpenShop(GameHarness h)
    {
        h.Load(FlindleGame.ShopScene);
        h.Step();
        return h.Scene.Find("ShopController")!.GetComponent<ShopController>()!;
    }

    static string Text(GameHarness h, string path) => ((Label)h.Widget(path)).Text;
    static string Counter(GameHarness h) => Text(h, Chest + "/ClaimCounterText");

    /// <summary>The countdown as the save file holds it, not as memory does.</summary>
    static int Saved()
    {
        // Load overwrites the static fields, so the countdown in memory is put back afterwards.
        // Only that field is restored: an unsaved change to money, for one, would be lost by
        // calling this.
        int memory = saveload.claimTimer;
        saveload.Load();
        int saved = saveload.claimTimer;
        saveload.claimTimer = memory;
        return saved;
    }

    [Fact]
    public void The_shop_counts_down_a_second_at_a_time_and_saves_every_tick()
    {
        using var h = Harness(150);
        var shop = OpenShop(h);
        // 149 seconds is two minutes and 29 seconds, hence 02:29.
        Assert.Equal(("02:29", 149), (Counter(h), Saved()));
        h.Step(Second);
        Assert.Equal(("02:28", 148), (Counter(h), Saved()));
        Assert.Equal(ShopController.WaitPrompt, Text(h, Chest + "/ClaimPromptText"));
        Assert.False(h.Widget(Chest + "/VessitCoinAnimGO").Visible);
        // a tap on the closed chest does nothing
        h.Tap(Chest);
        Assert.Equal(100, saveload.money);
        Assert.Null(shop.ChestOffer);
    }

    /// <summary>
    /// The opening tick still applies to a countdown that is already due: 1 becomes 0, 0 becomes -1
    /// and -7 becomes -8. Only int.MinValue stays put, since one less would wrap to int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(0, -1)]
    [InlineData(-7, -8)]
    [InlineData(int.MinValue, int.MinValue)] // a damaged save: it must not wrap round to a huge wait
    public void A_due_countdown_opens_the_chest_a_second_after_the_shop_starts(int stored, int after)
    {
        using var h = Harness(stored);
        var shop = OpenShop(h);
        Assert.Equal(("", after), (Counter(h), Saved()));
        Assert.Equal(ShopController.OpeningPrompt, Text(h, Chest + "/ClaimPromptText"));
        Assert.Null(shop.ChestOffer);
        int frames = h.StepUntil(() => shop.ChestOffer != null, 2 * Second);
        // StepUntil returns the frames it took; three either way allow for where in a frame the
        // opening falls.
        Assert.InRange(frames, Second - 3, Second + 3);
        Assert.Equal(("", after), (Counter(h), Saved()));
        Assert.Equal("chest-open", ((Image)h.Widget(Chest + "/TreasureClaimImage")).Sprite);
        Assert.True(h.Widget(Chest + "/VessitCoinAnimGO").Visible);
        Assert.Equal(shop.ChestOffer.ToString(), Text(h, Chest + "/VessitCoinAnimGO/VessitCoinRandomText"));
        Assert.Equal(ShopController.TapPrompt, Text(h, Chest + "/ClaimPromptText"));
        // the countdown stops while the chest is open
        h.Step(3 * Second);
        Assert.Equal(after, Saved());
    }

    /// <summary>
    /// A stored value above 150 is cut to 150 before the opening tick, so 151 and int.MaxValue both
    /// show 149.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(100_000)]
    [InlineData(151)]
    public void A_countdown_longer_than_a_full_one_counts_from_a_full_one(int stored)
    {
        using var h = Harness(stored);
        OpenShop(h);
        Assert.Equal(("02:29", 149), (Counter(h), Saved()));
    }

    [Fact]
    public void From_one_second_the_label_empties_and_never_reads_zero()
    {
        using var h = Harness(2);
        var shop = OpenShop(h);
        var seen = new List<string> { Counter(h) };
        for (int i = 0; i < 3 * Second; i++)
        {
            h.Step();
            // Only changes are recorded, but the label is read after every frame, so even a single
            // frame of 00:00 would add an entry and fail the comparison below.
            if (seen[^1] != Counter(h)) seen.Add(Counter(h));
        }
        Assert.Equal(new[] { "00:01", "" }, seen);
        Assert.NotNull(shop.ChestOffer);
    }

    [Theory]
    [InlineData(100)]
    [InlineData(int.MaxValue - 5)] // the balance stops at the top instead of wrapping negative
    public void A_tap_on_the_open_chest_pays_the_offer_counts_up_and_starts_again_from_150(int money)
    {
        using var h = Harness(0, money);
        var shop = OpenShop(h);
        h.StepUntil(() => shop.ChestOffer != null, 2 * Second);
        int offer = shop.ChestOffer!.Value;
        // The sum is made in long so that it cannot wrap before it is capped. With int.MaxValue -
        // 5 even the smallest offer, 20, passes the top, and paid becomes int.MaxValue.
        int paid = (int)Math.Min((long)money + offer, int.MaxValue);

        h.Tap(Chest);
        Assert.Equal(1, h.PlayCount("CoinMix"));
        Assert.Equal((paid, 150), (saveload.money, saveload.claimTimer));
        // Reloading and comparing the same pair again proves the claim was written to the file and
        // not just held in memory.
        saveload.Load();
        Assert.Equal((paid, 150), (saveload.money, saveload.claimTimer));
        Assert.Equal(ShopController.ClaimedPrompt, Text(h, Chest + "/ClaimPromptText"));
        // the balance label is counting, not yet at the new total
        var balance = long.Parse(Text(h, "Canvas/Header/MoneyText"));
        // Strictly between the old and new totals: for int.MaxValue - 5 that leaves just four
        // values, int.MaxValue - 4 to int.MaxValue - 1.
        Assert.InRange(balance, money + 1, paid - 1);

        // a second tap while the coin flies pays nothing more
        h.Tap(Chest);
        Assert.Equal(paid, saveload.money);
        Assert.Equal(1, h.PlayCount("CoinMix"));

        h.Step(Second);
        Assert.Equal(paid.ToString(), Text(h, "Canvas/Header/MoneyText"));
        // The counter stays empty until the new countdown's first tick, which takes 150 to 149.
        h.StepUntil(() => Counter(h) != "", Second);
        Assert.Equal(("02:29", 149), (Counter(h), Saved()));
        Assert.Equal("chest", ((Image)h.Widget(Chest + "/TreasureClaimImage")).Sprite);
        Assert.False(h.Widget(Chest + "/VessitCoinAnimGO").Visible);
        Assert.Null(shop.ChestOffer);
    }

    [Fact]
    public void The_offer_is_20_to_49_over_many_seeds_and_drawn_again_on_every_visit()
    {
        var offers = new List<int>();
        for (int seed = 1; seed <= 80; seed++)
        {
            // Each harness is disposed before the next seed starts, as they all share the static
            // save state.
            using var h = Harness(0, seed: seed);
            var shop = OpenShop(h);
            h.StepUntil(() => shop.ChestOffer != null, 2 * Second);
            offers.Add(shop.ChestOffer!.Value);
        }
        Assert.All(offers, o => Assert.InRange(o, 20, 49));
        // There are 30 possible offers. 80 draws should give at least 20 different ones and come
        // within two of either end, which a narrower range would not.
        Assert.True(offers.Distinct().Count() >= 20, string.Join(",", offers));
        Assert.Contains(offers, o => o <= 22);
        Assert.Contains(offers, o => o >= 47);
    }

    [Fact]
    public void The_countdown_carries_across_scenes_and_runs_in_the_level_but_not_the_menu()
    {
        using var h = Harness(150);
        OpenShop(h);
        // Entering takes 150 to 149 and two seconds take it to 147. The ten extra frames move the
        // check clear of the tick itself.
        h.Step(2 * Second + 10);
        Assert.Equal(147, Saved());
        h.Tap("Canvas/Header/BackButton");
        Assert.Equal(FlindleGame.MainMenuScene, h.Scene.BuildIndex);
        h.Step(5 * Second);
        Assert.Equal(147, Saved());

        h.StartLevel();
        h.Step(4 * Second + 10);
        // Two drops of two in four seconds: 147, 145, 143. Going back to the shop then costs its
        // opening tick, giving 142.
        Assert.Equal(143, Saved());

        OpenShop(h);
        Assert.Equal(("02:22", 142), (Counter(h), Saved()));
    }

    [Fact]
    public void The_countdown_survives_a_restart()
    {
        using var h = Harness(150);
        OpenShop(h);
        h.Step(2 * Second + 10);
        // a new process: nothing in memory, only the file
        saveload.ResetToInitial();
        // The first visit left 147 in the file, so 146 here means the scene read it back and
        // ticked once.
        OpenShop(h);
        Assert.Equal(("02:26", 146), (Counter(h), Saved()));
    }

    /// <summary>
    /// A drop may overshoot: 5 goes 3, 1, -1 and then rests. A stored 0 still takes one drop to -2,
    /// int.MinValue + 1 stops at int.MinValue, and int.MaxValue is first cut to 150.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { 3, 1, -1, -1 })]
    [InlineData(0, new[] { -2, -2, -2, -2 })]
    [InlineData(int.MinValue + 1, new[] { int.MinValue, int.MinValue, int.MinValue, int.MinValue })]
    [InlineData(int.MaxValue, new[] { 148, 146, 144, 142 })]
    public void The_level_lowers_it_by_two_every_two_seconds_and_stops_once_due(int stored, int[] everyTwoSeconds)
    {
        using var h = Harness(stored);
        h.StartLevel();
        var seen = new List<int>();
        for (int i = 0; i < everyTwoSeconds.Length; i++)
        {
            h.Step(2 * Second);
            seen.Add(Saved());
        }
        Assert.Equal(everyTwoSeconds, seen);
        // the level shows no chest countdown of its own
        Assert.Null(h.Scene.Canvas.Find("TreasureButton"));
    }
}
