using Plinth;
using Zumvo.Engine;
using Zumvo.Engine.Raylib;

namespace Zumvo.Desktop;

/// <summary>The desktop program: parses the command line, opens the window and runs the frame loop until it closes.</summary>
internal static class Program
{
    private static readonly Color Background = new(24, 26, 38);

    // Loop period while the window is minimised: enough for the network and the clocks, no drawing.
    private const int HiddenFrameMilliseconds = 100;

    // Loop period while the last requests finish at quit.
    private const int QuitFrameMilliseconds = 10;

    private static int Main(string[] args)
    {
        if (args is ["detect", ..]) return Detection.DetectCommand.Run(args[1..]);
        if (args is ["webview", ..]) return WebView.WebViewCommand.Run(args[1..]);
        if (!DesktopOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"zumvo: {error}");
            Console.Error.WriteLine();
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        return Run(options);
    }

    private static int Run(DesktopOptions options)
    {
        var console = new ConsoleLogSink(LogLevel.Info);
        // Nothing reaches the data folder before the user agreement is accepted: a log file there waits for it.
        using var file = new FileLogSink(options.LogPath, hold: options.GalleryDir is null && IsInside(options.LogPath, options.DataDir));
        Log.MinimumLevel = LogLevel.Debug;
        Log.AddSink(console);
        Log.AddSink(file);
        try
        {
            if (!file.IsOpen && !file.IsHeld) Log.Warning($"no log file: {options.LogPath}: {file.OpenError}");
            Log.Info($"zumvo starting; data in {options.DataDir}");
            return RunWindow(options, file);
        }
        finally
        {
            Log.RemoveSink(file);
            Log.RemoveSink(console);
        }
    }

    /// <summary>Whether a panel of the named type is open and shown (the input script's "when" steps).</summary>
    private static bool PanelShown(World world, string typeName) =>
        UIManager.Of(world)?.uIPanels.Any(p => !p.Destroyed && p.GameObject.ActiveInHierarchy && p.GetType().Name == typeName) ?? false;

    private static bool IsInside(string path, string folder)
    {
        var relative = Path.GetRelativePath(Path.GetFullPath(folder), Path.GetFullPath(path));
        return relative != ".." && !relative.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal) && !Path.IsPathRooted(relative);
    }

    private static int RunWindow(DesktopOptions options, FileLogSink file)
    {
        using var window = RaylibWindow.Open(new RaylibWindowOptions { SizeFile = Path.Combine(options.DataDir, "window-size.txt") });
        if (window is null)
        {
            Log.Error("no window: run the game in a desktop session, or under a virtual display: xvfb-run -a ./zumvo");
            return 1;
        }
        window.StoresSize = false; // until the user agreement is accepted

        using var graphics = new RaylibGraphics();
        using var audio = RaylibAudio.Open();
        var clock = new StopwatchClock();
        var started = clock.Now;
        IInput input = new RaylibInput(window);
        World? scriptWorld = null;
        var scripted = options.InputScriptPath is { } inputScript && ScriptedInput.Load(inputScript) is { } script
            ? new ScriptedInput(input, script, () => clock.Now - started, name => scriptWorld is { } w && PanelShown(w, name), () => AppComposition.QuitRequested = true)
            : null;
        var world = new World(scripted ?? input);
        scriptWorld = world;
        world.SetService<IAudio>(audio);
        world.SetService<IGraphics>(graphics);
        world.SetService<IUiRenderer>(new RaylibUiRenderer(window));
        var gui = new RaylibImmediateGui(window, graphics.DefaultFont);
        window.PausedChanged += paused =>
        {
            Log.Info(paused ? "app paused" : "app resumed");
            world.SetApplicationPaused(paused);
            if (paused) world.GetService<IPreferences>()?.Save();
        };
        var loop = new FrameLoop(world, clock);
        var renderer = world.GetService<IUiRenderer>()!;
        if (options.GalleryDir is { } galleryDir)
        {
            return Gallery.Run(world, loop, window, renderer, galleryDir) ? 0 : 1;
        }
        // From here a quit signal ends the run as the close button does.
        using var signals = new Host.QuitSignals();
        AppComposition.Build(world, options);
        var webViews = new WebView.DesktopWebViewHost(r => WebViewFrame(window, r), message => world.GetService<IHost>()?.ShowToast(message));
        world.SetService<IWebViewHost>(webViews);
        UserAgreement.Of(world).WhenAccepted(() =>
        {
            try { Directory.CreateDirectory(options.DataDir); }
            catch (Exception e) { Log.Warning($"could not create the data folder {options.DataDir}: {e.Message}"); }
            if (file.IsHeld && !file.Open()) Log.Warning($"no log file: {options.LogPath}: {file.OpenError}");
            window.StoresSize = true;
        });
        var ui = world.GetService<UiRenderSystem>();
        var world3D = new World3DRenderSystem();
        using var renderer3D = new RaylibRenderer3D(window);
        var pacing = world.GetService<IFramePacing>() as RaylibFramePacing;

        var frameHistory = new FrameTimeHistory();
        world.SetService(frameHistory);
        var frameStats = options.FrameStats ? new FrameTimeStats() : null;
        var roundStats = options.FrameStats ? new FrameTimeStats() : null;
        var roundTime = options.FrameStats ? new FrameTimeStats() : null; // every loop tick in rounds, drawn or not
        var roundMemory = options.FrameStats ? new PeakMemory() : null;
        var settle = new MemorySettle();
        var ticked = clock.Now;
        var quitAt = options.QuitAfterSeconds is { } seconds ? clock.Now + seconds : double.PositiveInfinity;
        var exitCode = 0;
        var firstFrame = true;
        while (!window.CloseRequested && !AppComposition.QuitRequested && signals.Received is null)
        {
            // At a reduced render rate the world still ticks every frame; the frames in between are not drawn.
            var frameStart = clock.Now;
            if (roundTime is not null && InRound(world))
            {
                roundTime.Record(frameStart - ticked);
                roundMemory!.Poll(frameStart);
            }
            ticked = frameStart;
            settle.Tick(MemorySettle.StateOf(world), InRound(world) || Game.FruitSlice.FruitSlice.Of(world)?.IsStartGame == true, frameStart);
            var draw = pacing?.DrawsThisFrame() ?? true;
            scripted?.BeginFrame();
            loop.Tick();
            audio.Update();
            if (!draw && clock.Now < quitAt)
            {
                pacing!.SkipFrame(window);
                continue;
            }
            if (window.IsHidden && clock.Now < quitAt)
            {
                // Minimised: the app is paused; tick slowly and draw nothing until the window shows again.
                window.SkipFrame();
                Thread.Sleep(HiddenFrameMilliseconds);
                continue;
            }
            window.BeginFrame(Background);
            // The camera picture's layer under the plain screens; game canvases and panels on top of both.
            ui?.DrawRange(world, renderer, int.MinValue, -1);
            // The 3D world (only while a Camera3D is active) over the camera picture, under everything else.
            world3D.Draw(world, renderer3D);
            world.DrawGui(gui);
            ui?.DrawRange(world, renderer, 0, int.MaxValue);
            world.DrawOverlayGui(gui);
            if (scripted?.ScreenshotRequest is { } shot)
            {
                scripted.ScreenshotRequest = null;
                window.SaveScreenshot(shot);
                // A web page over the window is a window of its own: its picture goes beside the shot.
                if (webViews.Last?.TryGetTarget(out var view) == true && view is WebView.HelperWebView page) page.Snapshot(Path.ChangeExtension(shot, null) + "-web.png");
            }
            if (clock.Now >= quitAt)
            {
                var saved = options.ScreenshotPath is null || window.SaveScreenshot(options.ScreenshotPath);
                window.EndFrame();
                frameStats?.Record(clock.Now - frameStart);
                Log.Info($"quitting after {options.QuitAfterSeconds} s as asked");
                exitCode = saved ? 0 : 1;
                break;
            }
            window.EndFrame();
            frameStats?.Record(clock.Now - frameStart);
            frameHistory.Record(clock.Now - frameStart);
            if (roundStats is not null && InRound(world)) roundStats.Record(clock.Now - frameStart);
            if (!firstFrame) continue;
            firstFrame = false;
            Log.Info($"first page drawn {(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms after the start");
            AppComposition.FirstFrameDrawn();
        }
        if (frameStats is not null) ReportFrameStats(frameStats, roundStats!, roundTime!, roundMemory!.Peak, DetectionStats.Of(world), file);
        if (signals.Received is { } signal) Log.Info($"{signal} received: quitting");
        else if (window.CloseRequested) Log.Info("window closed");
        QuitSequence.Run(world, () =>
        {
            // Undrawn frames, so the answers to the last reports arrive.
            window.SkipFrame();
            loop.Tick();
            Thread.Sleep(QuitFrameMilliseconds);
        }, clock);
        if (AppComposition.RestartRequested) StartAgain();
        return exitCode;
    }

    /// <summary>A rectangle of the canvas in screen pixels: the window's place plus the canvas's place in the window.</summary>
    private static (int X, int Y, int W, int H) WebViewFrame(RaylibWindow window, (float X, float Y, float W, float H) canvas)
    {
        var at = window.Position;
        var layout = window.Layout;
        var topLeft = layout.ToWindow(new System.Numerics.Vector2(canvas.X, canvas.Y));
        return ((int)MathF.Round(at.X + topLeft.X), (int)MathF.Round(at.Y + topLeft.Y), (int)MathF.Round(canvas.W * layout.Scale), (int)MathF.Round(canvas.H * layout.Scale));
    }

    /// <summary>True while the clock of a rope or squat round runs.</summary>
    private static bool InRound(World world) =>
        Game.Rope.Rope.Of(world)?.Clock.IsRunning == true || Game.Squat.Squat.Of(world)?.Clock.IsRunning == true;

    /// <summary>Prints the frame-time line, the one of frames in running rounds with their rates (when there were any), the detector's
    /// line and the memory lines (now, and the peak in rounds) on standard output, and writes them to the log file only (the
    /// console has them already).</summary>
    private static void ReportFrameStats(FrameTimeStats stats, FrameTimeStats rounds, FrameTimeStats roundTicks, MemoryFigures? roundMemory, DetectionStats detection, FileLogSink file)
    {
        var lines = new List<string> { stats.Summary() };
        if (rounds.Count > 0) lines.Add(rounds.Summary("frames in rounds") + string.Create(System.Globalization.CultureInfo.InvariantCulture, $", {rounds.Count / roundTicks.TotalSeconds:0.0} drawn and {roundTicks.Count / roundTicks.TotalSeconds:0.0} ticks a second"));
        lines.Add(detection.Summary());
        if (MemoryFigures.OfThisProcess() is { } memory) lines.Add(memory.Summary("memory at exit"));
        if (roundMemory is not null) lines.Add(roundMemory.Summary("memory in rounds (peak)"));
        foreach (var line in lines)
        {
            Console.Out.WriteLine(line);
            file.Write(LogLevel.Info, line);
        }
        Console.Out.Flush();
    }

    /// <summary>Starts this program again with the same command line (the window of this run is closed by then).</summary>
    private static void StartAgain()
    {
        var args = Environment.GetCommandLineArgs();
        var start = new System.Diagnostics.ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { UseShellExecute = false };
        // Under the dotnet host the first argument is our assembly, which the host needs again.
        if (!string.Equals(Path.GetFileNameWithoutExtension(start.FileName), Path.GetFileNameWithoutExtension(args[0]), StringComparison.OrdinalIgnoreCase))
        {
            start.ArgumentList.Add(args[0]);
        }
        foreach (var a in args.Skip(1)) start.ArgumentList.Add(a);
        try
        {
            System.Diagnostics.Process.Start(start)?.Dispose();
            Log.Info("restarting");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error("could not start again: " + e.Message + "; start the game by hand");
        }
    }
}
