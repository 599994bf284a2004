using Plinth;
using Zumvo.Engine;

namespace Game.Rope;

/// <summary>
/// The rope scene's diagnostics line, shown while F3 is on: the camera pipeline (camera, detector, detection rate)
/// and the last workout report. Technical and in English; what a player must know is told in the app's own words
/// by the panels and toasts.
/// </summary>
public sealed class RopeDiagnostics : Component
{
    private static readonly Color Soft = new(104, 112, 140);
    private static readonly Color Warn = new(255, 122, 69);
    private static readonly Color Shade = new(255, 255, 255, 200);

    /// <summary>Last workout report line to show, set by whoever records them.</summary>
    public Func<string?>? LastReport;

    /// <summary>True while the line is shown (F3 toggles it).</summary>
    public bool Shown;

    protected override void Update()
    {
        if (World.Input.GetKeyDown(Key.F3)) Shown = !Shown;
    }

    protected override void OnGui(IImmediateGui gui)
    {
        if (!Shown) return;
        var (w, h) = gui.Size;
        var (pipeline, trouble) = DescribeCamera(UIManager.Of(World)?.Get<UIRender>());
        gui.FillRect(0, h - 132, w, 132, Shade);
        gui.Text(pipeline, 24, h - 120, 22, trouble ? Warn : Soft);
        if (LastReport?.Invoke() is { } report) gui.Text("last report: " + report, 24, h - 84, 22, Soft);
        if (Rope.Of(World) is { InRound: true } round)
        {
            var line = RoundLine(round);
            if (UncertainMark(UIManager.Of(World)?.Get<UIRender>()) is { } mark) line += mark;
            gui.Text(line, 24, h - 48, 22, Soft);
        }
    }

    /// <summary>One line on the camera pipeline: its camera, whether the detector works, the detection rate.</summary>
    internal static (string Text, bool Trouble) DescribeCamera(UIRender? camera)
    {
        if (camera is null) return ("camera: off until a round starts", false);
        var name = camera.camTexture?.DeviceName;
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
            case UIRenderState.Refused:
                return ("camera: refused", true);
        }
        var rate = $"{camera.preferredFixedUpdateFPS} detections/s";
        if (camera.DetectionUnavailable is { } why) return ($"camera: {name} - detection unavailable: {why}", true);
        var stopped = camera.State == UIRenderState.Stopped ? " (stopped)" : "";
        return ($"camera: {name}{stopped} - detector ready - {rate}", false);
    }

    /// <summary>" - last count uncertain" when the detector was unsure of the last jump it counted, else null.</summary>
    internal static string? UncertainMark(UIRender? camera) =>
        camera is not null && camera.LastJumpConfidence < IEventConfidence.UncertainBelow ? " - last count uncertain" : null;

    private static string RoundLine(Rope round)
    {
        var state = round.Result.IsOpen ? round.Result.IsContinueState ? "paused (menu)" : "result"
            : round.TargetComplete ? "complete"
            : round.isPause ? round.isStart ? "paused" : "ready"
            : round.isRelax ? "idle" : "running";
        return $"round {round.RoundNumber}: {round.GameModelType} {round.onceJumps}/{round.Target} - clock {round.Clock.Seconds:0.0} s - {state}";
    }
}
