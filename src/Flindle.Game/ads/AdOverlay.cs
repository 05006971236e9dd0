using System.Globalization;
using Flindle.Engine;

namespace Flindle.Game.Ads;

/// <summary>The full-screen ad the game draws over whatever scene is up: the creative, a
/// countdown, then a close button. The scene underneath is paused while it shows and the
/// overlay's opaque backdrop takes every press, so nothing reaches the play area. Lives for the
/// whole process; the first instance registers itself, a later duplicate removes itself.</summary>
public sealed class AdOverlay : Behaviour, IAdScreen
{
    public static AdOverlay? Instance;

    public const float InterstitialSeconds = 5f, RewardedSeconds = 15f;

    // whatever a creative says is shown as text, cut to fit its box
    public const int MaxTitle = 40, MaxText = 140;

    static readonly Rgba Backdrop = Rgba.Hex(0x0B121B);

    AdCreative? creative;
    AdFormat format;
    IAdShowListener? listener;
    Scene? shownOn;
    double left, total;
    bool clicked;

    Panel? root;
    Label? countdown, status, action;
    Button? close;
    Widget? bar;

    public bool Busy => listener != null;

    public override void Awake()
    {
        if (Instance != null && !Instance.SceneObject.IsDestroyed && Instance.SceneObject.Scene != null)
        {
            Scene.Destroy(SceneObject);
            return;
        }
        Instance = this;
        SceneObject.DontDestroyOnLoad = true;
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void Show(AdCreative ad, AdFormat kind, IAdShowListener to)
    {
        if (Busy)
        {
            Tell(to, "FailedToOpen", l => l.FailedToOpen("an ad is already showing"));
            return;
        }
        if (Runtime.ActiveScene is not { } scene)
        {
            Tell(to, "FailedToOpen", l => l.FailedToOpen("no scene to show the ad on"));
            return;
        }
        creative = ad;
        format = kind;
        listener = to;
        clicked = false;
        total = left = kind == AdFormat.Rewarded ? RewardedSeconds : InterstitialSeconds;
        Build();
        AttachTo(scene);
        ShowCountdown();
        Tell(to, "Opened", l => l.Opened());
        Tell(to, "Impression", l => l.Impression());
    }

    public override void Update()
    {
        if (!Busy) return;
        // the overlay follows the game if a scene is loaded under it
        if (Runtime.ActiveScene is { } scene && scene != shownOn) AttachTo(scene);
        if (left > 0)
        {
            left -= DeltaTime;
            if (left <= 0)
            {
                left = 0;
                if (format == AdFormat.Rewarded) Tell(listener!, "Rewarded", l => l.Rewarded());
            }
            ShowCountdown();
        }
        if (Input.BackKeyDown && left <= 0) Close();
    }

    void AttachTo(Scene scene)
    {
        if (shownOn != null) shownOn.Paused = false;
        shownOn = scene;
        scene.Paused = true;
        // added last, so it is drawn over everything and hit first
        scene.Canvas.Add(root!);
    }

    void OnCreativeTapped()
    {
        if (!Busy || clicked) return;
        clicked = true;
        AudioManager.PlaySound("Click");
        action!.Text = OpensAfter(creative!.Target);
        Tell(listener!, "Clicked", l => l.Clicked());
    }

    void Close()
    {
        if (!Busy || left > 0) return;
        AudioManager.PlaySound("Click");
        var was = listener!;
        var target = clicked ? TargetScene(creative!.Target) : null;
        root?.Parent?.Remove(root);
        if (shownOn != null) shownOn.Paused = false;
        shownOn = null;
        listener = null;
        creative = null;
        Tell(was, "Closed", l => l.Closed());
        if (target is int index) Runtime.LoadScene(index);
    }

    /// <summary>The scene a clicked creative opens; anything else opens nothing.</summary>
    public static int? TargetScene(string target) => target switch
    {
        "arena" => FlindleGame.ArenaScene,
        "shop" => FlindleGame.ShopScene,
        "level" => FlindleGame.LevelMapScene,
        _ => null,
    };

    static string CallToAction(string target) => target switch
    {
        "arena" => "PLAY THE ARENA",
        "shop" => "OPEN THE SHOP",
        "level" => "SEE THE LEVELS",
        _ => "NICE!",
    };

    static string OpensAfter(string target) => TargetScene(target) == null ? "Thanks!" : "Opens when the ad ends";

    /// <summary>The picture drawn for a creative's art name; an unknown name gets a plain one.</summary>
    public static string ArtSprite(string art) => art switch
    {
        "arena" => "ad-arena",
        "level" => "ad-level",
        "chest" => "ad-chest",
        _ => "ad",
    };

    static Rgba ArtColour(string art) => art switch
    {
        "arena" => Rgba.Hex(0x5B3FC4),
        "level" => Rgba.Hex(0x1F8A9E),
        "chest" => Rgba.Hex(0xB5651D),
        _ => Rgba.Hex(0x34495E),
    };

    static string Cut(string s, int max)
    {
        s = new string(s.Where(c => !char.IsControl(c)).ToArray()).Trim();
        return s.Length <= max ? s : s[..(max - 1)].TrimEnd() + "…";
    }

    void Build()
    {
        var ad = creative!;
        var r = new Panel("AdOverlay", new UiRect(0, 0, Camera.CanvasWidth, Camera.CanvasHeight)) { Fill = Backdrop, BlocksPointer = true };

        // top row: what this is, and the countdown that turns into the close button
        var tag = r.Add(UiKit.Panel("AdTag", new UiRect(40, 60, 150, 76), Palette.UiWarn, 38));
        tag.Add(new Label("Text", new UiRect(0, 0, 150, 76), "AD", 46) { Colour = Palette.UiTextDark, Shadow = Rgba.Clear });
        var kindText = format == AdFormat.Rewarded ? "Rewarded video" : "Sponsored";
        r.Add(UiKit.Text("Kind", new UiRect(210, 60, 520, 76), kindText, 44, Palette.UiText.WithAlpha(0.7f), TextAlign.Left));
        var ring = r.Add(UiKit.Panel("Countdown", new UiRect(900, 50, 120, 120), Rgba.Hex(0x26384C), 60));
        ring.Border = Palette.UiWarn;
        ring.BorderWidth = 6;
        countdown = ring.Add(UiKit.Text("Seconds", new UiRect(0, 0, 120, 120), "", 60));
        close = r.Add(UiKit.Button("CloseButton", new UiRect(900, 50, 120, 120), Close, icon: "close", fill: Rgba.Hex(0x3B4A5C)));
        close.CornerRadius = 60;

        // the creative: one big card, every part of it a tap on the ad
        var colour = ArtColour(ad.Art);
        var card = r.Add(new Button("Creative", new UiRect(70, 240, 940, 1330), OnCreativeTapped)
        {
            Fill = colour,
            CornerRadius = 60,
            Border = Rgba.Hex(0xFFFFFF, 0.25f),
            BorderWidth = 6,
        });
        var stage = card.Add(UiKit.Panel("Stage", new UiRect(50, 50, 840, 700), Rgba.Hex(0x000000, 0.18f), 44));
        stage.Add(new Image("Art", new UiRect(90, 20, 660, 660), ArtSprite(ad.Art)));
        card.Add(UiKit.Text("Title", new UiRect(50, 790, 840, 130), Cut(ad.Title, MaxTitle), 76));
        card.Add(UiKit.Text("Text", new UiRect(70, 920, 800, 190), Cut(ad.Text, MaxText), 46, Palette.UiText.WithAlpha(0.88f)));
        var pill = card.Add(UiKit.Panel("Action", new UiRect(170, 1140, 600, 130), Palette.UiWarn, 65));
        action = pill.Add(new Label("Text", new UiRect(0, 0, 600, 130), CallToAction(ad.Target), 50) { Colour = Palette.UiTextDark, Shadow = Rgba.Clear });

        // bottom: how far the ad has run, and what waiting earns
        var track = r.Add(UiKit.Panel("Progress", new UiRect(70, 1630, 940, 28), Rgba.Hex(0x26384C), 14));
        bar = track.Add(UiKit.Panel("Bar", new UiRect(0, 0, 0, 28), Palette.UiWarn, 14));
        status = r.Add(UiKit.Text("Status", new UiRect(70, 1690, 940, 110), "", 48, Palette.UiText.WithAlpha(0.85f)));
        root = r;
    }

    void ShowCountdown()
    {
        int seconds = (int)Math.Ceiling(left);
        countdown!.Text = seconds.ToString(CultureInfo.InvariantCulture);
        countdown.Parent!.SetActive(left > 0);
        close!.SetActive(left <= 0);
        bar!.Rect = bar.Rect with { W = (float)(940 * (1 - left / total)) };
        status!.Text = (format, left > 0) switch
        {
            (AdFormat.Rewarded, true) => "Reward in " + seconds.ToString(CultureInfo.InvariantCulture) + " s",
            (AdFormat.Rewarded, false) => "Reward earned! Close the ad",
            (_, true) => "You can close this ad in " + seconds.ToString(CultureInfo.InvariantCulture) + " s",
            _ => "Close the ad to go on",
        };
    }

    static void Tell(IAdShowListener l, string what, Action<IAdShowListener> call) =>
        Faults.Guard("ad listener " + what, () => call(l));
}
