using System.Collections;
using System.Numerics;
using Flindle.Engine;

namespace Flindle.Game;

/// <summary>Plays a level's reference solution the way a player would: abilities spent, ink
/// wiped, dots one per frame where the pen could put them, rulers dropped where they belong,
/// then start pressed.</summary>
public sealed class SolutionPlayer : Behaviour
{
    public SolutionSpec? Solution;

    /// <summary>Each dot, ruler and rubber point is also moved on its own by up to this far
    /// (world units) in a direction drawn from <see cref="JitterSeed"/>: an unsteady hand.</summary>
    public float JitterRadius;

    public int JitterSeed;

    /// <summary>Largest gap between two dots of a stroke; strokes are filled in to it.</summary>
    public const float DotSpacing = 0.2f;

    /// <summary>The rubber moves in half steps so it passes over every dot of a stroke it follows.</summary>
    public const float WipeSpacing = DotSpacing / 2;

    /// <summary>Frames the rubber may stay on one point; a pile of ink is wiped a dot a frame.</summary>
    const int MaxWipeFramesPerPoint = 12;

    public bool Done { get; private set; }

    /// <summary>Everything was drawn, placed and wiped before the balls were released.</summary>
    public bool ReadyBeforeRelease { get; private set; }

    /// <summary>Dots the pen could not place because something other than the background was
    /// under the pointer (a wall, a dustbin, a dot just drawn).</summary>
    public int SkippedDots { get; private set; }

    Random? shaky;

    public override void Start() => StartRoutine(Play());

    IEnumerator Play()
    {
        var lc = Scene.Find("GameController")?.GetComponent<LevelController>();
        var pen = Scene.Find("DrawManager")?.GetComponent<Drawmanager>();
        shaky = new Random(JitterSeed);
        yield return null;
        // Without a given solution, play the one stored with the level the scene spawned.
        var s = Solution ?? lc?.SpawnedLevel?.GetComponent<LevelInfo>()?.File.solution;
        if (lc == null || s == null) { Done = true; yield break; }

        foreach (var use in s.abilities)
        {
            Apply(lc, use);
            yield return null;
        }
        foreach (var stroke in s.wipe)
            foreach (var p in Dots(stroke, WipeSpacing))
            {
                var at = p + Shake();
                for (int k = 0; k < MaxWipeFramesPerPoint && Rub(at); k++) yield return null;
            }
        if (pen?.DrawPoints != null)
        {
            foreach (var stroke in s.strokes)
                foreach (var p in Dots(stroke))
                {
                    // The pen only leaves a dot where the pointer reaches the background first.
                    var at = p + Shake();
                    var hit = Scene.Physics.PointerRay(at, Scene.Camera.Z, Drawmanager.RayLength);
                    if (hit?.SceneObject.Tag == "Back")
                        Scene.Instantiate(pen.DrawPoints, hit.Point, pen.DrawPoints.Rotation);
                    else
                        SkippedDots++;
                    yield return null;
                }
        }
        foreach (var r in s.rulers)
        {
            var at = new Vector2(r.x, r.y) + Shake();
            if (r.kind >= 0 && r.kind < lc.rulers.Count)
                Scene.Instantiate(lc.rulers[r.kind], new Vector3(at, LevelScene.BackgroundDepth), lc.rulers[r.kind].Rotation);
            yield return null;
        }
        ReadyBeforeRelease = !lc.gameStarted;
        if (s.startAt is float t)
        {
            while (lc.timer > t && !lc.gameStarted) yield return null;
            if (!lc.gameStarted) lc.StartGravityGameButtonPressed();
        }
        Done = true;
    }

    /// <summary>The rubber held at a point: wipes the ink dot under it, if any.</summary>
    bool Rub(Vector2 at)
    {
        var hit = Scene.Physics.PointerRay(at, Scene.Camera.Z, Drawmanager.RayLength);
        if (hit?.SceneObject.Tag != "Draw" || hit.SceneObject.IsDestroyed) return false;
        Scene.Destroy(hit.SceneObject);
        return true;
    }

    Vector2 Shake()
    {
        if (JitterRadius <= 0 || shaky == null) return Vector2.Zero;
        var angle = shaky.NextDouble() * Math.Tau;
        // sqrt spreads the points evenly over the disc rather than bunching them at its centre
        var reach = JitterRadius * Math.Sqrt(shaky.NextDouble());
        return new Vector2((float)(Math.Cos(angle) * reach), (float)(Math.Sin(angle) * reach));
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
    public static IEnumerable<Vector2> Dots(List<float[]> stroke) => Dots(stroke, DotSpacing);

    public static IEnumerable<Vector2> Dots(List<float[]> stroke, float spacing)
    {
        for (int i = 0; i < stroke.Count; i++)
        {
            var p = new Vector2(stroke[i][0], stroke[i][1]);
            if (i > 0)
            {
                var q = new Vector2(stroke[i - 1][0], stroke[i - 1][1]);
                int steps = (int)MathF.Ceiling(Vector2.Distance(p, q) / spacing);
                for (int k = 1; k < steps; k++) yield return Vector2.Lerp(q, p, k / (float)steps);
            }
            yield return p;
        }
    }
}
