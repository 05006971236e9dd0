using System.Text.Json.Serialization;
using Flindle.Engine;

namespace Flindle.Game;

/// <summary>What a design-rule trial plays.</summary>
public enum TrialKind
{
    /// <summary>The stored solution, as the proofs' reference hand plays it.</summary>
    Reference,
    /// <summary>Nothing drawn; start pressed after a short wait.</summary>
    Idle,
    /// <summary>One straight stroke anywhere.</summary>
    Straight,
    /// <summary>One stroke of a few random turns.</summary>
    Scribble,
    /// <summary>One ruler of a random kind dragged from the tray to a random spot.</summary>
    Ruler,
    /// <summary>One downhill stroke or ruler just under each ball.</summary>
    Plausible,
    /// <summary>The solution with every stroke sample, rubber point and ruler drop shaken.</summary>
    Shake,
    /// <summary>The solution with each whole stroke and ruler moved, from the rule's distance
    /// up and down a ladder to find how far it may go.</summary>
    Moved,
    /// <summary>The solution without one of its parts (the job's part).</summary>
    WithoutPart,
    /// <summary>The solution without every part of the tool its level teaches.</summary>
    WithoutTool,
}

/// <summary>How a trial ended: its outcome, every ball left resting with none, or the time limit.</summary>
public enum TrialEnd { Won, Lost, Rested, TimedOut }

/// <summary>One trial of one level; the same job always plays the same way.</summary>
public sealed record TrialJob(int Level, TrialKind Kind, int Seed, int Part = -1);

/// <param name="Reached">Balls taken by a dustbin of their colour.</param>
/// <param name="Ink">The ink laid, as the stars measure it (<see cref="Drawmanager.InkLength"/>).</param>
/// <param name="Seconds">How long the trial ran after the release.</param>
/// <param name="TolerancePx">For <see cref="TrialKind.Moved"/>: the farthest rung of the move ladder
/// the solution still won at, in canvas pixels.</param>
public sealed record TrialResult(TrialJob Job, TrialEnd End, int Reached, int Balls, float Ink, float Seconds, float TolerancePx = 0)
{
    [JsonIgnore] public bool Won => End == TrialEnd.Won;
}

/// <summary>Plays one trial headless through the pointer path the proofs use: a fresh game, the
/// level scene, a <see cref="SolutionPlayer"/> with the try as its solution. The game keeps its
/// record in process-wide statics, so a process plays one trial at a time.</summary>
public static class RuleTrial
{
    const float Dt = 1f / 60f;
    const int FramesPerSecond = 60;

    /// <summary>A trial ends this long after the release at the latest.</summary>
    public const int SecondsAfterRelease = 30;

    /// <summary>A ball slower than this (units a second) for <see cref="RestFrames"/> is resting.</summary>
    public const float RestSpeed = 0.05f;
    public const int RestFrames = FramesPerSecond;

    static string? dataDirectory;

    public static TrialResult Run(LevelFile level, TrialJob job)
    {
        if (job.Kind == TrialKind.Moved) return RuleTries.MoveLadder(level, job);
        var (tries, hand) = RuleTries.For(level, job);
        var played = Play(level, tries, hand, stopOnLoss: job.Kind != TrialKind.Idle);
        return played with { Job = job };
    }

    /// <summary>One play: the actions, the release, and up to 30 s of falling. Ends at the
    /// outcome (a loss is only an end when <paramref name="stopOnLoss"/>), or once every ball left
    /// has rested for a second (in a level without moving platforms).</summary>
    public static TrialResult Play(LevelFile level, SolutionSpec? tries, HandStyle hand, bool stopOnLoss = true)
    {
        var runtime = FreshGame(level);
        var scene = runtime.LoadSceneNow(FlindleGame.LevelScene);
        runtime.Frame(Dt, InputFrame.None);
        var lc = scene.Find("GameController")!.GetComponent<LevelController>()!;
        if (tries != null)
        {
            var o = new SceneObject("Solver");
            o.AddComponent(new SolutionPlayer { Solution = tries, Style = hand });
            scene.Add(o);
        }
        int timers = tries?.abilities.Count(a => a.ability == "timer") ?? 0;
        // the countdown, the added time, the actions and the falling, with room to spare
        int limit = (30 * (level.balls.Count + timers) + 30 + SecondsAfterRelease + 2) * FramesPerSecond;
        int released = -1, resting = 0, frame = 0;
        bool won = false, lost = false;
        // a ball waiting for a moving platform rests until the platform comes for it
        int restFrames = level.platforms.Count == 0 ? RestFrames : int.MaxValue;
        for (; frame < limit; frame++)
        {
            runtime.Frame(Dt, InputFrame.None);
            if (lc.gameStarted && released < 0) released = frame;
            lost |= lc.isGameOver;
            // a loss ends the level for the player, whatever the balls do after it
            won = !lost && lc.totalnumberBuckets > 0 && lc.ballReached == lc.totalnumberBuckets;
            if (won || (lost && stopOnLoss)) break;
            if (released < 0) continue;
            resting = AllResting(scene) ? resting + 1 : 0;
            if (resting >= restFrames || frame - released >= SecondsAfterRelease * FramesPerSecond) break;
        }
        var end = won ? TrialEnd.Won : lost ? TrialEnd.Lost : resting >= RestFrames ? TrialEnd.Rested : TrialEnd.TimedOut;
        float ink = scene.Find("DrawManager")?.GetComponent<Drawmanager>()?.InkLength ?? 0;
        float seconds = released < 0 ? 0 : (frame - released) / (float)FramesPerSecond;
        return new TrialResult(new TrialJob(0, TrialKind.Reference, hand.Seed), end, lc.ballReached, level.balls.Count, ink, seconds);
    }

    static bool AllResting(Scene scene)
    {
        foreach (var b in scene.FindObjectsWithTag("Ball"))
        {
            if (b.IsDestroyed) continue;
            var rb = b.GetComponent<RigidBody>();
            if (rb != null && rb.Velocity.LengthSquared() > RestSpeed * RestSpeed) return false;
        }
        return true;
    }

    /// <summary>A new player's game in this process's own data folder, with the level as every
    /// template (the scene wants a few) and no backend.</summary>
    static Runtime FreshGame(LevelFile level)
    {
        // the level scene reads the record back from its files: each trial starts with none
        dataDirectory ??= Path.Combine(Path.GetTempPath(), $"flindle-rules-{Environment.ProcessId}");
        if (Directory.Exists(dataDirectory)) Directory.Delete(dataDirectory, recursive: true);
        Directory.CreateDirectory(dataDirectory);
        return FlindleGame.CreateOffline(dataDirectory, 1, new List<LevelFile> { level, level, level, level });
    }

    /// <summary>Removes this process's trial data folder.</summary>
    public static void Clean()
    {
        if (dataDirectory != null && Directory.Exists(dataDirectory)) Directory.Delete(dataDirectory, recursive: true);
    }

    /// <summary>Canvas pixels to world units at the level's camera (80 to one at height 24).</summary>
    public static float WorldPerPixel(LevelFile level) => level.camera.height / Camera.CanvasHeight;
}
