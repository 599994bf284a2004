/*
 * Plays a clip through the detector frame by frame and reports what it finds. Run wraps Detect in
 * a console log sink; Detect reads the options, opens the clip, starts the detector, then reads,
 * decodes and detects each frame into buffers that are reused throughout. Summary receives every
 * detected frame through Take, prints events as they come and closes with Finish. Time comes from
 * a manual clock moved by the clip's frame rate, so the printed times do not depend on how fast
 * the machine works.
 */
using System.Globalization;
using System.Text;
using Zumvo.Desktop.Camera;
using Zumvo.Detector;
using Zumvo.Engine;
using L = Zumvo.Detector.ActionRecordLayout;

namespace Zumvo.Desktop.Detection;

/// <summary>
/// "zumvo detect": runs the built-in detector over a recorded clip without a window, each frame cropped to the
/// portrait picture as the game's camera gives it, on the clip's own time. Prints one line per event, with the
/// detector's confidence in it, and a summary that also tells how many events were uncertain.
/// Usage: detect --clip PATH --game rope|squat|fruit [--clip-fps N] [--model FILE].
/// </summary>
internal static unsafe class DetectCommand
{
    public const string Usage = "usage: zumvo detect --clip PATH --game rope|squat|fruit [--clip-fps N] [--model FILE]";

    /// <summary>Runs the command: 0 done, 1 the clip (no frame of it readable) or the model cannot be used, 2 bad arguments.</summary>
    public static int Run(string[] args) => Run(args, Console.Out);

    internal static int Run(string[] args, TextWriter output)
    {
        // This sink sends warnings and errors to standard error, so they stay apart from the event
        // lines in the output writer. It is removed in the finally block, or a second run in the
        // same process would print each message twice.
        var sink = new ConsoleLogSink(LogLevel.Warning);
        Log.AddSink(sink);
        try
        {
            return Detect(args, output);
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    private static int Detect(string[] args, TextWriter output)
    {
        string? clip = null, game = null, model = null;
        var fps = DesktopOptions.DefaultClipFps;
        // Holds option names only, since the loop steps over their values: "--clip a --clip b" is
        // refused at the second "--clip".
        var given = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            // Null at the last argument, so an option without its value matches no case below and
            // is refused as incomplete.
            var value = i + 1 < args.Length ? args[i + 1] : null;
            if (!given.Add(args[i])) return Refuse($"{args[i]} is given more than once");
            switch (args[i])
            {
                case "--clip" when value is not null: clip = value; i++; break;
                case "--game" when value is not null: game = value; i++; break;
                case "--model" when value is not null: model = value; i++; break;
                case "--clip-fps" when value is not null:
                    // Zero must be refused because the clock step is 1 / fps; the finite check is
                    // needed because "NaN" and "Infinity" parse as numbers.
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out fps) || !double.IsFinite(fps) || fps <= 0)
                        return Refuse($"--clip-fps needs a positive number, not \"{value}\"");
                    i++;
                    break;
                default:
                    return Refuse($"unknown or incomplete option {args[i]}");
            }
        }
        if (clip is null) return Refuse("--clip PATH is needed");
        if (game is not ("rope" or "squat" or "fruit")) return Refuse("--game rope, squat or fruit is needed");
        model ??= Path.Combine(AppContext.BaseDirectory, "models", STMobileModelMgr.GetFileName(STMoBileFileType.ST_FILE_SMALL_BODY_MODEL));

        using var frames = ClipFrames.Open(clip, out var error);
        if (frames is null)
        {
            Log.Error($"detect: the clip {clip} cannot be played: {error}");
            return 1;
        }
        var clock = new ManualClock();
        using var detector = new ActionDetector(clock);
        // The detector takes a bare pointer without a length, so the path gets a closing zero
        // byte.
        var path = Encoding.UTF8.GetBytes(Path.GetFullPath(model) + "\0");
        int code;
        fixed (byte* p = path) code = detector.jr_st_action_init(p, 1);
        if (code != DetectorResult.Ok)
        {
            Log.Error($"detect: the detector did not start with {model} (code {code})");
            return 1;
        }
        if (!detector.UsesPoseModel) Log.Warning($"detect: {model} selects the simulated body, not a pose model");

        var summary = new Summary(game, output);
        var decoder = new EncodedFrameDecoder();
        // Passed by reference, so Read can put another array in its place. Only the first length
        // bytes belong to the current frame.
        var encoded = Array.Empty<byte>();
        var rgba = new byte[PortraitCrop.FrameBytes];
        var skip = new byte[L.SkipSize];
        var squat = new byte[L.SquatSize];
        var points = new float[L.PointFloats];
        var read = 0;
        for (var i = 0; i < frames.Count; i++)
        {
            // Moves before the frame is read, so a skipped frame still takes up its time: at 30
            // frames per second, frame 60 comes 2 seconds after the start whatever was skipped
            // before it.
            if (i > 0) clock.Advance(1 / fps);
            // An unreadable frame costs only itself: it is logged and the run goes on. A failure
            // code from the detector, further down, ends the run without a summary.
            if (!frames.Read(i, ref encoded, out var length, out error) || !decoder.Decode(encoded.AsSpan(0, length), rgba, out error))
            {
                Log.Warning($"detect: skipped {frames.Describe(i)}: {error}");
                continue;
            }
            read++;
            int exist = 0;
            fixed (byte* image = rgba)
            fixed (byte* s = skip)
            fixed (byte* q = squat)
            fixed (float* pts = points)
            {
                // Each game fills only its own outputs: the skip record, the squat record or the
                // exist flag. The others keep their initial zeros, so Summary must read only those
                // of the chosen game. The row length is the width times 4, one byte for each RGBA
                // channel.
                code = game switch
                {
                    "rope" => detector.jr_st_action_detect_skip(image, PortraitCrop.Width, PortraitCrop.Height, PortraitCrop.Width * 4, 0, (uint)i, s, pts),
                    "squat" => detector.jr_st_action_detect_squat(image, PortraitCrop.Width, PortraitCrop.Height, PortraitCrop.Width * 4, 0, (uint)i, q, pts),
                    _ => detector.jr_st_action_detect_fruit(image, PortraitCrop.Width, PortraitCrop.Height, PortraitCrop.Width * 4, 0, (uint)i, pts, &exist),
                };
            }
            if (code != DetectorResult.Ok)
            {
                Log.Error($"detect: detection failed at {frames.Describe(i)} (code {code})");
                return 1;
            }
            // The confidence is read straight after the detect call, before the next frame can
            // change it.
            summary.Take(i, clock.Now, frames.Describe(i), skip, squat, points, exist, detector.LastEventConfidence);
        }
        // Also reached when the clip has no frames at all, since the loop then never runs.
        if (read == 0)
        {
            Log.Error($"detect: no frame of the clip {clip} could be read ({frames.Count} tried)");
            return 1;
        }
        summary.Finish();
        return 0;
    }

    private static int Refuse(string message)
    {
        Log.Error($"detect: {message}\n{Usage}");
        return 2;
    }

    /// <summary>The events of one run and its closing line.</summary>
    private sealed class Summary(string game, TextWriter output)
    {
        /// <summary>
        /// Starts false, so a body in the first frame prints "body seen", while a clip that never
        /// shows one prints neither line.
        /// </summary>
        private bool present;
        /// <summary>
        /// The uncertain counts are part of the totals, not added to them: 10 jumps of which 2 are
        /// uncertain print as "jumps: 10 (2 uncertain)".
        /// </summary>
        private int jumps, squats, deepest, frames, armFrames, uncertainJumps, uncertainSquats;

        public void Take(int index, double time, string name, byte[] skip, byte[] squat, float[] points, int exist, float confidence)
        {
            var sure = string.Create(CultureInfo.InvariantCulture, $"at {time:0.00} s, confidence {confidence:0.00}") +
                (confidence < IEventConfidence.UncertainBelow ? ", uncertain" : "");
            // The same strict comparison as in the text above, so the label and the count agree; a
            // confidence exactly at the limit is not uncertain.
            var uncertain = confidence < IEventConfidence.UncertainBelow ? 1 : 0;
            frames++;
            var at = string.Create(CultureInfo.InvariantCulture, $"{time,8:0.00} s  {name}");
            var seen = game switch
            {
                "rope" => Int(skip, L.SkipDetectState) == 1,
                "squat" => Int(squat, L.SquatDetectResult) == 1,
                _ => exist == 1,
            };
            if (seen != present) output.WriteLine($"{at}: {(seen ? "body seen" : "body lost")}");
            present = seen;
            switch (game)
            {
                // The number printed is this class's own tally, raised by one for each frame whose
                // count state is 1. Other rope frames match no case and print nothing here.
                case "rope" when Int(skip, L.SkipCountState) == 1:
                    jumps++;
                    uncertainJumps += uncertain;
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{at}: jump {jumps} {sure} ({BitConverter.ToSingle(skip, L.SkipSpeed):0} a minute)"));
                    break;
                case "squat":
                    // Taken from every frame, not just those that complete a squat, so a descent
                    // that was never counted can still set the closing line's value.
                    deepest = Math.Max(deepest, Int(squat, L.SquatKpDist));
                    if (Int(squat, L.SquatCountState) == 1)
                    {
                        squats++;
                        uncertainSquats += uncertain;
                        output.WriteLine($"{at}: squat {squats} {sure} (deepest kp_dist {Int(squat, L.SquatMaxDist)})");
                    }
                    break;
                case "fruit":
                    // One arm is enough, and a frame with both still counts once. Each point takes
                    // three floats, the third being the one tested: for wrist 6 that is index 20,
                    // which must be above 0.15.
                    if (exist == 1 && (Arm(points, 4, 6) || Arm(points, 5, 7))) armFrames++;
                    break;
            }
        }

        /// <summary>
        /// The frames here are those that reached Take, so skipped ones are left out of the fruit
        /// line's total.
        /// </summary>
        public void Finish() => output.WriteLine(game switch
        {
            "rope" => $"jumps: {jumps} ({uncertainJumps} uncertain)",
            "squat" => $"squats: {squats} ({uncertainSquats} uncertain), deepest kp_dist: {deepest}",
            _ => $"arms seen: {armFrames} of {frames} frames",
        });

        /// <summary>
        /// Reads four bytes in the machine's own byte order; the offset must leave that many before
        /// the record's end, or BitConverter throws.
        /// </summary>
        private static int Int(byte[] record, int offset) => BitConverter.ToInt32(record, offset);

        // An arm is seen when its elbow and its wrist are.
        private static bool Arm(float[] points, int elbow, int wrist) => points[3 * elbow + 2] > 0.15f && points[3 * wrist + 2] > 0.15f;
    }
}
