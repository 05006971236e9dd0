using System.Numerics;
using Flindle.Engine;
using Flindle.Game;

namespace Flindle.Game.Tests;

/// <summary>Stars for a win, their file, and the level map, played through the pointer.</summary>
public class StarsAndMapTests
{
    const string WonStars = "Canvas/GameWonPannel/Stars";
    /// <summary>The shipped levels with the pen's first lesson first: the first level is a
    /// ruler's, whose reference lays no ink to measure against.</summary>
    static readonly IReadOnlyList<LevelFile> PenFirst = [LevelContent.Levels[2], .. LevelContent.Levels.Where((_, i) => i != 2)];

    /// <summary>Long strokes across the empty lower left of the pen's first level, well away from the
    /// ball's path over the shelf and down the ramp to the dustbin on the right.</summary>
    static List<List<float[]>> ExtraInk(int strokes) =>
        Enumerable.Range(0, strokes).Select(i => new List<float[]> { new[] { -6f, -2f - 1.2f * i }, new[] { 1f, -2f - 1.2f * i } }).ToList();

    static SolutionSpec WithExtraInk(LevelFile level, int strokes)
    {
        var s = level.solution!;
        return new SolutionSpec { strokes = [.. s.strokes, .. ExtraInk(strokes)], rulers = s.rulers, abilities = s.abilities, wipe = s.wipe, startAt = s.startAt };
    }

    /// <summary>Plays the level scene's template by a hand until it is won and its stars are in.</summary>
    static LevelController PlayToWin(GameHarness h, SolutionSpec? solution = null, HandStyle? hand = null)
    {
        var lc = h.Level;
        var o = new SceneObject("Solver");
        o.AddComponent(new SolutionPlayer { Solution = solution, Style = hand ?? new HandStyle() });
        h.Scene.Add(o);
        h.StepUntil(() => lc.EarnedStars > 0, 60 * 150);
        h.Step((int)((WinStars.FirstDelay + 3 * WinStars.Interval + 0.5f) * 60));
        return lc;
    }

    static int StarsShown(GameHarness h, string row) =>
        Enumerable.Range(0, 3).Count(k => h.Widget($"{row}/Star{k}").Sprite == WinStars.Filled);

    static string StarsPath(GameHarness h) => Path.Combine(h.DataDir, StarsFile.FileName);

    public static TheoryData<string> Files()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(LevelContent.DefaultDirectory, "*.json").OrderBy(Path.GetFileName, StringComparer.Ordinal))
            data.Add(Path.GetFileName(f));
        return data;
    }

    /// <summary>Whoever plays the reference solution with a careful hand earns all three stars,
    /// whether the strokes are drawn at a steady pace, at the speed where the pen lays the most
    /// dots (the ink counts the trail, not the dots), flung fast or a little shakily.</summary>
    [Theory]
    [MemberData(nameof(Files))]
    public void The_reference_solution_earns_three_stars_on_every_level(string file)
    {
        var level = LevelContent.LoadFile(Path.Combine(LevelContent.DefaultDirectory, file));
        foreach (var hand in new[] { new HandStyle(), new HandStyle { StrokeSpeed = 560, Seed = 5 }, new HandStyle { Swipes = true, Seed = 3 }, new HandStyle { ShakePixels = 3, Seed = 1, StrokeSpeed = 640 } })
        {
            using var h = new GameHarness(Fixtures.Four(level));
            h.StartLevel();
            var lc = PlayToWin(h, hand: hand);
            var ink = h.Scene.Find("DrawManager")!.GetComponent<Drawmanager>()!.InkLength;
            Assert.True(lc.EarnedStars == 3, $"{file}: {hand} laid {ink:0.00} of ink against a reference of {StarRating.ReferenceInk(level)}");
        }
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 2)]
    [InlineData(3, 1)]
    public void Stars_go_down_with_the_ink_and_show_on_the_panel_in_the_file_and_with_a_rising_sound(int extraStrokes, int stars)
    {
        using var h = new GameHarness(PenFirst);
        h.StartLevel();
        var lc = PlayToWin(h, WithExtraInk(PenFirst[0], extraStrokes));
        Assert.Equal(stars, lc.EarnedStars);
        Assert.Equal(stars, StarsShown(h, WonStars));
        Assert.All(Enumerable.Range(0, 3), k => Assert.Equal(1f, h.Widget($"{WonStars}/Star{k}").Scale, 3));
        Assert.Equal(stars, h.PlayCount(WinStars.Sound));
        var star = AudioManager.instance!.sounds.Single(s => s.name == WinStars.Sound).source!;
        Assert.Equal(stars == 1 ? 1f : stars == 2 ? 1.26f : 1.5f, star.Pitch);
        Assert.Equal(stars, StarsFile.Read()[1]);
        Assert.Equal($"flindle-stars 1\n1 {stars}\n", File.ReadAllText(StarsPath(h)));
        Assert.Equal((2, 2), (saveload.level, saveload.loadlevel));
    }

    /// <summary>The stars pop in one after the other once the panel is up, not all at once.</summary>
    [Fact]
    public void Earned_stars_fill_in_one_after_the_other()
    {
        using var h = new GameHarness();
        var lc = h.StartLevel();
        var o = new SceneObject("Solver");
        o.AddComponent(new SolutionPlayer());
        h.Scene.Add(o);
        h.StepUntil(() => lc.EarnedStars > 0, 60 * 60);
        Assert.True(h.Widget("Canvas/GameWonPannel").Visible);
        var filledAt = new int[3];
        for (int frame = 1; frame <= 120; frame++)
        {
            h.Step();
            for (int k = 0; k < 3; k++)
                if (filledAt[k] == 0 && h.Widget($"{WonStars}/Star{k}").Sprite == WinStars.Filled) filledAt[k] = frame;
        }
        Assert.All(filledAt, f => Assert.True(f > 0));
        Assert.InRange(filledAt[1] - filledAt[0], 15, 21);
        Assert.InRange(filledAt[2] - filledAt[1], 15, 21);
    }

    /// <summary>A restart reads the stars back; a replay of the level with more ink keeps the
    /// best, pays as any win does, and leaves the player's own level where it was; NEXT then
    /// goes back to it.</summary>
    [Fact]
    public void Stars_survive_a_restart_and_a_replay_keeps_the_best_and_the_record_level()
    {
        string dataDir;
        using (var first = new GameHarness())
        {
            first.StartLevel();
            PlayToWin(first);
            dataDir = first.DataDir;
            using var second = new GameHarness(); // a new process on the same folder
            Platform.DataDirectory = dataDir;
            second.Load(FlindleGame.LevelMapScene);
            second.Step();
            Assert.Equal(3, StarsShown(second, "Canvas/Grid/Level1"));
            Assert.Equal($"3/{3 * LevelContent.Levels.Count}", ((Label)second.Widget("Canvas/Header/StarsText")).Text);
            int money = saveload.money;

            second.Tap("Canvas/Grid/Level1");
            second.Step();
            var lc = second.Level;
            Assert.Equal((1, true), (lc.PlayedTemplate, lc.Replaying));
            Assert.Equal("1", lc.LevelTextSkill!.Text);
            PlayToWin(second, WithExtraInk(LevelContent.Levels[0], 4));
            Assert.Equal(1, StarsShown(second, WonStars));
            Assert.Equal(3, StarsFile.Read()[1]);
            saveload.Load();
            Assert.Equal((2, 2), (saveload.level, saveload.loadlevel));
            Assert.Equal(money + lc.money, saveload.money);

            second.Tap("Canvas/GameWonPannel/NextButton");
            second.Step();
            Assert.Equal((2, false), (second.Level.PlayedTemplate, second.Level.Replaying));
            Assert.Equal("2", second.Level.LevelTextSkill!.Text);
        }
    }

    [Theory]
    [InlineData("not a stars file")]
    [InlineData("flindle-stars 1\n1 4\n")]
    [InlineData("flindle-stars 1\n1 3\n1 2\n")]
    public void A_damaged_stars_file_is_set_aside_once_and_the_win_goes_on(string content)
    {
        using var h = new GameHarness();
        File.WriteAllText(StarsPath(h), content);
        h.StartLevel();
        var lc = PlayToWin(h);
        Assert.Equal(3, StarsShown(h, WonStars));
        Assert.Equal((2, 2, 100 + lc.money), (saveload.level, saveload.loadlevel, saveload.money));
        var aside = Assert.Single(Directory.GetFiles(h.DataDir, StarsFile.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Equal("flindle-stars 1\n1 3\n", File.ReadAllText(StarsPath(h)));
        Assert.Single(Log.Lines, l => l.StartsWith("stars file stars.dat unusable", StringComparison.Ordinal));
    }

    /// <summary>A folder in the stars file's place is set aside like a damaged file, never
    /// opened; the win shows its stars and keeps them.</summary>
    [Fact]
    public void A_folder_in_the_stars_file_s_place_is_set_aside_and_the_win_goes_on()
    {
        using var h = new GameHarness();
        Directory.CreateDirectory(StarsPath(h));
        h.StartLevel();
        PlayToWin(h);
        Assert.Equal(3, StarsShown(h, WonStars));
        Assert.Equal((2, 2), (saveload.level, saveload.loadlevel));
        Assert.Single(Directory.GetDirectories(h.DataDir, StarsFile.FileName + ".corrupt-*"));
        Assert.Equal("flindle-stars 1\n1 3\n", File.ReadAllText(StarsPath(h)));
        Assert.Single(Log.Lines, l => l.StartsWith("stars file stars.dat unusable (it is a folder", StringComparison.Ordinal));
    }

    /// <summary>With the player at level 3: 1 and 2 open, 3 the current one, 4 on locked.</summary>
    static GameHarness MapAtLevel(int level, int templates = 30)
    {
        var h = new GameHarness();
        saveload.level = saveload.loadlevel = level;
        saveload.Save();
        h.Runtime.Register(FlindleGame.LevelMapScene, s => LevelMapScene.Build(s, templates));
        h.Load(FlindleGame.LevelMapScene);
        h.Step();
        return h;
    }

    [Fact]
    public void On_the_map_a_locked_level_does_nothing_and_an_open_one_plays_that_template()
    {
        using var h = MapAtLevel(3);
        Assert.Null(h.Widget("Canvas/Grid/Level3").Find("Lock"));
        Assert.NotNull(h.Widget("Canvas/Grid/Level4").Find("Lock"));
        Assert.IsType<Button>(h.Widget("Canvas/Grid/Level2"));

        h.Tap("Canvas/Grid/Level4");
        h.Tap("Canvas/Grid/Level30");
        h.Step(5);
        Assert.Equal(FlindleGame.LevelMapScene, h.Scene.BuildIndex);
        Assert.Equal(0, h.PlayCount("Click"));

        h.Tap("Canvas/Grid/Level2");
        h.Step();
        Assert.Equal(FlindleGame.LevelScene, h.Scene.BuildIndex);
        Assert.Equal(1, h.PlayCount("Click"));
        Assert.Equal((2, true), (h.Level.PlayedTemplate, h.Level.Replaying));
        Assert.Equal(LevelContent.Levels[1].name, h.Level.SpawnedLevel!.GetComponent<LevelInfo>()!.File.name);
        Assert.Equal((3, 3), (saveload.level, saveload.loadlevel));
    }

    [Fact]
    public void Tapping_the_current_level_is_ordinary_play()
    {
        using var h = MapAtLevel(3);
        h.Tap("Canvas/Grid/Level3");
        h.Step();
        Assert.Equal((3, false), (h.Level.PlayedTemplate, h.Level.Replaying));
    }

    /// <summary>A retry (the tray's reset) replays the picked level; leaving for the menu ends
    /// the pick, so PLAY is the player's own level again.</summary>
    [Fact]
    public void A_retry_replays_the_pick_and_the_menu_ends_it()
    {
        using var h = MapAtLevel(3);
        h.Tap("Canvas/Grid/Level1");
        h.Step();
        h.Tap("Canvas/BottomTray/ResetButton");
        h.Step();
        Assert.Equal((1, true), (h.Level.PlayedTemplate, h.Level.Replaying));
        h.Tap("Canvas/TopBar/MenuButton");
        h.Step();
        h.Tap("Canvas/PlayButton");
        h.Step();
        Assert.Equal((3, false), (h.Level.PlayedTemplate, h.Level.Replaying));
    }

    [Theory]
    [InlineData(1, 1, false, 1)]   // a fresh player: only the first
    [InlineData(12, 12, false, 12)]
    [InlineData(30, 2, false, 30)] // a full round sent the template back to 2: every one was reached
    [InlineData(5, 17, true, 30)]  // the random levels after a round
    public void Reached_levels_follow_the_record(int level, int loadlevel, bool random, int reached)
    {
        using var h = new GameHarness();
        (saveload.level, saveload.loadlevel, saveload.levelMode) = (level, loadlevel, !random);
        saveload.Save();
        h.Load(FlindleGame.LevelMapScene);
        h.Step();
        int open = Enumerable.Range(1, 30).Count(t => h.Widget($"Canvas/Grid/Level{t}").Find("Lock") == null);
        Assert.Equal(reached, open);
        Assert.Equal(Palette.UiWarn, h.Widget($"Canvas/Grid/Level{loadlevel}").Border);
    }

    [Fact]
    public void Pages_of_thirty_turn_with_their_buttons_and_open_on_the_current_level()
    {
        using var h = MapAtLevel(33, templates: 45);
        Assert.True(h.Widget("Canvas/PageBar").Visible);
        Assert.Equal("Page 2 of 2", ((Label)h.Widget("Canvas/PageBar/PageText")).Text);
        Assert.Equal(15, h.Widget("Canvas/Grid").Children.Count);
        Assert.Equal("Level31", h.Widget("Canvas/Grid").Children[0].Name);
        Assert.False(((Button)h.Widget("Canvas/PageBar/NextButton")).Interactable);

        h.Tap("Canvas/PageBar/PrevButton");
        Assert.Equal("Page 1 of 2", ((Label)h.Widget("Canvas/PageBar/PageText")).Text);
        Assert.Equal(30, h.Widget("Canvas/Grid").Children.Count);
        Assert.Equal(1, h.PlayCount("Click"));

        using var single = MapAtLevel(1);
        Assert.False(single.Widget("Canvas/PageBar").Visible);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_back_button_and_the_back_key_return_to_the_menu(bool key)
    {
        using var h = MapAtLevel(3);
        if (key) h.Step(1, escape: true);
        else h.Tap("Canvas/Header/BackButton");
        h.Step();
        Assert.Equal(FlindleGame.MainMenuScene, h.Scene.BuildIndex);
        Assert.Equal(key ? 0 : 1, h.PlayCount("Click"));
    }

    [Fact]
    public void The_level_number_in_the_top_bar_opens_the_map()
    {
        using var h = new GameHarness();
        h.StartLevel();
        h.Tap("Canvas/TopBar/LevelButton");
        h.Step();
        Assert.Equal(FlindleGame.LevelMapScene, h.Scene.BuildIndex);
        Assert.Equal(1, h.PlayCount("Click"));
    }
}
