/*
 * Decides what a ball's arrival in a trigger means: a matching dustbin counts and destroys it,
 * while a mismatched dustbin or a catch zone ends the game. Both types look up the two controllers
 * on the "GameController" object in Start, and either may be absent. On a loss the level
 * controller gets the cause before its own GameOver call.
 */
using Flindle.Engine;

namespace Flindle.Game;

/// <summary>The dustbin's catch volume: takes one ball of its code, reports a wrong one.</summary>
public sealed class BucketController : Behaviour
{
    public SceneObject? myObject;
    public Animator? anim;
    public SceneObject? plane;
    public Material? mat;
    GameController? gc;
    LevelController? lc;
    /// <summary>
    /// Set by the first matching ball and cleared only in Start; while set, later balls are
    /// ignored, even those of a wrong code.
    /// </summary>
    bool flag;

    public bool IsFilled => flag;

    public override void Start()
    {
        var controller = Scene.Find("GameController");
        gc = controller?.GetComponent<GameController>();
        lc = controller?.GetComponent<LevelController>();
        flag = false;
        anim?.Play("BasketAnimation");
    }

    public override void OnTriggerEnter(Collider other)
    {
        var ball = other.SceneObject;
        if (ball.Tag != "Ball" || flag) return;
        var bc = ball.GetComponent<ballController>();
        if (bc == null) return;
        var bucket = myObject?.GetComponent<BucketObject>();
        // A dustbin without a BucketObject counts as a mismatch, so any coded ball loses there; a
        // ball without a ballController was already ignored above.
        if (bucket == null || bc.colorCode != bucket.bucketcode)
        {
            lc?.ReportLossCause(LossKind.WrongDustbin, myObject ?? SceneObject, ball);
            lc?.GameOver();
            gc?.GameOver();
            return;
        }
        flag = true;
        if (gc != null)
        {
            gc.BucketCounter++;
            gc.CheckIfAllDone();
        }
        lc?.BallOnBasketInrease();
        anim?.Play("BasketAnimation");
        var r = plane?.GetComponent<ShapeRenderer>();
        if (r != null && mat != null)
        {
            r.Material = mat;
            r.Colour = mat.Top;
        }
        Scene.Destroy(ball);
    }
}

/// <summary>A catch zone: every ball that enters it is a loss.</summary>
public sealed class DropBox : Behaviour
{
    GameController? gc;
    LevelController? lc;

    public override void Start()
    {
        var controller = Scene.Find("GameController");
        gc = controller?.GetComponent<GameController>();
        lc = controller?.GetComponent<LevelController>();
    }

    public override void OnTriggerEnter(Collider other)
    {
        // Unlike the dustbin, no flag stops repeats: a second ball runs the whole loss path again.
        if (other.SceneObject.Tag != "Ball") return;
        gc?.GameOver();
        // a catch zone nobody can see is the one below the screen
        lc?.ReportLossCause(GetComponent<ShapeRenderer>() == null ? LossKind.OffScreen : LossKind.Pit, SceneObject, other.SceneObject);
        lc?.GameOver();
    }
}
