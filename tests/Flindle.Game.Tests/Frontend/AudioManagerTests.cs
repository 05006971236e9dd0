/*
 * Checks that one AudioManager outlives scene changes with its voices and mute state, and that
 * Play picks a sound by exact name. The first test goes through real scenes, the second adds a
 * hand-made manager to the arena scene.
 */
using Flindle.Engine;
using Flindle.Game;

namespace Flindle.Game.Tests;

public class AudioManagerTests
{
    [Fact]
    public void Every_sound_name_has_one_voice_and_a_second_manager_removes_itself()
    {
        using var h = new GameHarness(Fixtures.Set(4));
        h.Load(FlindleGame.MainMenuScene);
        h.Step();
        var first = AudioManager.instance!;
        Assert.Equal(SoundRecipes.Names, first.sounds.Select(s => s.name));
        // One source for each named sound and one for each music track.
        Assert.Equal(first.sounds.Length + SoundBank.Tracks.Count, first.SceneObject.GetComponents<AudioSource>().Count());
        // Muted before the scene change, so the later check shows that the surviving manager kept
        // its state.
        first.SetMuted(true);

        h.Tap("Canvas/PlayButton"); // the level scene brings its own manager
        h.Step();
        Assert.Same(first, AudioManager.instance);
        Assert.Single(h.Scene.Roots, r => r.GetComponent<AudioManager>() != null);
        Assert.All(first.SceneObject.GetComponents<AudioSource>(), s => Assert.True(s.Mute));
        Assert.Equal(1, h.PlayCount("Click"));
    }

    [Fact]
    public void Only_the_first_of_two_same_names_plays_and_names_match_exactly()
    {
        using var h = new GameHarness();
        var scene = h.Load(FlindleGame.ArenaScene);
        var o = new SceneObject("Extra");
        var clip = new AudioClip("c", new float[100], 44100);
        var manager = o.AddComponent(new AudioManager
        {
            sounds = new[] { new Sound { name = "Coin", clip = clip }, new Sound { name = "Coin", clip = clip } },
        });
        // Cleared first; otherwise the added manager would count as a second one and remove
        // itself.
        AudioManager.instance = null;
        scene.Add(o);
        manager.Play("Coin");
        manager.Play("coin");
        manager.Play("Nothing");
        // Neither the lower-case name nor the unknown one adds a request, and neither throws.
        Assert.Equal(new[] { 1, 0 }, manager.sounds.Select(s => s.source!.PlayRequests));
    }
}
