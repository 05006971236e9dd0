using System.Numerics;
using Flindle.Engine;
using Raylib_cs;

namespace Flindle.Desktop;

/// <summary>The window: polls the devices, steps the engine, draws and mixes, until the window
/// closes, the game quits or the frame budget is spent.</summary>
sealed class GameHost(HostOptions options, Runtime runtime, ScriptedInput? script)
{
    const float MaxFrameTime = 0.1f;

    /// <summary>Opens the window and runs; returns the process exit code.</summary>
    public int Run()
    {
        // raylib's warnings (a missing audio device among them) are for developers; the game
        // logs what a player's machine lacks itself
        Raylib.SetTraceLogLevel(options.Verbose ? TraceLogLevel.Warning : TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        var size = options.WindowSize ?? WindowFit.Provisional;
        Raylib.InitWindow(size.Width, size.Height, "Flindle");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Flindle needs a graphical display; none was found (the window could not be opened).");
            return 3;
        }
        if (options.WindowSize == null) FitToMonitor();
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not a way out
        Raylib.SetTargetFPS(60);
        Raylib.SetWindowMinSize(WindowFit.MinWidth, WindowFit.MinHeight);

        var exit = 0;
        using (var renderer = new SceneRenderer())
        using (var mixer = new AudioMixer())
        using (buttons = X11Buttons.TryOpen())
        {
            runtime.LoadSceneNow(options.Scene);
            StandInHouseAd(options.HouseAd);
            if (script != null) runtime.PlayInput(script, 1);
            long frame = 0;
            while (KeepRunning(frame))
            {
                frame++;
                var box = CurrentLetterbox();
                var dt = options.FixedDeltaTime ?? MathF.Min(Raylib.GetFrameTime(), MaxFrameTime);
                runtime.Frame(dt, ReadInput(box));
                mixer.Update(runtime.AudioSources);
                Raylib.BeginDrawing();
                renderer.Draw(runtime.ActiveScene!, box);
                Raylib.EndDrawing();
            }
            // the screenshot is the final state drawn once more, whatever ended the loop
            if (options.ScreenshotFile is { } shot && !Screenshot(renderer, shot)) exit = 4;
        }
        if (options.DumpUiFile is { } dump && runtime.ActiveScene is { } scene && !WriteOutput(dump, "UI dump", p => File.WriteAllText(p, SceneDump.ToJson(scene))))
            exit = 4;
        Raylib.CloseWindow();
        return exit;
    }

    /// <summary>"FORMAT:ART" (rewarded or interstitial; arena, level or chest): that house ad
    /// answers for the ad networks, always ready.</summary>
    static void StandInHouseAd(string? choice)
    {
        if (choice == null || Game.AdScript.Instance is not { } ads) return;
        var parts = choice.Split(':');
        var format = parts[0] == "interstitial" ? Game.Ads.AdFormat.Interstitial : Game.Ads.AdFormat.Rewarded;
        var art = parts.Length > 1 && Game.Ads.HouseAdStandIn.Samples.ContainsKey(parts[1]) ? parts[1] : "chest";
        ads.StandIn = new Game.Ads.HouseAdStandIn(Game.Ads.HouseAdStandIn.Samples[art], format);
    }

    /// <summary>The monitor's size is known only once a window is open: size it, then centre it.</summary>
    static void FitToMonitor()
    {
        var monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        var size = WindowFit.Default(mw, mh);
        Raylib.SetWindowSize(size.Width, size.Height);
        var at = Raylib.GetMonitorPosition(monitor);
        var (x, y) = WindowFit.Centred(size, ((int)at.X, (int)at.Y), mw, mh);
        Raylib.SetWindowPosition(x, y);
    }

    bool KeepRunning(long framesDone) =>
        !Raylib.WindowShouldClose() && !Platform.QuitRequested && (options.Frames is not long limit || framesDone < limit);

    /// <summary>Writes an output file, making its folder; a failure is one line on stderr.</summary>
    static bool WriteOutput(string path, string what, Action<string> write)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            write(path);
            if (File.Exists(path) && new FileInfo(path).Length > 0) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The {what} could not be written to {path}: {e.Message}");
            return false;
        }
        Console.Error.WriteLine($"The {what} could not be written to {path}.");
        return false;
    }

    static Letterbox CurrentLetterbox() => Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    // Every press and release of the mouse button, when the X server can tell us; raylib's
    // once-a-frame sample loses a tap that begins and ends between two frames.
    X11Buttons? buttons;
    readonly List<bool> buttonChanges = new();
    Vector2 lastPointer = new(-1, -1);
    bool reportedHeld;

    /// <summary>The devices' state this frame; a script given with --input replaces the pointer
    /// inside the runtime, so both go through the same path.</summary>
    InputFrame ReadInput(Letterbox box)
    {
        var escape = Raylib.IsKeyPressed(KeyboardKey.Escape);
        var keys = ReadKeys();
        if (Raylib.GetTouchPointCount() > 0)
        {
            reportedHeld = true;
            return new InputFrame(box.ToCanvas(Raylib.GetTouchPosition(0)), true, escape) { Keys = keys };
        }
        var pointer = box.ToCanvas(Raylib.GetMousePosition());
        var sampled = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (buttons == null) return new InputFrame(pointer, sampled, escape) { Keys = keys };

        buttonChanges.Clear();
        buttons.ReadFrame(Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen(), sampled, buttonChanges);
        var changes = new List<PointerChange>(buttonChanges.Count + 2);
        foreach (var press in buttonChanges)
            changes.Add(new PointerChange(press ? PointerAction.Down : PointerAction.Up, pointer));
        // a touch went through the sampled path and no raw release will end it
        if (buttonChanges.Count == 0 && reportedHeld != buttons.Held)
            changes.Add(new PointerChange(buttons.Held ? PointerAction.Down : PointerAction.Up, pointer));
        if (pointer != lastPointer) changes.Add(new PointerChange(PointerAction.Move, pointer));
        lastPointer = pointer;
        reportedHeld = buttons.Held;
        return new InputFrame(pointer, buttons.Held, escape) { Changes = changes, Keys = keys };
    }

    /// <summary>The keys pressed since the last frame, from raylib's queue: a tap that went down
    /// and up between two frames is there too, and so is a Ctrl let go before the frame.</summary>
    static Keys ReadKeys()
    {
        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        var keys = Keys.None;
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
        {
            switch (k)
            {
                case KeyboardKey.LeftControl or KeyboardKey.RightControl: ctrl = true; break;
                case KeyboardKey.Z when ctrl: keys |= Keys.CtrlZ; break;
                // the plain letters only without Ctrl, so a chord is not also a tool pick
                case KeyboardKey.Space when !ctrl: keys |= Keys.Space; break;
                case KeyboardKey.R when !ctrl: keys |= Keys.R; break;
                case KeyboardKey.P when !ctrl: keys |= Keys.P; break;
                case KeyboardKey.E when !ctrl: keys |= Keys.E; break;
            }
        }
        return keys;
    }

    /// <summary>Draws the current state, reads the frame back and writes it as PNG. Fails (with
    /// one line on stderr) when nothing was written or the picture is one flat colour.</summary>
    unsafe bool Screenshot(SceneRenderer renderer, string path)
    {
        Raylib.BeginDrawing();
        renderer.Draw(runtime.ActiveScene!, CurrentLetterbox());
        Rlgl.DrawRenderBatchActive(); // the read-back sees only what reached the framebuffer
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        try
        {
            var colours = Raylib.LoadImageColors(image);
            var first = colours[0];
            var flat = true;
            for (long i = 1, n = (long)image.Width * image.Height; i < n && flat; i++)
                flat = colours[i].R == first.R && colours[i].G == first.G && colours[i].B == first.B;
            Raylib.UnloadImageColors(colours);
            if (flat)
            {
                Console.Error.WriteLine($"The screenshot is one flat colour ({first.R},{first.G},{first.B}); nothing was drawn, so {path} was not written.");
                return false;
            }
            return WriteOutput(path, "screenshot", p => Raylib.ExportImage(image, p));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
