/*
 * Drives a headless game with a scripted pointer and judges sound by the state of the audio
 * sources: play requests, pitch, volume, mute and loop. Gestures go through GameHarness, which
 * runs one fixed 1/60 s frame per pointer step, so a sound's minimum interval can be checked
 * against a count of frames. Quiet and Fall supply the levels for the effect tests, while the
 * music tests start from the main menu. Sources hang off the static AudioManager.instance, and the
 * tests load a scene before looking one up.
 */
using System.Numerics;
using Flindle.Engine;
using Flindle.Game;

namespace Flindle.Game.Tests;

/// <summary>What the player hears while the hand works in a level, and the music under it.</summary>
public class SoundCueTests
{
    static Vector2 At(GameHarness h, float x, float y) => h.Scene.Camera.WorldToCanvas(new Vector2(x, y));
    /// <summary>
    /// First throws on an unknown sound name, whereas GameHarness.PlayCount answers 0 for one, so a
    /// misspelt name fails here but could pass a check for zero there.
    /// </summary>
    static AudioSource Source(string sound) => AudioManager.instance!.sounds.First(s => s.name == sound).source!;

    /// <summary>A level whose ball waits high up on the left, far from where the tests draw.</summary>
    static LevelFile Quiet()
    {
        // Strokes in these tests run at y -2 and -4, between the eraser wall at 3 and the dustbin
        // at -7, so they touch neither.
        var l = new LevelFile { name = "Quiet", Source = "Quiet.json" };
        l.balls.Add(new BallSpec { code = 0, x = -4, y = 6 });
        l.dustbins.Add(new DustbinSpec { code = 0, x = 4, y = -7 });
        l.walls.Add(new WallSpec { x = -4, y = 3, width = 3, height = 0.4f, eraser = true });
        return l;
    }

    [Theory]
    [InlineData(12)] // a flick
    [InlineData(90)] // a slow, steady line
    public void A_stroke_ticks_at_a_limited_rate_rising_in_pitch_and_a_new_stroke_starts_low(int frames)
    {
        using var h = new GameHarness(Fixtures.Four(Quiet()));
        h.StartLevel();
        var draw = Source("Draw");
        var pitches = new List<float>();
        h.PointerDown(At(h, -2, -2));
        pitches.Add(draw.Pitch);
        for (int i = 1; i <= frames; i++)
        {
            var before = draw.PlayRequests;
            h.PointerMove(At(h, -2 + 6f * i / frames, -2));
            // The pitch is kept only for frames that asked for a play, so the list holds one entry
            // per tick after the press.
            if (draw.PlayRequests != before) pitches.Add(draw.Pitch);
        }
        h.PointerUp();

        // The press and each move take one frame: 12 moves last 13/60, about 0.22 s, and 90 last
        // about 1.52 s.
        var seconds = (frames + 1) * GameHarness.Dt;
        // The upper bound allows one tick at the start, one per full interval and one spare.
        Assert.InRange(draw.PlayRequests, 2, 1 + seconds / SoundCues.DrawInterval + 1);
        // Equality with the sorted list means the pitch never falls, though it may repeat; the
        // second half demands a rise of more than a fifth.
        Assert.True(pitches.SequenceEqual(pitches.OrderBy(p => p)) && pitches[^1] > pitches[0] * 1.2f, string.Join(", ", pitches));

        h.Step(5);
        h.PointerDown(At(h, -2, -4)); // the next stroke begins low again
        Assert.True(draw.Pitch < 1.05f, $"pitch {draw.Pitch}");
        h.PointerUp();
    }

    [Fact]
    public void Arming_a_tool_wiping_and_dropping_a_ruler_each_sound_once()
    {
        using var h = new GameHarness(Fixtures.Four(Quiet()));
        h.StartLevel();
        h.Stroke(At(h, -2, -2), At(h, 2, -2), 30);
        Assert.Equal(0, h.PlayCount("Arm")); // the pen is held from the start: drawing arms nothing

        h.Tap("Canvas/ToolRow/RubberButton");
        Assert.Equal(1, h.PlayCount("Arm"));
        h.Tap("Canvas/ToolRow/RubberButton"); // already in the hand
        Assert.Equal(1, h.PlayCount("Arm"));
        Assert.Equal(0, h.PlayCount("Wipe"));
        h.Stroke(At(h, -2, -2), At(h, 2, -2), 40);
        // Forty moves and the press hold the pointer for 41 frames, about 0.68 s, bounded in the
        // same way as the drawing ticks.
        Assert.InRange(h.PlayCount("Wipe"), 2, 1 + 41 * GameHarness.Dt / SoundCues.WipeInterval + 1);

        h.Tap("Canvas/ToolRow/PenButton");
        Assert.Equal(2, h.PlayCount("Arm"));

        Assert.Equal(0, h.PlayCount("RulerDrop"));
        h.Drag(h.Widget("Canvas/ToolRow/RulerTray/Ruler0").DrawnRect.Center, h.Widget("Canvas/BottomTray/StartButton").DrawnRect.Center);
        Assert.Equal(0, h.PlayCount("RulerDrop")); // let go over the interface: no ruler, no sound
        h.Drag(h.Widget("Canvas/ToolRow/RulerTray/Ruler0").DrawnRect.Center, At(h, 0, 0));
        // Exactly one shape also proves that the drag let go over the start button left none
        // behind.
        Assert.Single(h.Scene.FindObjectsWithTag("Shapes"));
        Assert.Equal(1, h.PlayCount("RulerDrop"));
        h.Tap("Canvas/BottomTray/ChestButton");
        h.Tap("Canvas/AbilityBar/LeftSkill/EraserButton");
        // The count runs on through the test: rubber 1, pen 2, eraser 3, then hand 4.
        Assert.Equal(3, h.PlayCount("Arm"));
        h.Tap("Canvas/AbilityBar/LeftSkill/HandButton");
        Assert.Equal(4, h.PlayCount("Arm"));

    }

    /// <summary>Balls at the given heights over a floor, released with the start button; returns
    /// the volume of the first hit and how many hits were heard in the first two seconds after it.</summary>
    static (float Volume, int Hits) Fall(params (float X, float Y)[] balls)
    {
        // The only dustbin stands at x 7, past the end of the floor, so balls dropped near the
        // middle land on the floor.
        var l = Fixtures.Drop(balls.Select(b => (0, b.X, b.Y)), [(0, 7f, 2f)]);
        l.walls.Add(new WallSpec { x = 0, y = 0, width = 12, height = 0.4f });
        using var h = new GameHarness(Fixtures.Four(l));
        h.StartLevel();
        h.Tap("Canvas/BottomTray/StartButton");
        h.StepUntil(() => h.PlayCount("Hit") > 0, 300);
        // Read in the frame of the first hit, before a later bounce can change the volume on the
        // same source.
        var volume = Source("Hit").Volume;
        h.Step(120);
        return (volume, h.PlayCount("Hit"));
    }

    [Fact]
    public void A_ball_landing_on_a_wall_knocks_louder_from_higher_and_many_balls_never_rattle()
    {
        var low = Fall((-3, 1.2f));
        var high = Fall((-3, 9f));
        Assert.True(high.Volume > low.Volume * 1.3f, $"low {low.Volume}, high {high.Volume}");

        // five balls landing together, bouncing and rolling into each other
        var pile = Fall((-3, 6), (-2.2f, 6.5f), (-1.4f, 7), (-0.6f, 7.5f), (0.2f, 8));
        // The 2 in the bound is the two seconds, 120 frames, that Fall goes on stepping after the
        // first hit.
        Assert.InRange(pile.Hits, 2, 1 + 2 / SoundCues.HitInterval + 1);
    }

    [Fact]
    public void The_menu_and_the_level_have_their_tracks_the_shop_keeps_the_menus_and_the_switch_mutes_them()
    {
        using var h = new GameHarness(Fixtures.Set(4));
        // Waiting for both tracks keeps the checks below from depending on how long loading takes.
        SoundBank.Music("Menu").Wait();
        SoundBank.Music("Level").Wait();
        h.Load(FlindleGame.MainMenuScene);
        h.Step();
        var music = AudioManager.instance!.music!;
        var menu = music.Source("Menu");
        var level = music.Source("Level");
        Assert.Equal("Menu", music.Track);
        Assert.True(menu.IsPlaying && menu.Loop);
        Assert.Equal(1, menu.PlayRequests);

        h.Tap("Canvas/ShopButton");
        h.Step(30);
        h.Tap("Canvas/Header/BackButton");
        h.Step(30);
        Assert.Equal(FlindleGame.MainMenuScene, h.Scene.BuildIndex);
        Assert.Equal(1, menu.PlayRequests); // never restarted
        Assert.True(menu.IsPlaying);

        h.Tap("Canvas/MusicButton");
        // Both sources must be muted although only the menu track is playing, since the level
        // track starts later with the switch still off.
        Assert.True(menu.Mute && level.Mute);
        h.Tap("Canvas/PlayButton");
        h.Step();
        Assert.Equal("Level", music.Track);
        Assert.False(menu.IsPlaying);
        Assert.True(level.IsPlaying && level.Mute); // the switch holds in the level
        h.Tap("Canvas/TopBar/MenuButton");
        h.Step();
        h.Tap("Canvas/MusicButton");
        Assert.True(menu.IsPlaying && !menu.Mute);
        Assert.InRange(menu.Volume, 0, 0.25f); // back in the menu, its track fades in again
        // The cast drops any part of a frame, so one more is added to be sure the fade has ended.
        h.Step((int)(MusicPlayer.FadeIn / GameHarness.Dt) + 1);
        Assert.Equal(0.5f, menu.Volume);
    }

    [Fact]
    public void The_music_volume_setting_turns_the_music_down_and_leaves_the_effects_alone()
    {
        // The override is static and would leak into other tests, so the finally block clears it
        // with null even when an assertion fails.
        Settings.Override("MusicVolume", "0");
        try
        {
            using var h = new GameHarness(Fixtures.Set(4));
            SoundBank.Music("Menu").Wait();
            h.Load(FlindleGame.MainMenuScene);
            h.Step();
            // Volume zero must silence the track without stopping it.
            Assert.True(AudioManager.instance!.music!.Source("Menu").IsPlaying);
            Assert.Equal(0f, AudioManager.instance.music.Source("Menu").Volume);
            Assert.Equal(0.9f, Source("Click").Volume);
        }
        finally { Settings.Override("MusicVolume", null); }
    }
}
