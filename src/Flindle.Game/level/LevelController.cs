/*
 * Runs one play of a level, from spawning its template to releasing the balls and reloading the
 * scene. Start loads the record, spawns a template, counts its balls and buckets, and sizes the
 * countdown from that count. Update then lowers the countdown; once it falls below zero, whether
 * by running out or by the start button, the balls are let go and the rulers locked. Arrivals
 * reported through BallOnBasketInrease lead to the win sequence, which advances the saved record,
 * so the navigation methods only need to load a scene.
 */
using System.Collections;
using Flindle.Engine;

namespace Flindle.Game;

/// <summary>The level scene's controller: start sequence, countdown, release, navigation.</summary>
public sealed partial class LevelController : Behaviour
{
    // Level choice and level content
    public bool levelMode = true;
    /// <summary>
    /// Template numbers are 1-based here and in the record, so template k sits at index k - 1.
    /// </summary>
    public List<Prefab> Levels = new();
    public List<SceneObject> balls = new();
    public int totalnumberBalls;
    public List<SceneObject> buckets = new();
    public int totalnumberBuckets;
    public List<Prefab> rulers = new();
    public List<Material> bgMaterials = new();
    public SceneObject? BackgroundPlane;

    // Countdown and play state
    public float timer;
    public bool gameStarted;
    public int ballReached;
    public bool nearEndTimer;
    public bool redTimer;
    /// <summary>
    /// Seconds left at the start press, from which WonEffect works out the time bonus. It stays 0
    /// when the countdown runs out by itself, and the bonus is then 0.
    /// </summary>
    public float timerformoney;
    public Label? counterText;
    public Widget? TimerCanvas;
    public Widget? StartButton;
    public Widget? RightSkill, LeftSkill;
    public Label? LevelTextSkill;
    public bool onScaleTouch;
    public Widget? ScaleUI;
    public Widget? PlayTutPannel;

    // Outcome
    public Widget? GameWonPannel, GameOverPannel;
    public SceneObject? updateWonLooseScript;
    public Label? GameWonTextMoney, MoneyText;
    /// <summary>
    /// The payout of this outcome, not the player's balance, which is saveload.money.
    /// </summary>
    public int money;
    public bool isgamewonsoundOn, isgameoversoundOn, isGameOver;

    // Abilities
    public int handToolCounter, eraserToolCounter, timerToolCounter;
    public bool handAbilityActive, eraserTool;
    public Label? ScisserTextSkill, HandTextSkill, TimerTextSkill, AddTimerText;

    // Play time and time ledger
    public int levelTimeGone;
    public string currentLevelTimePlayed = "";
    public List<string> items = new();

    // Level-end ad offers
    public Widget? WatchAdsWonButton, WatchAdsLoseButton;

    /// <summary>The level template spawned by this scene.</summary>
    public SceneObject? SpawnedLevel { get; private set; }

    /// <summary>Template sets of fewer than this have no random pool of their own.</summary>
    const int MinTemplatesForRandomPool = 4;

    /// <summary>
    /// The order matters: the record must be loaded before a template is chosen, the template
    /// spawned before its balls are counted, and the balls counted before the timer is set.
    /// UpdateUI and CheckTutorial also read what InitializeLevel leaves behind.
    /// </summary>
    public override void Start()
    {
        saveload.Load();
        WatchAdsLoseButton?.SetActive(false);
        WatchAdsWonButton?.SetActive(false);
        levelTimeGone = 0;
        InitializeLevel();
        GetNumberOfBallsAndBucket();
        InitializeTimer();
        nearEndTimer = false;
        isgameoversoundOn = false;
        isgamewonsoundOn = false;
        UpdateUI();
        CheckTutorial();
        CheckAccount();
        StartRoutine(AdsTimePlayedTimer());
        InitializeClaimCounter();
        ChangeBGRandom();
    }

    public void InitializeLevel()
    {
        int n = Levels.Count;
        // With no templates nothing is spawned: SpawnedLevel stays null and PlayedTemplate stays
        // 0, which ImageSetUp rejects.
        if (n == 0) return;
        int k = saveload.loadlevel;
        if (k < 1)
        {
            // Never written by the game itself: a damaged record starts over at the first template.
            Log.Write($"stored level template {k} is below 1; starting from template 1");
            saveload.loadlevel = 1;
            saveload.Save();
            k = 1;
        }
        // an earlier template picked on the level map is played instead, the record untouched
        if (levelMode && LevelChoice.Replay(n) is int replay)
        {
            Replaying = true;
            k = replay;
        }
        // A number beyond the template set, or a scene with levelMode off, falls through to the
        // random pick below.
        if (k <= n && levelMode)
        {
            PlayedTemplate = k;
            Spawn(Levels[k - 1]);
            return;
        }
        saveload.levelMode = false;
        // The upper bound is exclusive: ten templates draw from 3 to 9, three templates from 1 to
        // 3. The pick is stored, so a reload after a loss looks up the same number.
        saveload.loadlevel = n >= MinTemplatesForRandomPool ? Random.Next(3, n) : Random.Next(1, n + 1);
        saveload.Save();
        PlayedTemplate = saveload.loadlevel;
        Spawn(Levels[PlayedTemplate - 1]);
    }

    void Spawn(Prefab template)
    {
        SpawnedLevel = Scene.Instantiate(template);
        if (SpawnedLevel.GetComponent<LevelInfo>() is { } info)
        {
            Scene.Camera.Center = new System.Numerics.Vector2(info.File.camera.x, info.File.camera.y);
            Scene.Camera.ViewHeight = info.File.camera.height;
        }
    }

    /// <summary>
    /// The lists are a snapshot taken after spawning; a ball destroyed later stays in its list, so
    /// users must check for that.
    /// </summary>
    public void GetNumberOfBallsAndBucket()
    {
        balls = Scene.FindObjectsWithTag("Ball");
        totalnumberBalls = balls.Count;
        buckets = Scene.FindObjectsWithTag("BucketPrefab");
        totalnumberBuckets = buckets.Count;
    }

    public void InitializeTimer()
    {
        gameStarted = false;
        // Thirty seconds a ball: three balls give 90, shown as 1:30.
        timer = 30 * totalnumberBalls;
        ballReached = 0;
        StartButton?.SetActive(true);
        GameWonPannel?.SetActive(false);
        GameOverPannel?.SetActive(false);
        RemoveHandAbilityFromDustbins();
        RemoveEraserToolFromWalls();
        updateWonLooseScript?.SetActive(false);
        handToolCounter = 0;
        eraserToolCounter = 0;
        timerToolCounter = 0;
        // Kinematic bodies ignore gravity, which holds the balls in place until
        // ActivateKinematics.
        foreach (var b in balls)
        {
            var rb = b.GetComponent<RigidBody>();
            if (rb != null) rb.IsKinematic = true;
        }
    }

    /// <summary>
    /// Besides refreshing the labels this writes the record to storage.
    /// </summary>
    public void UpdateUI()
    {
        if (ScisserTextSkill != null) ScisserTextSkill.Text = saveload.scisserAbility.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (HandTextSkill != null) HandTextSkill.Text = saveload.handAbility.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (TimerTextSkill != null) TimerTextSkill.Text = saveload.timerAbility.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (LevelTextSkill != null) LevelTextSkill.Text = (Replaying ? PlayedTemplate : saveload.level).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (MoneyText != null) MoneyText.Text = saveload.money.ToString(System.Globalization.CultureInfo.InvariantCulture);
        saveload.Save();
    }

    public void ChangeBGRandom()
    {
        if (bgMaterials.Count == 0) return;
        int i = Random.Next(0, bgMaterials.Count);
        var r = BackgroundPlane?.GetComponent<ShapeRenderer>();
        if (r != null) r.Material = bgMaterials[i];
    }

    /// <summary>The countdown text: whole minutes, then the remaining seconds rounded half to even.</summary>
    public static (int M, int S) DisplayParts(float timer)
    {
        // 119.6 gives (1, 60), which CounterLabel turns into 2:00. Below zero the floor gives
        // minute -1, which still passes the m <= 0 test in Update.
        int m = (int)MathF.Floor(timer / 60f);
        int s = (int)MathF.Round(timer % 60f, MidpointRounding.ToEven);
        return (m, s);
    }

    public static string CounterLabel(float timer)
    {
        var (m, s) = DisplayParts(timer);
        // 59.5 s and up rounds to 60 seconds; show that as the next whole minute.
        if (s == 60) { m++; s = 0; }
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        return m.ToString(inv) + ":" + s.ToString("00", inv);
    }

    public override void Update()
    {
        timer -= DeltaTime;
        var (m, s) = DisplayParts(timer);
        // True from just under 11.5 seconds, since 11.4 rounds to 11; the flag keeps a second
        // colour routine from starting on the next frame.
        if (m <= 0 && s <= 11 && !nearEndTimer)
        {
            Log.Write("Timer start");
            nearEndTimer = true;
            StartRoutine(ChangeTimerColour());
        }
        if (counterText != null) counterText.Text = CounterLabel(timer);
        // The test is strictly below zero, and gameStarted makes the release happen once although
        // the timer goes on falling.
        if (timer < 0 && !gameStarted)
        {
            TimerCanvas?.SetActive(false);
            StartButton?.SetActive(false);
            gameStarted = true;
            ActivateKinematics();
            DeactivateRulerDrags();
            RightSkill?.SetActive(false);
            LeftSkill?.SetActive(false);
        }
        PickTargets();
        ShowArmedTools();
        if (Input.BackKeyDown)
            Runtime.LoadScene(FlindleGame.MainMenuScene);
    }

    public IEnumerator ChangeTimerColour()
    {
        // The timer is tested only before each wait, so the last beat can sound after the
        // countdown ends. After an early start press the loop ends at once. Despite its name,
        // redTimer is true in the white phase.
        while (timer > 0)
        {
            yield return Wait(1f);
            redTimer = !redTimer;
            if (counterText != null)
            {
                counterText.Colour = redTimer ? new Rgba(1, 1, 1, 1) : new Rgba(1, 0, 0, 1);
                counterText.Scale = redTimer ? 1.1f : 1.3f;
            }
            AudioManager.PlaySound("TimerCountdown");
        }
    }

    public void StartGravityGameButtonPressed()
    {
        PlayTutPannel?.SetActive(false);
        // The remaining time must be copied before the timer is zeroed. A press with 41 seconds
        // left gives a bonus of 20 (20.5 rounded to even). The release itself follows in Update,
        // as when time runs out.
        timerformoney = timer;
        timer = 0;
        AudioManager.PlaySound("Click");
    }

    public void ActivateKinematics()
    {
        foreach (var b in balls)
        {
            if (b.IsDestroyed || b.Scene == null) continue;
            var rb = b.GetComponent<RigidBody>();
            if (rb != null) rb.IsKinematic = false;
        }
    }

    public void DeactivateRulerDrags()
    {
        PlayTutPannel?.SetActive(false);
        // Shapes are looked up at release, not at the start, so those added during the countdown
        // are covered too.
        foreach (var o in Scene.FindObjectsWithTag("Shapes"))
        {
            var drag = o.GetComponent<DragObject>();
            if (drag != null) drag.dragActivate = false;
        }
    }

    public void BallOnBasketInrease()
    {
        if (!levelMode) return;
        ballReached++;
        // The target is the number of buckets, not balls. Equality starts the win sequence once:
        // with two buckets the second arrival wins, and a third makes the count 3 and does
        // nothing.
        if (ballReached == totalnumberBuckets) StartRoutine(WonEffect());
    }

    public void ResetGame() => Scenes.ClickAndLoad(Runtime, Scene.BuildIndex);
    /// <summary>
    /// Loads the same scene as ResetGame; the next level comes from LevelChange, which has already
    /// advanced the record or cleared the replay choice.
    /// </summary>
    public void NextButton() => Scenes.ClickAndLoad(Runtime, Scene.BuildIndex);
    public void ShopButtonPressed() => Scenes.ClickAndLoad(Runtime, FlindleGame.ShopScene);
    public void MenuButtonPressed() => Scenes.ClickAndLoad(Runtime, FlindleGame.MainMenuScene);

}
