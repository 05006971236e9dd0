using System.Collections;
using System.Numerics;
using Flindle.Engine;

namespace Flindle.Game;

/// <summary>Plays a level's reference solution the way a player would: dots one per frame,
/// rulers dropped where they belong, abilities spent, then start pressed.</summary>
public sealed class SolutionPlayer : Behaviour
{
    public SolutionSpec? Solution;

    /// <summary>Shifts every dot and ruler by this much (robustness trials).</summary>
    public Vector2 Jitter;

    /// <summary>Largest gap between two dots of a stroke; strokes are filled in to it.</summary>
    public const float DotSpacing = 0.2f;

    public bool Done { get; private set; }

    public override void Start() => StartRoutine(Play());

    IEnumerator Play()
    {
        var lc = Scene.Find("GameController")?.GetComponent<LevelController>();
        var pen = Scene.Find("DrawManager")?.GetComponent<Drawmanager>();
        var s = Solution;
        if (lc == null || s == null) { Done = true; yield break; }
        yield return null;

        foreach (var use in s.abilities)
        {
            Apply(lc, use);
            yield return null;
        }
        if (pen?.DrawPoints != null)
        {
            foreach (var stroke in s.strokes)
                foreach (var p in Dots(stroke))
                {
                    Scene.Instantiate(pen.DrawPoints, new Vector3(p + Jitter, LevelScene.BackgroundDepth), pen.DrawPoints.Rotation);
                    yield return null;
                }
        }
        foreach (var r in s.rulers)
        {
            if (r.kind >= 0 && r.kind < lc.rulers.Count)
                Scene.Instantiate(lc.rulers[r.kind], new Vector3(r.x + Jitter.X, r.y + Jitter.Y, LevelScene.BackgroundDepth), lc.rulers[r.kind].Rotation);
            yield return null;
        }
        if (s.startAt is float at)
        {
            while (lc.timer > at && !lc.gameStarted) yield return null;
            if (!lc.gameStarted) lc.StartGravityGameButtonPressed();
        }
        Done = true;
    }

    static void Apply(LevelController lc, AbilityUse use)
    {
        switch (use.ability)
        {
            case "timer":
                lc.OnTimerSkillButtonPressed();
                break;
            case "eraser":
                var wall = Nearest(lc.Scene.FindObjectsWithTag("Wall"), use.x, use.y);
                if (wall != null && saveload.scisserAbility > 0)
                {
                    saveload.scisserAbility--;
                    lc.eraserToolCounter++;
                    lc.Scene.Destroy(wall);
                    lc.UpdateUI();
                }
                break;
            case "hand":
                var bin = Nearest(lc.Scene.FindObjectsWithTag("BucketPrefab"), use.x, use.y);
                if (bin != null && saveload.handAbility > 0)
                {
                    saveload.handAbility--;
                    lc.handToolCounter++;
                    bin.Transform.Position = new Vector3(use.toX, use.toY, bin.Transform.Position.Z);
                    lc.UpdateUI();
                }
                break;
        }
    }

    static SceneObject? Nearest(List<SceneObject> objects, float x, float y) =>
        objects.OrderBy(o => Vector2.DistanceSquared(o.Transform.Position2, new Vector2(x, y))).FirstOrDefault();

    /// <summary>The stroke's points with gaps filled in, as a steady hand would draw them.</summary>
    public static IEnumerable<Vector2> Dots(List<float[]> stroke)
    {
        for (int i = 0; i < stroke.Count; i++)
        {
            var p = new Vector2(stroke[i][0], stroke[i][1]);
            if (i > 0)
            {
                var q = new Vector2(stroke[i - 1][0], stroke[i - 1][1]);
                int steps = (int)MathF.Ceiling(Vector2.Distance(p, q) / DotSpacing);
                for (int k = 1; k < steps; k++) yield return Vector2.Lerp(q, p, k / (float)steps);
            }
            yield return p;
        }
    }
}
