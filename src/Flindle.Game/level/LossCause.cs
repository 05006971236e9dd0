using System.Collections;
using System.Numerics;
using Flindle.Engine;

namespace Flindle.Game;

/// <summary>What a lost ball ran into.</summary>
public enum LossKind { WrongDustbin, Pit, OffScreen }

public sealed partial class LevelController
{
    /// <summary>The lost panel's line that names what went wrong.</summary>
    public Label? GameOverCauseText;

    /// <summary>Canvas row where the interface below the play field begins; a ball that falls
    /// off the screen is flashed along it.</summary>
    public float PlayFieldBottom = Camera.CanvasHeight;

    /// <summary>How long the cause of a loss flashes before the lost panel eases in.</summary>
    public const float LossFlashSeconds = 0.6f;

    (LossKind Kind, SceneObject Where, SceneObject Ball)? reportedLoss;
    bool lossExplained, lossFlashing;

    /// <summary>Told by a dustbin or catch zone just before it calls <see cref="GameOver"/>.</summary>
    public void ReportLossCause(LossKind kind, SceneObject where, SceneObject ball) => reportedLoss = (kind, where, ball);

    /// <summary>The cause of a loss is still flashing; the lost panel waits for it.</summary>
    public bool LossFlashing => lossFlashing;

    /// <summary>An outcome happened or is on its way (the last dustbin filled, the win
    /// sequence running).</summary>
    public bool HasOutcome => isgameoversoundOn || (totalnumberBuckets > 0 && ballReached >= totalnumberBuckets);

    /// <summary>The first loss of the level names and flashes its cause; later ones keep it.</summary>
    void ExplainLoss()
    {
        var report = reportedLoss;
        reportedLoss = null;
        if (lossExplained) return;
        lossExplained = true;
        if (report is not var (kind, where, ball)) return;
        if (GameOverCauseText != null) GameOverCauseText.Text = LossLine(kind, ball.GetComponent<ballController>()?.colorCode);
        StartRoutine(Flash(Scene.Add(FlashOver(kind, where))));
    }

    IEnumerator Flash(SceneObject glow)
    {
        lossFlashing = true;
        glow.GetComponent<Animator>()?.Play("Flash");
        yield return Wait(LossFlashSeconds);
        lossFlashing = false;
        Scene.Destroy(glow);
    }

    public static string LossLine(LossKind kind, int? colorCode)
    {
        var ball = colorCode is int code ? "The " + Palette.CodeName(code).ToLowerInvariant() + " ball" : "A ball";
        return kind switch
        {
            LossKind.WrongDustbin => ball + " fell into the wrong dustbin",
            LossKind.Pit => ball + " fell into a pit",
            _ => "A ball fell off the screen",
        };
    }

    /// <summary>A red glow over the dustbin or pit that took the ball, or along the bottom of
    /// the play field for a ball that left the screen, blinking a few times.</summary>
    SceneObject FlashOver(LossKind kind, SceneObject where)
    {
        Vector2 centre, size;
        float z;
        var box = where.GetComponent<BoxCollider>();
        if (kind == LossKind.OffScreen || box == null)
        {
            var cam = Scene.Camera;
            var top = cam.CanvasToWorld(new Vector2(Camera.CanvasWidth / 2, PlayFieldBottom - 96));
            var bottom = cam.CanvasToWorld(new Vector2(Camera.CanvasWidth / 2, PlayFieldBottom));
            centre = (top + bottom) / 2;
            size = new Vector2(cam.ViewWidth, top.Y - bottom.Y);
            z = 0.45f; // behind the dustbins standing on the bottom edge
        }
        else
        {
            centre = where.Transform.Position2 + box.Offset;
            size = box.Size + new Vector2(0.3f);
            // in front of the dustbin or pit, behind the ball that fell in
            z = kind == LossKind.WrongDustbin ? 0.1f : 0.55f;
        }
        var o = new SceneObject("LossFlash");
        o.Transform.LocalPosition = new Vector3(centre, z);
        o.AddComponent(new ShapeRenderer
        {
            Kind = kind == LossKind.OffScreen ? ShapeKind.Box : ShapeKind.RoundedBox,
            Size = size,
            Colour = Palette.UiBad.WithAlpha(0.55f),
            Outline = Rgba.Hex(0xFFE3E3),
        });
        var anim = o.AddComponent(new Animator());
        const float t = LossFlashSeconds / 6;
        anim.Add(new AnimationClip("Flash",
            new Tween(TweenProperty.Alpha, 0f, 1f, t, 0, Ease.Linear),
            new Tween(TweenProperty.Alpha, 1f, 0.2f, t, t, Ease.Linear),
            new Tween(TweenProperty.Alpha, 0.2f, 1f, t, 2 * t, Ease.Linear),
            new Tween(TweenProperty.Alpha, 1f, 0.2f, t, 3 * t, Ease.Linear),
            new Tween(TweenProperty.Alpha, 0.2f, 1f, t, 4 * t, Ease.Linear),
            new Tween(TweenProperty.Alpha, 1f, 0f, t, 5 * t, Ease.InOutSine),
            new Tween(TweenProperty.Scale, 1f, 1.08f, 3 * t, 0, Ease.OutQuad),
            new Tween(TweenProperty.Scale, 1.08f, 1f, 3 * t, 3 * t, Ease.InOutSine)));
        return o;
    }
}
