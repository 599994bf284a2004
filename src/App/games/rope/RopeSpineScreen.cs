/*
 * Draws a rope round with plain shapes and text and turns key presses into calls on Rope and its
 * result page. Update serves one phase per frame: the guide's keys, then the result page's, then
 * pause. The view and guide methods only store small fields; OnGui reads those together with live
 * values from rope each time it draws, so the methods themselves draw nothing. When the screen is
 * neither rope's View nor its Guide, OnGui leaves the round to others and adds at most the camera
 * status.
 */
using Plinth;
using Zumvo.Engine;

namespace Game.Rope;

/// <summary>
/// A plain screen for the rope round: shows the round's state and drives it from the keyboard
/// (M mode, Up/Down target, Enter start, P pause, C continue, N next round, X exit, Q jump).
/// </summary>
public sealed class RopeSpineScreen : Component, IRopeGameView, IRopeGuide
{
    private static readonly Color Ink = new(34, 40, 64);
    private static readonly Color Soft = new(104, 112, 140);
    private static readonly Color Card = new(255, 255, 255);
    private static readonly Color Accent = new(255, 122, 69);
    private static readonly Color Mint = new(46, 196, 160);
    private static readonly Color Sky = new(232, 240, 255);

    /// <summary>
    /// One target per mode, so switching modes and back keeps each choice. Both modes need an entry
    /// here, because the indexer throws on a missing key.
    /// </summary>
    private readonly Dictionary<GameModel, int> targets = new()
    {
        [GameModel.Timing] = RopeTargets.Default(GameModel.Timing),
        [GameModel.Free] = RopeTargets.Default(GameModel.Free),
    };

    /// <summary>
    /// An empty tip or milestone means no banner; DrawRound tests the length instead of a separate
    /// flag.
    /// </summary>
    private string tip = "";
    private string milestone = "";
    private bool guideShown = true;
    private bool completeShown;
    private bool idleTip;
    private int score;

    /// <summary>
    /// Must be assigned before the first Update or OnGui, since both dereference it without a null
    /// check.
    /// </summary>
    public Rope rope = null!;

    /// <summary>Last workout report line to show, set by whoever records them.</summary>
    public Func<string?>? LastReport;

    /// <summary>Shows the pipeline line and the last report all the time, not only when something is wrong (F3 toggles).</summary>
    public static bool ShowDiagnostics;

    public int targetValue => targets[rope.GameModelType];

    protected override void Update()
    {
        // Read before the early returns below, so the toggle works during the guide and on the
        // result page too.
        if (World.Input.GetKeyDown(Key.F3)) ShowDiagnostics = !ShowDiagnostics;
        var input = World.Input;
        // The guide's keys count only while this screen is rope's Guide. The return keeps P and
        // Escape from pausing while a round is still being chosen.
        if (guideShown && rope.Guide == this)
        {
            if (input.GetKeyDown(Key.M))
                rope.GameModelType = rope.GameModelType == GameModel.Timing ? GameModel.Free : GameModel.Timing;
            // Read after the M key is handled, so an arrow pressed in the same frame changes the
            // target of the new mode.
            var mode = rope.GameModelType;
            if (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Equal)) targets[mode] = RopeTargets.Next(mode, targets[mode]);
            if (input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.Minus)) targets[mode] = RopeTargets.Previous(mode, targets[mode]);
            if (input.GetKeyDown(Key.Enter))
            {
                Hide();
                rope.StartGame();
            }
            return;
        }
        var result = rope.Result;
        // An open result page takes the keyboard, whether or not this screen is the View. Escape
        // means exit here but pause below, so the return keeps one press from doing both. C works
        // only on the pause form of the page and N only on the completed form.
        if (result.IsOpen)
        {
            if (input.GetKeyDown(Key.C) && result.IsContinueState) result.Continue();
            else if (input.GetKeyDown(Key.N) && !result.IsContinueState) result.NextGame();
            else if (input.GetKeyDown(Key.X) || input.GetKeyDown(Key.Escape)) result.Exit();
            return;
        }
        if (input.GetKeyDown(Key.P) || input.GetKeyDown(Key.Escape)) rope.PauseGame();
    }

    public void Show() => guideShown = true;

    public void Hide() => guideShown = false;

    public void Refresh() => NewRound();

    public void FixedRefresh() => NewRound();

    /// <summary>
    /// Puts back what the last round left on screen. The tip is set rather than cleared, so a fresh
    /// round opens with its prompt.
    /// </summary>
    private void NewRound()
    {
        score = 0;
        milestone = "";
        completeShown = false;
        idleTip = false;
        tip = "Jump once to start the clock";
    }

    public void CancelTip() => tip = "";

    public void TimingCancelTip() => idleTip = false;

    /// <summary>
    /// Only raises the flag; the seconds shown come from rope.pauseTimeAdd at drawing time, so the
    /// banner counts on without further calls.
    /// </summary>
    public void TimingPauseTips() => idleTip = true;

    /// <summary>
    /// Hundreds are tested first because they are multiples of ten too: 200 gives "200 jumps!", 30
    /// gives "30". A count such as 37 changes nothing, so the earlier milestone stays until
    /// something clears it.
    /// </summary>
    public void ShowTimesTip(int count)
    {
        if (count % 100 == 0) milestone = $"{count} jumps!";
        else if (count % 10 == 0) milestone = $"{count}";
    }

    public void OpenCompleteAnima() => completeShown = true;

    /// <summary>
    /// Drops the idle and milestone banners so they don't compete with the pause message.
    /// </summary>
    public void PauseTip()
    {
        tip = "Paused - keep jumping to resume";
        idleTip = false;
        milestone = "";
    }

    public void ClearTrainTimesTip() => milestone = "";

    /// <summary>
    /// Nothing to reset: DrawRound works out the clock's colour afresh on each draw.
    /// </summary>
    public void ResetTimerLook() { }

    public void SetScore(int count) => score = count;

    public void Close()
    {
        tip = "";
        milestone = "";
        completeShown = false;
    }

    protected override void OnGui(IImmediateGui gui)
    {
        var (w, h) = gui.Size;
        var camera = UIManager.Instance?.Get<UIRender>();
        // With a camera picture on screen the screen's own cards stand in front of it.
        if (camera is not { HasPicture: true }) gui.FillRect(0, 0, w, h, Sky);
        if (rope.View != this && rope.Guide != this)
        {
            // The game's panels show the round; this screen only adds the pipeline's state at the bottom.
            DrawStatus(gui, w, h);
            return;
        }
        gui.Text("ZUMVO", 48, 48, 56, Accent);
        gui.Text("Jump rope", 48, 112, 32, Soft);

        var mode = rope.GameModelType;
        var modeText = mode == GameModel.Timing ? "Time target" : "Jump target";
        var targetText = mode == GameModel.Timing ? $"{targetValue} min" : $"{targetValue} jumps";
        Panel(gui, 40, 180, w - 80, 150);
        gui.Text("MODE", 72, 204, 22, Soft);
        gui.Text(modeText, 72, 236, 36, Ink);
        gui.Text("TARGET", 400, 204, 22, Soft);
        gui.Text(targetText, 400, 236, 36, Ink);

        if (guideShown && rope.Guide == this)
        {
            Panel(gui, 40, 360, w - 80, 330);
            gui.Text("Choose your round", 72, 392, 36, Ink);
            KeyRow(gui, "M", "switch mode", 456);
            KeyRow(gui, "Up/Down", "change target", 500);
            KeyRow(gui, "Enter", "start", 544);
            KeyRow(gui, "Q / Space", "jump", 588);
            gui.FillRoundedRect(72, 626, 200, 52, 26, Accent);
            // The button spans x 72 to 272, so its centre is 172; subtracting half the text width
            // centres the label.
            gui.Text("START", 172 - gui.MeasureText("START", 30) / 2, 637, 30, Card);
        }
        else
        {
            DrawRound(gui, w);
        }

        DrawStatus(gui, w, h);
        gui.Text("P pause  C continue  N next round  X exit", 48, h - 48, 22, Soft);
    }

    private void DrawStatus(IImmediateGui gui, float w, float h)
    {
        var (pipeline, trouble) = DescribeCamera(UIManager.Instance?.Get<UIRender>());
        // Trouble shows even with diagnostics off, while a healthy pipeline stays hidden until F3.
        // The last report needs F3 in either case.
        if (!trouble && !ShowDiagnostics) return;
        gui.Text(pipeline, 48, h - 120, 22, trouble ? Accent : Soft);
        if (ShowDiagnostics && LastReport?.Invoke() is { } report) gui.Text("last report: " + report, 48, h - 84, 22, Soft);
    }

    /// <summary>One line on the camera pipeline: its camera, whether the detector works, the fixed-step rate.</summary>
    internal static (string Text, bool Trouble) DescribeCamera(UIRender? camera)
    {
        if (camera is null) return ("camera: off until a round starts", false);
        var name = camera.camTexture?.DeviceName;
        // An opening camera without a device name yet is reported as still being looked for; once
        // named, it is starting. States without a case, such as Stopped, go on to the detector
        // lines below.
        switch (camera.State)
        {
            case UIRenderState.Created:
            case UIRenderState.Opening when name is null:
                return ("camera: looking for a camera...", false);
            case UIRenderState.Opening:
                return ($"camera: {name} - starting...", false);
            case UIRenderState.WaitingForPermission:
                return ("camera: waiting for permission", true);
            case UIRenderState.Dark:
                return ("camera: none found - Q counts a jump", true);
        }
        var rate = $"{camera.preferredFixedUpdateFPS} steps/s";
        if (camera.DetectionUnavailable is { } why) return ($"camera: {name} - detection unavailable: {why}", true);
        var stopped = camera.State == UIRenderState.Stopped ? " (stopped)" : "";
        return ($"camera: {name}{stopped} - detector ready - {rate}", false);
    }

    private void DrawRound(IImmediateGui gui, float w)
    {
        var clock = FormatClock(rope.onceTime);
        Panel(gui, 40, 360, w - 80, 220);
        // The warning colour needs a started Timing round with at most 10 seconds left. At 10.4
        // the clock already reads 00:10 but keeps the normal colour.
        gui.Text(clock, 72, 384, 96, rope.GameModelType == GameModel.Timing && rope.onceTime <= 10 && rope.isStart ? Accent : Ink);
        gui.Text($"{score}", 460, 384, 96, Mint);
        gui.Text("jumps", 466, 488, 26, Soft);
        var state = RoundState();
        gui.Text(state, 72, 520, 30, Soft);

        DrawJumper(gui, w / 2, 860);

        // Banner moves y down by reference, so hidden banners leave no gap: a tip and a milestone
        // alone sit at 600 and 660.
        var y = 600f;
        if (tip.Length > 0) Banner(gui, tip, ref y, Ink);
        if (idleTip) Banner(gui, $"Still there? Idle for {(int)rope.pauseTimeAdd} s", ref y, Accent);
        if (milestone.Length > 0) Banner(gui, milestone, ref y, Mint);
        if (completeShown && !rope.Result.IsOpen) Banner(gui, "Target reached!", ref y, Accent);

        // Drawn last so that its shade and panel cover the round.
        if (rope.Result.IsOpen) DrawResult(gui, w);
    }

    /// <summary>
    /// Draws a stick figure whose pose depends only on the animation time. In the two jump
    /// animations 0.45 s gives phase 0.5: the body is lifted by the full 70 and the rope's middle
    /// is at y + 340, below the feet at y + 140. At phase 0, which other animations keep, there is
    /// no lift and the rope is at y - 20.
    /// </summary>
    private void DrawJumper(IImmediateGui gui, float cx, float ground)
    {
        var player = rope.Player;
        if (player is null || player.GetComponent<Graphic>() is not null) return; // the jumper draws itself
        var anim = player.armature;
        var name = anim.LastAnimationName ?? "";
        var phase = name is PlayerController.JumpLoop or PlayerController.FastJump ? anim.CurrentTime / 0.9f : 0f;
        var lift = MathF.Sin(phase * MathF.PI) * 70f;
        var y = ground - lift;
        gui.Line(cx - 160, ground + 150, cx + 160, ground + 150, 6, Soft);
        gui.FillCircle(cx, y - 110, 36, Accent);
        gui.Line(cx, y - 74, cx, y + 40, 14, Ink);
        gui.Line(cx, y - 40, cx - 70, y + 10, 10, Ink);
        gui.Line(cx, y - 40, cx + 70, y + 10, 10, Ink);
        gui.Line(cx, y + 40, cx - 40, y + 140, 12, Ink);
        gui.Line(cx, y + 40, cx + 40, y + 140, 12, Ink);
        var ropeY = y + 160 - MathF.Cos(phase * MathF.PI * 2) * 180;
        gui.Line(cx - 70, y + 10, cx, ropeY, 4, Mint);
        gui.Line(cx + 70, y + 10, cx, ropeY, 4, Mint);
        gui.Text($"{name}  x{anim.TimeScale:0.0}", cx - 110, ground + 170, 24, Soft);
    }

    private void DrawResult(IImmediateGui gui, float w)
    {
        var r = rope.Result;
        // Figures were computed when the page opened, so they stand still while it is shown.
        var f = r.Figures;
        gui.FillRect(0, 0, w, 1280, new Color(20, 24, 40, 150));
        Panel(gui, 60, 360, w - 120, 520);
        gui.Text(r.IsContinueState ? "Paused" : "Well done!", 100, 400, 48, Ink);
        gui.Text($"Jumps      {f.value}", 100, 480, 34, Ink);
        gui.Text($"Calories   {f.calories} kcal", 100, 530, 34, Ink);
        gui.Text($"Time       {FormatClock(f.duration)}", 100, 580, 34, Ink);
        gui.FillRoundedRect(100, 640, w - 320, 24, 12, Sky);
        // Progress is clamped because Free mode can pass its target: 60 jumps of 50 give 1.2,
        // drawn as a full bar. The minimum of 24 is twice the corner radius, so even zero progress
        // shows a round dot.
        gui.FillRoundedRect(100, 640, Math.Max(24, (w - 320) * Math.Clamp(f.progress, 0, 1)), 24, 12, Mint);
        gui.Text(r.IsContinueState ? "C continue    X exit" : "N next round    X exit", 100, 720, 30, Soft);
    }

    private static void KeyRow(IImmediateGui gui, string key, string what, float y)
    {
        gui.Text(key, 72, y, 28, Ink);
        gui.Text(what, 260, y, 28, Soft);
    }

    private static void Panel(IImmediateGui gui, float x, float y, float w, float h) => gui.FillRoundedRect(x, y, w, h, 24, Card);

    /// <summary>
    /// Centres the banner on x 360 with 24 of padding each side: text 200 wide gives a box of 248
    /// starting at 236. The step of 60 is the height of 48 plus a gap of 12.
    /// </summary>
    private static void Banner(IImmediateGui gui, string text, ref float y, Color color)
    {
        var width = gui.MeasureText(text, 26) + 48;
        gui.FillRoundedRect(360 - width / 2, y, width, 48, 24, color);
        gui.Text(text, 360 - width / 2 + 24, y + 11, 26, Card);
        y += 60;
    }

    /// <summary>
    /// The first match wins, so the order matters: an open result page hides completion, and
    /// completion hides pause. A pause before the clock has started reads as ready.
    /// </summary>
    private string RoundState()
    {
        if (rope.Result.IsOpen) return rope.Result.IsContinueState ? "paused (menu)" : "result";
        if (rope.TargetComplete) return "complete";
        if (rope.isPause) return rope.isStart ? "paused - jump to resume" : "ready - jump to start";
        if (rope.isRelax) return "idle";
        return "running";
    }

    /// <summary>Whole seconds as mm:ss, or h:mm:ss from one hour on.</summary>
    public static string FormatClock(float seconds)
    {
        // Fractions are cut off, not rounded, and negative times show as 00:00. For example, 59.9
        // gives 00:59 and 3725 gives 01:02:05.
        var s = Math.Max(0, (int)seconds);
        return s >= 3600 ? $"{s / 3600:00}:{s / 60 % 60:00}:{s % 60:00}" : $"{s / 60:00}:{s % 60:00}";
    }
}
