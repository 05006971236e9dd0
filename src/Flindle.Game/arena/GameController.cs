using System.Globalization;
using Flindle.Engine;

namespace Flindle.Game;

/// <summary>The colour-match arena: one to three pairs of a ball and the dustbin of its colour
/// at spawn points, a set of shapes to arrange, a countdown, and the balls let go by the
/// release button or the countdown. Every stage comes from a stage number shown on screen.</summary>
public sealed class GameController : Behaviour
{
    public List<Prefab> balls = new();
    public List<Prefab> Buckets = new();
    public List<SceneObject> ballsPosition = new();
    public List<SceneObject> bucketPosition = new();
    public List<Material> collors = new();
    public int[] coloursSelected = Array.Empty<int>();
    public int[] bucketOccupiedPosition = Array.Empty<int>();
    public int[] ballOccupiedPosition = Array.Empty<int>();
    public SceneObject?[] ballGO = Array.Empty<SceneObject?>();
    public SceneObject?[] basketGO = Array.Empty<SceneObject?>();
    public int maxBuckets;
    public int BucketCounter;
    public Widget? WonPannel;
    public Widget? LoosePannel;
    public int range = 4;
    public Widget? TimerCanvas;
    public Label? counterText;
    public int timer;
    public float counter;
    public bool gravityOn;
    public Prefab? ShapesSet;
    public SceneObject? ShapesPosition;

    /// <summary>Makes the shapes set of a stage number for the pairs' slopes (-1 left, 1 right).</summary>
    public Func<int, IReadOnlyList<int>, Prefab>? ShapesFor;

    /// <summary>Lays out what the stage number draws besides the pairs (where the balls hang,
    /// the pegs), before the pairs are placed.</summary>
    public Action<GameController, int>? LayoutFor;

    /// <summary>Why a stage number may not be played (it has no winning arrangement, or is won
    /// without a move), or null when it may; none checks nothing (the check's own stages).</summary>
    public Func<int, string?>? Unfit;

    /// <summary>The number to build at the scene's start; none draws one.</summary>
    public int? FirstStage;

    /// <summary>Shows the stage number.</summary>
    public Label? StageText;

    /// <summary>Log lines off, for the stages the check plays by the thousand.</summary>
    public bool Quiet;

    /// <summary>Most stage numbers tried before one is kept.</summary>
    public const int MaxRedraws = 40;

    public int Stage { get; private set; }

    /// <summary>Losses reported since the last replay.</summary>
    public int Losses { get; private set; }

    public bool Won => maxBuckets > 0 && BucketCounter == maxBuckets;

    /// <summary>The countdown's last seconds tick, once each.</summary>
    int lastTick = int.MaxValue;

    public override void Start()
    {
        Stage = Checked(ArenaStage.Of(FirstStage ?? ArenaStage.Fresh(Random)), ArenaStage.Redraws);
        BuildStage();
        timer = maxBuckets * 30 + 30;
        counter = timer;
        TimerCanvas?.SetActive(true);
        gravityOn = false;
        WonPannel?.SetActive(false);
        LoosePannel?.SetActive(false);
        ClearShapes();
    }

    /// <summary>The first of the numbers, from the given one on, that has a winning arrangement.</summary>
    int Checked(int stage, Func<int, IEnumerable<int>> next)
    {
        foreach (var other in next(stage).Take(MaxRedraws))
        {
            if (Unfit?.Invoke(stage) is not { } why) return stage;
            Write($"Stage {stage} {why}: drawn again as {other}");
            stage = other;
        }
        return stage;
    }

    void BuildStage()
    {
        var random = ArenaStage.LayoutRandom(Stage);
        maxBuckets = random.Next(1, range);
        Write(maxBuckets + " Length");
        coloursSelected = new int[maxBuckets];
        for (int i = 0; i < maxBuckets; i++)
        {
            int c;
            do c = random.Next(0, collors.Count);
            while (coloursSelected.Contains(c));
            coloursSelected[i] = c;
        }
        bucketOccupiedPosition = Enumerable.Repeat(999, maxBuckets).ToArray();
        for (int i = 0; i < maxBuckets; i++)
        {
            int p;
            do p = random.Next(0, bucketPosition.Count);
            while (bucketOccupiedPosition.Contains(p));
            bucketOccupiedPosition[i] = p;
        }
        ballOccupiedPosition = (int[])bucketOccupiedPosition.Clone();
        basketGO = new SceneObject?[maxBuckets];
        ballGO = new SceneObject?[maxBuckets];
        LayoutFor?.Invoke(this, Stage);
        SpawnPairs();
        ShapesSet = ShapesFor?.Invoke(Stage, Slopes());
        ShowStage();
    }

    /// <summary>Which way each pair's ball must be turned to reach its dustbin.</summary>
    public int[] Slopes() => Enumerable.Range(0, maxBuckets)
        .Select(i => MathF.Sign(bucketPosition[bucketOccupiedPosition[i]].Transform.Position.X - ballsPosition[ballOccupiedPosition[i]].Transform.Position.X))
        .ToArray();

    void SpawnPairs()
    {
        for (int i = 0; i < maxBuckets; i++)
        {
            var c = coloursSelected[i];
            var bin = Scene.Instantiate(Buckets[c], bucketPosition[bucketOccupiedPosition[i]].Transform.Position, Buckets[c].Rotation);
            if (bin.GetComponent<BucketObject>() is { } tag) tag.bucketcode = c;
            basketGO[i] = bin;
        }
        for (int i = 0; i < maxBuckets; i++)
        {
            var c = coloursSelected[i];
            var ball = Scene.Instantiate(balls[c], ballsPosition[ballOccupiedPosition[i]].Transform.Position, balls[c].Rotation);
            if (ball.GetComponent<RigidBody>() is { } rb) rb.IsKinematic = true;
            if (ball.GetComponent<ballController>() is { } tag) tag.colorCode = c;
            ballGO[i] = ball;
        }
    }

    public override void Update()
    {
        counter -= DeltaTime;
        int m = (int)(counter / 60), s = (int)(counter % 60);
        if (counterText != null) counterText.Text = "0" + m.ToString(CultureInfo.InvariantCulture) + ":" + s.ToString(CultureInfo.InvariantCulture);
        if (!gravityOn) TickLastSeconds(m, s);
        if (counter < 0 && !gravityOn) Release();
        if (Input.BackKeyDown) ChangeScene();
    }

    void TickLastSeconds(int m, int s)
    {
        bool nearEnd = m == 0 && s < 10;
        if (counterText != null) counterText.Colour = nearEnd ? Palette.UiWarn : Rgba.White;
        if (!nearEnd || s >= lastTick) return;
        lastTick = s;
        AudioManager.PlaySound("TimerCountdown");
    }

    void Release()
    {
        TimerCanvas?.SetActive(false);
        gravityOn = true;
        foreach (var ball in ballGO)
            if (ball is { IsDestroyed: false } && ball.GetComponent<RigidBody>() is { } rb) rb.IsKinematic = false;
    }

    /// <summary>A dustbin took a ball of its colour and raised the counter.</summary>
    public void CheckIfAllDone()
    {
        Write(maxBuckets + "|" + BucketCounter);
        if (BucketCounter != maxBuckets) return;
        Show(WonPannel, LoosePannel, "Won");
    }

    /// <summary>A ball went into a dustbin of another colour or a catch zone.</summary>
    public void GameOver()
    {
        Write("GameOver");
        Losses++;
        Show(LoosePannel, WonPannel, "Lost");
    }

    /// <summary>The latest outcome's panel, alone; its sound once as it comes up.</summary>
    void Show(Widget? panel, Widget? other, string sound)
    {
        other?.SetActive(false);
        if (panel == null || panel.ActiveSelf) return;
        panel.SetActive(true);
        if (!Quiet) AudioManager.PlaySound(sound);
    }

    public void StartGravity() => Release();

    /// <summary>The same stage again: the pairs where they began, no ink, the shapes where the
    /// player left them.</summary>
    public void Reset()
    {
        counter = timer;
        lastTick = int.MaxValue;
        WonPannel?.SetActive(false);
        LoosePannel?.SetActive(false);
        BucketCounter = 0;
        Losses = 0;
        foreach (var o in ballGO.Concat(basketGO))
            if (o is { IsDestroyed: false }) Scene.Destroy(o);
        foreach (var dot in Scene.FindObjectsWithTag("Draw")) Scene.Destroy(dot);
        SpawnPairs();
        TimerCanvas?.SetActive(true);
        gravityOn = false;
        foreach (var ball in ballGO)
            if (ball?.GetComponent<RigidBody>() is { } rb) rb.IsKinematic = true;
    }

    /// <summary>The same stage with its shapes set as it came.</summary>
    public void ClearShapes()
    {
        Reset();
        foreach (var shape in Scene.FindObjectsWithTag("Shapes")) Scene.Destroy(shape);
        if (ShapesSet != null && ShapesPosition != null)
            Scene.Instantiate(ShapesSet, ShapesPosition.Transform.Position, ShapesPosition.Transform.Rotation);
    }

    /// <summary>The same pairs with a fresh set of shapes: a new stage number.</summary>
    public void NewShapes()
    {
        var before = Stage;
        Stage = Checked(ArenaStage.FreshShapes(Stage, Random), s => Enumerable.Range(0, MaxRedraws).Select(_ => ArenaStage.FreshShapes(s, Random)));
        // a layout whose other shape sets all failed keeps the set it had, which has a win
        if (Unfit?.Invoke(Stage) != null) Stage = before;
        ShapesSet = ShapesFor?.Invoke(Stage, Slopes());
        ShowStage();
        ClearShapes();
    }

    void ShowStage()
    {
        if (StageText != null) StageText.Text = "Stage " + Stage.ToString(CultureInfo.InvariantCulture);
    }

    public void ChangeScene() => Runtime.LoadScene(FlindleGame.MainMenuScene);

    void Write(string line)
    {
        if (!Quiet) Log.Write(line);
    }
}
