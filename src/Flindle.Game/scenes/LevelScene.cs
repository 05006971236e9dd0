/*
 * Assembles a playable level: camera, background plane, pen, controller and canvas widgets, plus
 * small behaviours that keep some widgets in step with the game. Build creates the controller and
 * the pen first, because buttons take their methods as click handlers; BuildInterface then makes
 * the widgets and stores them in the controller's fields. The pen, its undo history and the
 * controller join the scene only after that. Key shortcuts are wired at the end of the interface,
 * since they look finished widgets up by path. A renamed widget can therefore lose its key without
 * an error.
 */
using System.Numerics;
using Flindle.Engine;

namespace Flindle.Game;

/// <summary>Carries the level file a spawned level template was made from.</summary>
public sealed class LevelInfo : Component
{
    /// <summary>
    /// LevelHint reads the teaching line through this, from the component on the spawned level. It
    /// can be set only while the component is being created, and is otherwise an empty LevelFile
    /// instead of null.
    /// </summary>
    public LevelFile File { get; init; } = new();
}

/// <summary>Builds the level scene: background, controller, and the whole interface.</summary>
public static class LevelScene
{
    public const float BackgroundDepth = 5f;

    /// <summary>The top bar's height and the tool row's top edge: the play area lies between.</summary>
    public const float TopBarHeight = 176, ToolRowTop = 1530;

    /// <summary>The background plane behind a stage, which the pen's ray finds where a dot may go.</summary>
    public static SceneObject AddBackground(Scene scene)
    {
        var back = new SceneObject("Back", "Back");
        back.Transform.LocalPosition = new Vector3(0, 0, BackgroundDepth);
        // Starts with the first background, so the palette needs at least one. Build also hands
        // the controller this object and the full list of materials.
        back.AddComponent(new ShapeRenderer { Kind = ShapeKind.Plane, Material = Palette.Backgrounds[0] });
        back.AddComponent(new BoxCollider { Size = new Vector2(200, 200), QueryOnly = true });
        scene.Add(back);
        return back;
    }

    /// <summary>
    /// Uses the game's own level list and drops the controller that the other overload returns;
    /// call that one to supply levels or to keep the controller.
    /// </summary>
    public static void Build(Scene scene) => Build(scene, LevelContent.Levels);

    public static LevelController Build(Scene scene, IReadOnlyList<LevelFile> levels)
    {
        scene.Camera.Center = Vector2.Zero;
        scene.Camera.ViewHeight = LevelContent.DefaultViewHeight;
        Scenes.AddAudioManager(scene);

        var back = AddBackground(scene);

        // ToList builds the prefabs right here, one per level file and in the order of the files,
        // not when a level is first played. The hint pictures are made from the same list, so both
        // inputs have to stay the same one.
        var lc = new LevelController
        {
            Levels = levels.Select(LevelBuilder.ToPrefab).ToList(),
            rulers = LevelBuilder.Rulers(),
            bgMaterials = Palette.Backgrounds.ToList(),
            BackgroundPlane = back,
            AllHints = HintUi.Pictures(levels),
        };
        // The pen must exist before the interface because the tool buttons call its methods, yet
        // it joins the scene only afterwards, when BuildInterface has created its undo history.
        var pen = new Drawmanager { DrawPoints = Drawmanager.DotTemplate() };
        BuildInterface(scene, lc, pen);
        var drawing = new SceneObject("DrawManager");
        drawing.AddComponent(pen);
        // The null-forgiving mark rests on BuildInterface having set the history; moved above that
        // call, this would pass null.
        drawing.AddComponent(pen.History!);
        scene.Add(drawing);
        var controller = new SceneObject("GameController", "GameController");
        controller.AddComponent(lc);
        // PlayTutPannel is read once, here, after the interface is built; a panel assigned to the
        // controller later would not reach this component.
        controller.AddComponent(new TutController { TutPlayButon = lc.PlayTutPannel });
        scene.Add(controller);
        return lc;
    }

    /// <summary>
    /// Child rectangles are relative to their parent, canvas children to the canvas. The lower bars
    /// meet without a gap: the tool row ends at 1530 + 146 = 1676, where the bottom tray starts,
    /// and the tray ends at 1676 + 244 = 1920. Changing one height means moving its neighbour too.
    /// </summary>
    static void BuildInterface(Scene scene, LevelController lc, Drawmanager pen)
    {
        var canvas = scene.Canvas;
        var top = canvas.Add(UiKit.Panel("TopBar", new UiRect(0, 0, 1080, TopBarHeight), Palette.UiPanel, 0));
        top.BlocksPointer = true;
        top.Add(UiKit.Button("MenuButton", new UiRect(24, 33, 110, 110), lc.MenuButtonPressed, icon: "home"));
        // The caption and the level number are siblings added after this button, not its children,
        // so moving the button means moving both labels as well.
        top.Add(new Button("LevelButton", new UiRect(146, 24, 212, 128), lc.LevelMapButtonPressed) { Fill = Rgba.Hex(0xFFFFFF, 0.07f), CornerRadius = 30 });
        top.Add(UiKit.Text("LevelCaption", new UiRect(150, 30, 200, 44), "LEVEL", 34, Palette.UiText.WithAlpha(0.7f)));
        lc.LevelTextSkill = top.Add(UiKit.Text("LevelText", new UiRect(150, 70, 200, 84), "1", 72));

        var timerPanel = top.Add(UiKit.Panel("TimerCanvas", new UiRect(380, 22, 320, 132), Rgba.Hex(0x0F1822, 0.9f), 40));
        timerPanel.Add(new Image("Clock", new UiRect(22, 30, 72, 72), "timer"));
        lc.counterText = timerPanel.Add(UiKit.Text("CounterText", new UiRect(100, 0, 200, 132), "0:30", 86, Rgba.White));
        lc.TimerCanvas = timerPanel;

        top.Add(new Image("Coin", new UiRect(722, 50, 76, 76), "coin"));
        lc.MoneyText = top.Add(UiKit.Text("MoneyText", new UiRect(806, 40, 130, 96), "100", 60, Palette.UiText, TextAlign.Left));
        top.Add(UiKit.Button("ShopButton", new UiRect(946, 33, 110, 110), lc.ShopButtonPressed, icon: "shop", fill: Palette.UiGood));

        // Tool row: pen, rubber and undo, and the ruler tray.
        var tools = canvas.Add(UiKit.Panel("ToolRow", new UiRect(0, ToolRowTop, 1080, 146), Rgba.Hex(0x1E2B3A, 0.78f), 0));
        tools.BlocksPointer = true;
        var penButton = tools.Add(ToolButton("PenButton", new UiRect(24, 10, 126, 126), pen.PenButton, "pen"));
        var rubberButton = tools.Add(ToolButton("RubberButton", new UiRect(166, 10, 126, 126), pen.RubberButton, "rubber"));
        // Find relies on a UiKit button naming its picture "Icon". The pen gets both icons before
        // its handler first runs below.
        pen.PenGameObject = penButton.Find("Icon");
        pen.RubberGameObject = rubberButton.Find("Icon");
        // Runs the pen button's own handler once, so the level opens as if the pen had been
        // clicked. The history is assigned only after this call, so the handler must not depend on
        // the one made below.
        pen.PenButton();
        // The history and the pen refer to each other, and the undo button needs the history's
        // Undo as its handler. So the history is made first and receives its button afterwards.
        var history = new UndoHistory { Pen = pen, Controller = lc };
        pen.History = history;
        var undoButton = tools.Add(ToolButton("UndoButton", new UiRect(308, 10, 126, 126), history.Undo, "undo"));
        history.UndoButton = undoButton;
        KeyShortcuts.CornerCap(penButton, "P");
        KeyShortcuts.CornerCap(rubberButton, "E");
        KeyShortcuts.CornerCap(undoButton, "Ctrl Z", 92);
        var tray = tools.Add(UiKit.Panel("RulerTray", new UiRect(452, 10, 604, 126), Rgba.Hex(0x0F1822, 0.7f), 30));
        for (int k = 0; k < 3; k++)
        {
            var slot = RulerIconRect(k);
            // RulerIconRect answers in canvas coordinates, while this child needs tray
            // coordinates, so the corners of the row and the tray are subtracted. For k = 1 that
            // gives x = 660 - 0 - 452 = 208 and y = 1548 - 1530 - 10 = 8.
            var icon = tray.Add(new DragHandle("Ruler" + k, slot with { X = slot.X - tools.Rect.X - tray.Rect.X, Y = slot.Y - tools.Rect.Y - tray.Rect.Y })
            {
                Sprite = "ruler" + k,
                Fill = Rgba.Hex(0x2A3B4E),
                CornerRadius = 26,
            });
            var holder = new SceneObject("RulerIcon" + k);
            // The same k names the icon, picks its sprite and becomes the handler's scale, so the
            // three have to keep counting together. The handlers share the one undo history.
            holder.AddComponent(new ItemDragHandler { scale = k, Icon = icon, History = history });
            scene.Add(holder);
        }

        // Bottom tray: the chest that opens the ability bar, start, and a quick retry.
        var bottom = canvas.Add(UiKit.Panel("BottomTray", new UiRect(0, 1676, 1080, 244), Palette.UiPanel, 0));
        bottom.BlocksPointer = true;
        var chest = bottom.Add(UiKit.Button("ChestButton", new UiRect(24, 37, 170, 170), lc.OnTreasureOpenButtonPressed, icon: "chest", fill: Rgba.Hex(0x8E6CEF)));
        lc.TreasureImageGO = chest.Find("Icon");
        bottom.Add(UiKit.Text("ChestCaption", new UiRect(200, 80, 150, 80), "Abilities", 34, Palette.UiText.WithAlpha(0.75f), TextAlign.Left));
        lc.StartButton = bottom.Add(UiKit.Button("StartButton", new UiRect(370, 42, 420, 160), lc.StartGravityGameButtonPressed, icon: "start", caption: "START", fill: Palette.UiGood, captionSize: 64));
        KeyShortcuts.Cap(lc.StartButton, "Space", new UiRect(219, 128, 118, 40));
        // Shares its handler and its name with the lost panel's retry button; KeyShortcuts tells
        // the two apart by their parents.
        var retry = bottom.Add(UiKit.Button("ResetButton", new UiRect(900, 57, 156, 130), lc.ResetGame, icon: "reset", fill: Rgba.Hex(0x3B4A5C)));
        KeyShortcuts.CornerCap(retry, "R");
        // where the start button stood before the release, pointing at the retry button
        var stuckLine = bottom.Add(UiKit.Text("StuckText", new UiRect(390, 57, 480, 130), "Stuck? Try again", 46, Palette.UiWarn, TextAlign.Right));
        var stuck = new SceneObject("StuckHint");
        stuck.AddComponent(new StuckHint { Controller = lc, Line = stuckLine, Retry = retry });
        scene.Add(stuck);
        // Taken from the row itself, 1530 here, so the play field's lower edge follows when the
        // tool row moves.
        lc.PlayFieldBottom = tools.Rect.Y;

        // The ability bar opens over the tool row.
        var bar = canvas.Add(UiKit.Panel("AbilityBar", new UiRect(0, 1530, 1080, 146), Rgba.Hex(0x2A1F45, 0.97f), 0));
        // The bar repeats the tool row's position and size as plain numbers, so a change of
        // ToolRowTop has to be made here too.
        bar.BlocksPointer = true;
        // Holds two buttons of 324 units at x 0 and 354; the second ends at 678, inside the
        // group's 684.
        var left = bar.Add(new Panel("LeftSkill", new UiRect(24, 8, 684, 130)));
        (lc.HandSkillButton, lc.HandTextSkill) = AbilityButton(left, "HandButton", 0, lc.ActivateHandSkillButtonPressed, "hand", "Hand", Rgba.Hex(0x6F5BD9));
        (lc.EraserSkillButton, lc.ScisserTextSkill) = AbilityButton(left, "EraserButton", 354, lc.OnEraserToolButtonPressed, "eraser", "Eraser", Rgba.Hex(0xD9577F));
        lc.LeftSkill = left;
        var right = bar.Add(new Panel("RightSkill", new UiRect(732, 8, 324, 130)));
        // Only the count label is kept from the pair; unlike the hand and eraser buttons, the
        // timer button itself is not stored in the controller.
        lc.TimerTextSkill = AbilityButton(right, "TimerButton", 0, lc.OnTimerSkillButtonPressed, "timer", "+30 s", Rgba.Hex(0x1F9FB3)).Count;
        lc.RightSkill = right;
        bar.SetActive(false);
        lc.AbilityBarGO = bar;

        var summary = new SceneObject("WonLooseText");
        // Made before the outcome panels, because OutcomePanel writes its used-item labels into
        // this component.
        var texts = summary.AddComponent(new UpdateWonLooseText());
        // Added before the outcome panels and the stock bar, so that they lie over it. That order
        // matters to the keys as well: KeyShortcuts presses a button only when a hit test at its
        // centre finds that very button.
        var dim = canvas.Add(UiKit.Panel("OutcomeDim", new UiRect(0, 0, Camera.CanvasWidth, Camera.CanvasHeight), Rgba.Hex(0x06090D, 0.6f), 0));
        dim.BlocksPointer = true;
        dim.SetActive(false);
        lc.GameWonPannel = canvas.Add(OutcomePanel("GameWonPannel", "Level complete!", Palette.UiGood, lc, texts, won: true));
        lc.GameOverPannel = canvas.Add(OutcomePanel("GameOverPannel", "Oops!", Palette.UiBad, lc, texts, won: false));
        var stock = canvas.Add(UiKit.Panel("StockBar", new UiRect(90, 360, 900, 120), Rgba.Hex(0x16212D, 0.96f), 40));
        stock.Add(UiKit.Text("Caption", new UiRect(30, 0, 200, 120), "You have", 40, Palette.UiText.WithAlpha(0.75f), TextAlign.Left));
        texts.TotalHandTool = StockItem(stock, "Hand", 240, "hand");
        texts.TotalEraserTool = StockItem(stock, "Eraser", 400, "eraser");
        texts.TotalTimerTool = StockItem(stock, "Timer", 560, "timer");
        texts.TotalMoneyText = StockItem(stock, "Money", 720, "coin");
        // The controller receives the summary object, not the stock bar. This link carries the
        // object's state over: enabling it shows the bar, disabling it hides the bar.
        summary.AddComponent(new WidgetLink { Widget = stock });
        scene.Add(summary);
        lc.updateWonLooseScript = summary;
        var showing = new SceneObject("OutcomeShow");
        // The braces after Companions add the stock bar to the collection OutcomeShow already
        // holds; they do not replace it. Both panels must have been built by now, as they are
        // registered next.
        var show = showing.AddComponent(new OutcomeShow { Controller = lc, Dim = dim, Companions = { stock } });
        show.Add(lc.GameWonPannel);
        show.Add(lc.GameOverPannel);
        scene.Add(showing);

        var hint = canvas.Add(UiKit.Panel("HintBanner", new UiRect(90, 196, 900, 92), Rgba.Hex(0x16212D, 0.82f), 46));
        var hintText = hint.Add(UiKit.Text("Text", new UiRect(24, 0, 852, 92), "", 36, Palette.UiText));
        hint.SetActive(false);
        // a short note hanging from the countdown, over the teaching line when there is one
        lc.AddTimerText = canvas.Add(new Label("AddTimerText", new UiRect(420, 140, 240, 78), "", 52)
        {
            Colour = Palette.UiWarn,
            Fill = Rgba.Hex(0x0F1822, 0.96f),
            Border = Palette.UiWarn,
            BorderWidth = 4,
            CornerRadius = 39,
        });
        var toast = new SceneObject("AddTimerToast");
        // Sits on an object of its own rather than depending on the label it hides, so its Update
        // can bring the label back when text arrives.
        toast.AddComponent(new ShowWhileText { Label = lc.AddTimerText });
        scene.Add(toast);
        var hintObject = new SceneObject("LevelHint");
        hintObject.AddComponent(new LevelHint { Banner = hint, Text = hintText, Controller = lc });
        scene.Add(hintObject);

        // The start button was assigned with the bottom tray above, which is what the
        // null-forgiving mark relies on.
        TutorialUi.Build(scene, lc, lc.StartButton!);
        HintUi.Build(scene, canvas, lc);
        (lc.WatchAdPannel, lc.WatchVessitReward) = RewardPanelsUi.WatchAdPanel(canvas, "", lc.OnWatchAdPannelButtonPressed, lc.OnCancelWatchAdPannelButtonPressed);
        // The panel's parts come back as one bundle, which the next two statements spread over the
        // controller's fields. Those tuples pair by position, so reorder both sides together.
        var reward = RewardPanelsUi.RewardPanel(scene, canvas, lc.OnRewardTreasureButtonPressed);
        (lc.RewardPannel, lc.rewardAnim, lc.TapToOpenText, lc.TreasureImage) = (reward.Panel, reward.RewardAnim, reward.TapToOpenText, reward.TreasureImage);
        (lc.MoneyFrameGameObject, lc.MoneyTextAnother, lc.coinCombineAnim, lc.AllCoins) = (reward.MoneyFrame, reward.Counter, reward.CoinCombineAnim, reward.Coins);
        // Must follow the trays and both outcome panels. AddTo finds buttons by path and reads the
        // panels from the controller, and Bind and Modal skip null quietly, so an earlier call
        // would lose keys without an error.
        KeyShortcuts.AddTo(scene, lc);
    }

    /// <summary>A ruler kind's icon in the tray, on the canvas.</summary>
    public static UiRect RulerIconRect(int kind) => new(464 + kind * 196, 1548, 188, 110);

    /// <summary>An ability button with its stock badge in the top corner; the caption keeps
    /// clear of the badge.</summary>
    static (Button Button, Label Count) AbilityButton(Widget group, string name, float x, Action onClick, string icon, string caption, Rgba fill)
    {
        const float Width = 324, Height = 130, BadgeRoom = 64;
        var b = group.Add(UiKit.Button(name, new UiRect(x, 0, Width, Height), onClick, icon: icon, caption: caption, fill: fill, captionSize: 42));
        // The caption child is expected because a caption is passed to the button above; without
        // it the next line would throw. Only the width changes there, so the text's left edge
        // stays and its right edge moves in by 64.
        var text = b.Find("Caption")!;
        text.Rect = text.Rect with { W = text.Rect.W - BadgeRoom };
        return (b, UiKit.Badge(b, "Count", "1"));
    }

    /// <summary>A tool the level switches off reads as locked: its icons faded under a lock, the
    /// pen's button untappable (the tray's icons stay put: their holders place nothing).</summary>
    public static void ShowToolsAvailable(Canvas canvas, ToolSwitches tools)
    {
        // Call this once on a freshly built interface: it only locks. A tool that is allowed is
        // left as it is, nothing restores a faded icon, and a second call would add a second lock.
        // The rubber and undo buttons are not touched.
        if (!tools.pen && canvas.Find("ToolRow/PenButton") is Button pen)
        {
            pen.Interactable = false;
            if (pen.Find("Icon") is { } icon) icon.Alpha = LockedAlpha;
            // over the icon's top corner, clear of the key cap below
            pen.Add(new Image("Lock", new UiRect(64, 4, 58, 58), "lock"));
        }
        if (!tools.rulers && canvas.Find("ToolRow/RulerTray") is { } tray)
        {
            // The icons are faded before the lock is added, because the lock becomes a child of
            // the same tray and would otherwise fade with them. It is centred: 257 + 45 = 302,
            // half of the tray's 604.
            foreach (var ruler in tray.Children) ruler.Alpha = LockedAlpha;
            tray.Add(new Image("Lock", new UiRect(257, 18, 90, 90), "lock"));
        }
    }

    const float LockedAlpha = 0.3f;

    static Button ToolButton(string name, UiRect rect, Action onClick, string icon)
    {
        var b = UiKit.Button(name, rect, onClick, icon: icon, fill: Rgba.Hex(0x2A3B4E));
        return b;
    }

    /// <summary>
    /// Adds a picture and a count to the bar and returns the count for the caller to keep. The
    /// count ends at x + 164, so the last item, at 720, ends at 884 in the 900-wide bar.
    /// </summary>
    static Label StockItem(Widget bar, string name, float x, string icon)
    {
        bar.Add(new Image(name + "Icon", new UiRect(x, 26, 68, 68), icon));
        return bar.Add(UiKit.Text(name + "Count", new UiRect(x + 74, 10, 90, 100), "0", 52, Palette.UiText, TextAlign.Left));
    }

    /// <summary>
    /// Builds one card for either outcome, stores the labels and the offer button in the controller
    /// or the summary texts, and returns the card for the caller to add to the canvas. The names
    /// NextButton and ResetButton are looked up by KeyShortcuts, so they have to stay.
    /// </summary>
    static Panel OutcomePanel(string name, string title, Rgba accent, LevelController lc, UpdateWonLooseText texts, bool won)
    {
        // The won card is 130 taller, matching dy below, so both cards keep 20 units under the
        // last row: 670 + 130 + 110 = 910 of 930 when won, 670 + 110 = 780 of 800 when lost.
        var p = UiKit.Panel(name, won ? new UiRect(90, 500, 900, 930) : new UiRect(90, 560, 900, 800), Rgba.Hex(0x16212D, 0.97f), 56);
        p.BlocksPointer = true;
        p.Border = accent;
        p.BorderWidth = 8;
        p.Add(UiKit.Text("Title", new UiRect(0, 40, 900, 120), title, 92, accent));
        if (won)
        {
            // the stars of this win, filled in by the star display
            lc.WonStars = WinStars.Fill(p.Add(new Panel("Stars", new UiRect(150, 150, 600, 150))));
            p.Add(new Image("Coin", new UiRect(280, 320, 100, 100), "coin"));
            lc.GameWonTextMoney = p.Add(UiKit.Text("WonMoney", new UiRect(395, 316, 300, 108), "50+0", 80, Palette.UiWarn, TextAlign.Left));
        }
        else
        {
            lc.GameOverCauseText = p.Add(UiKit.Text("Hint", new UiRect(30, 172, 840, 130), "A ball went the wrong way.", 40, Palette.UiText.WithAlpha(0.85f)));
        }
        // For example, the used-items caption stands at 310 on the lost card and at 440 on the won
        // one, below the coin that ends at 420.
        float dy = won ? 130 : 0; // the won panel's star row pushes the rest down
        p.Add(UiKit.Text("UsedCaption", new UiRect(0, 310 + dy, 900, 60), "Used in this level", 38, Palette.UiText.WithAlpha(0.7f)));
        var used = p.Add(new Panel("Used", new UiRect(150, 370 + dy, 600, 90)));
        var (e, h, t) = (UsedItem(used, "Eraser", 0, "eraser"), UsedItem(used, "Hand", 200, "hand"), UsedItem(used, "Timer", 400, "timer"));
        // Each outcome has its own three labels in the summary component, so both cards can be
        // filled independently.
        if (won) (texts.eraserAbilityWonUsed, texts.handAbilityWonused, texts.timerAbilityWonUsed) = (e, h, t);
        else (texts.eraserAbilityLooseUsed, texts.handAbilityLooseused, texts.timerAbilityUsed) = (e, h, t);

        if (won)
            p.Add(UiKit.Button("NextButton", new UiRect(170, 500 + dy, 560, 150), lc.NextButton, icon: "next", caption: "NEXT", fill: Palette.UiGood, captionSize: 64));
        else
            p.Add(UiKit.Button("ResetButton", new UiRect(170, 500, 560, 150), lc.ResetGame, icon: "reset", caption: "RETRY", fill: Palette.UiButton, captionSize: 64));
        p.Add(UiKit.Button("MenuButton", new UiRect(170, 670 + dy, 260, 110), lc.MenuButtonPressed, icon: "home", fill: Rgba.Hex(0x3B4A5C)));
        p.Add(UiKit.Button("ShopButton", new UiRect(470, 670 + dy, 260, 110), lc.ShopButtonPressed, icon: "shop", fill: Rgba.Hex(0x3B4A5C)));
        // the offer hangs just under the card, shown only while a rewarded ad is ready
        var offer = p.Add(UiKit.Button(won ? "WatchAdsWonButton" : "WatchAdsLoseButton", new UiRect(90, p.Rect.H + 28, 720, 120),
            lc.OnWonWatchAdButtonPressed, icon: "ad", caption: "Watch a video", fill: Palette.UiGood, captionSize: 46));
        // Starts hidden, and the controller gets a separate reference for each outcome, since the
        // two cards carry separate offer buttons.
        offer.SetActive(false);
        if (won) lc.WatchAdsWonButton = offer;
        else lc.WatchAdsLoseButton = offer;
        p.SetActive(false);
        return p;
    }

    /// <summary>
    /// The count ends at x + 186 and items stand 200 apart, so the third, at 400, ends at 586 in
    /// the 600-wide row.
    /// </summary>
    static Label UsedItem(Widget row, string name, float x, string icon)
    {
        row.Add(new Image(name + "Icon", new UiRect(x + 20, 10, 70, 70), icon));
        return row.Add(UiKit.Text(name + "Used", new UiRect(x + 96, 0, 90, 90), "0", 52, Palette.UiText, TextAlign.Left));
    }
}

/// <summary>Shows the level's teaching line, if it has one, until the balls are released.</summary>
public sealed class LevelHint : Behaviour
{
    public Widget? Banner;
    public Label? Text;
    public LevelController? Controller;

    /// <summary>
    /// Checks every frame instead of waiting for an event, so the banner follows a newly spawned
    /// level or a restart by itself.
    /// </summary>
    public override void Update()
    {
        if (Banner == null || Text == null || Controller == null) return;
        // Any missing link, such as no spawned level, no LevelInfo or no tutorial, makes the line
        // null; the text is then cleared and the banner hidden.
        var line = Controller.SpawnedLevel?.GetComponent<LevelInfo>()?.File.tutorial?.text;
        Text.Text = line ?? "";
        Banner.SetActive(!string.IsNullOrEmpty(line) && !Controller.gameStarted);
    }
}

/// <summary>Shows a label only while it has something to say.</summary>
public sealed class ShowWhileText : Behaviour
{
    public Label? Label;

    /// <summary>
    /// With no label set, the whole call is skipped, its argument included, so Label.Text is not
    /// read on null.
    /// </summary>
    public override void Update() => Label?.SetActive(!string.IsNullOrEmpty(Label.Text));
}

/// <summary>Plays one animation state when its object starts.</summary>
public sealed class PlayOnStart : Behaviour
{
    /// <summary>
    /// Set this before the object starts; Start reads it once, and later changes play nothing.
    /// </summary>
    public string State = "";

    /// <summary>
    /// The animator must be on the same object; without one, nothing plays.
    /// </summary>
    public override void Start() => GetComponent<Animator>()?.Play(State);
}

/// <summary>Shows a widget exactly while its object is active.</summary>
public sealed class WidgetLink : Behaviour
{
    public Widget? Widget;

    /// <summary>
    /// Only changes of the object's state reach the widget. If other code shows or hides the widget
    /// directly, that holds until the object is next enabled or disabled.
    /// </summary>
    public override void OnEnable() => Widget?.SetActive(true);
    public override void OnDisable() => Widget?.SetActive(false);
}
