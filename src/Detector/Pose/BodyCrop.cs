using Zumvo.Detector.Analysis;

namespace Zumvo.Detector.Pose;

/// <summary>
/// Chooses the square window of the upright picture the pose model looks at, and keeps it on one person (the player).
/// After two frames in a row in which the player is seen with confidence, the window is a square around the body
/// estimated from the torso (head room above, feet below, <see cref="Margin"/> times the body's height), smoothed
/// between frames: it grows quickly and shrinks slowly, and its centre ignores small shifts. It is kept inside the
/// picture where it fits and centred on the picture along a side where it does not. While the player is not seen
/// the window stays for <see cref="HoldSeconds"/>, then the whole picture (letterboxed) is searched again, and after
/// <see cref="SearchAfterFrames"/> frames without anyone, every other frame one of a grid of overlapping windows.
/// The player's place (the shoulders' centre) follows their sightings slowly; a person whose shoulders appear far
/// from it, or at a very different size, is not taken for the player until the player has been gone for
/// <see cref="LockSeconds"/>, so neither a person beside the player nor one walking past takes the lock. Times are
/// the frame times given, in seconds. Allocates nothing.
/// </summary>
internal sealed class BodyCrop
{
    /// <summary>Side of the window as a multiple of the body's estimated height (head top to feet).</summary>
    public const float Margin = 1.35f;

    /// <summary>Confidence from which a point counts towards finding the player.</summary>
    public const float PointConfidence = 0.3f;

    /// <summary>Points at <see cref="PointConfidence"/> or more needed for the player to count as seen.</summary>
    public const int MinPoints = 6;

    /// <summary>Seconds the window stays where the player was last seen before the whole picture is searched.</summary>
    public const double HoldSeconds = 0.25;

    /// <summary>Seconds the player stays locked after they were last seen; a person elsewhere is refused until then.</summary>
    public const double LockSeconds = 1.0;

    /// <summary>Largest sideways distance of the shoulders' centre from the player's place, in torso lengths, still taken for the player.</summary>
    public const float LockDistance = 0.6f;

    /// <summary>Largest up or down distance from the player's place, in torso lengths (jumps and squats move this way).</summary>
    public const float LockRise = 1.2f;

    /// <summary>Time constant, in seconds, with which the player's place follows their sightings.</summary>
    public const double LockFollowSeconds = 0.5;

    /// <summary>Largest change of the torso's length between sightings, as a ratio, still taken for the player.</summary>
    public const float LockScale = 1.6f;

    /// <summary>Frames in a row without the player after which the search looks at parts of the picture too.</summary>
    public const int SearchAfterFrames = 3;

    // Side of a search window as a fraction of the picture's shorter side; windows overlap by a third.
    private const float SearchFraction = 2f / 3;

    // The model's points are off by a few of its input pixels: this fraction of the window's side is allowed on top
    // of the lock's distances and sizes, so a far person found roughly in the whole picture stays the player when the
    // crop finds them precisely.
    private const float PointNoise = 0.03f;

    // Smallest window side as a fraction of the picture's longer side (the model is not asked to zoom further).
    private const float MinSideFraction = 0.15f;
    // Shoulders to the head top, and shoulders to the feet, in torso lengths (shoulders to hips).
    private const float HeadAboveShoulders = 0.66f;
    private const float FeetBelowShoulders = 2.4f;
    // A torso length of twice the shoulder width where the hips are not seen.
    private const float TorsoPerShoulderWidth = 2f;
    // The window's centre sits this fraction of the body's height above the body's middle (room to jump).
    private const float JumpRoom = 0.05f;
    // Time constants of the smoothing, in seconds.
    private const double GrowSeconds = 0.04;
    private const double ShrinkSeconds = 0.5;
    private const double MoveSeconds = 0.06;
    // Shifts of the centre below this fraction of the side are ignored.
    private const float StillBand = 0.02f;

    private bool cropping;
    private float centreX, centreY, side;
    private int seenInRow;
    private int missedInRow;
    private int searchStep;
    private bool searching;
    private bool locked;
    private float lockX, lockY, lockTorso, lockSide;
    private float windowSide;
    private double lastSeen = double.NegativeInfinity;
    private double lastTime = double.NegativeInfinity;

    /// <summary>Whether the window follows the player (false: the whole picture).</summary>
    public bool Cropping => cropping;

    /// <summary>Whether a player is locked.</summary>
    public bool Locked => locked;

    /// <summary>Whether the player was seen in the last frame given to <see cref="Accept"/>.</summary>
    public bool Seen { get; private set; }

    /// <summary>
    /// The window (upright pixels: left, top, side) for the next frame of a <paramref name="width"/> ×
    /// <paramref name="height"/> upright picture.
    /// </summary>
    public (float X, float Y, float Side) Window(int width, int height)
    {
        var window = Choose(width, height);
        windowSide = window.Side;
        return window;
    }

    private (float X, float Y, float Side) Choose(int width, int height)
    {
        var whole = PoseInput.WholePicture(width, height);
        searching = false;
        if (!cropping) return missedInRow >= SearchAfterFrames ? Search(width, height, whole) : whole;
        var s = MathF.Max(side, MinSideFraction * MathF.Max(width, height));
        if (s >= whole.Side) return whole;
        return (Place(centreX - s / 2, s, width), Place(centreY - s / 2, s, height), s);
    }

    /// <summary>
    /// Takes the points the model found in the window of this frame (upright pixels), at frame time
    /// <paramref name="time"/>, and updates the window and the lock. Returns whether they are the player's; when they
    /// belong to someone else every confidence in <paramref name="pose"/> is set to 0. A time not after the last one
    /// restarts the crop.
    /// </summary>
    public bool Accept(CocoPose pose, int width, int height, double time)
    {
        if (!(time > lastTime)) Reset();
        var dt = Math.Min(time - lastTime, 0.25);
        lastTime = time;
        Seen = false;
        if (Torso(pose, out var shoulderX, out var shoulderY, out var torso))
        {
            var gone = time - lastSeen;
            var noise = PointNoise * MathF.Max(windowSide, lockSide);
            var ratio = locked ? (torso + noise) / (lockTorso + noise) : 1;
            var far = locked && gone <= LockSeconds
                && (Ellipse(shoulderX - lockX, LockDistance * lockTorso + noise, shoulderY - lockY, LockRise * lockTorso + noise) > 1 || ratio > LockScale || ratio < 1 / LockScale);
            if (far)
            {
                pose.Clear();
            }
            else
            {
                Seen = true;
                missedInRow = 0;
                if (!locked || gone > HoldSeconds) seenInRow = 0;
                if (locked && gone <= LockSeconds)
                {
                    var f = Follow(Math.Min(gone, 0.25), LockFollowSeconds);
                    lockX += (shoulderX - lockX) * f;
                    lockY += (shoulderY - lockY) * f;
                    lockTorso += (torso - lockTorso) * f;
                    lockSide += (windowSide - lockSide) * f;
                }
                else (lockX, lockY, lockTorso, lockSide) = (shoulderX, shoulderY, torso, windowSide);
                lastSeen = time;
                locked = true;
                seenInRow = Math.Min(seenInRow + 1, 2);
                Follow(pose, shoulderX, shoulderY, torso, dt, width, height);
                return true;
            }
        }
        // A person seen weakly and too large for a search window keeps the whole picture (the analysis still reads
        // them); an empty frame, or a small person seen weakly, searches on.
        if (WeakExtent(pose) > 0.5f * SearchFraction * Math.Min(width, height)) missedInRow = 0;
        else if (missedInRow < int.MaxValue) missedInRow++;
        searchStep++;
        var away = time - lastSeen;
        if (away > HoldSeconds)
        {
            cropping = false;
            seenInRow = 0;
        }
        if (away > LockSeconds) locked = false;
        return false;
    }

    /// <summary>Forgets the player: the whole picture next, nobody locked.</summary>
    public void Reset()
    {
        cropping = locked = Seen = false;
        seenInRow = missedInRow = searchStep = 0;
        lockSide = 0;
        side = 0;
        lastSeen = lastTime = double.NegativeInfinity;
    }

    // While nobody is found: the whole picture every other frame, and in between, in turn, each square of a grid of
    // overlapping windows, in which a small person fills more of the model's input.
    private (float X, float Y, float Side) Search(int width, int height, (float X, float Y, float Side) whole)
    {
        var side = SearchFraction * Math.Min(width, height);
        if ((searchStep & 1) == 0 || side < MinSideFraction * Math.Max(width, height)) return whole;
        searching = true;
        int across = Steps(width, side), down = Steps(height, side);
        var k = (searchStep >> 1) % (across * down);
        return (Along(k % across, across, width, side), Along(k / across, down, height, side), side);
    }

    // Windows along a side of the picture that overlap by at least a third of their side.
    private static int Steps(int limit, float side) => limit <= side ? 1 : 1 + (int)MathF.Ceiling((limit - side) / (side * 2 / 3));

    private static float Along(int index, int count, int limit, float side) => count == 1 ? (limit - side) / 2 : index * (limit - side) / (count - 1);

    // Moves the window towards the square around the body; the crop starts on the second sighting in a row, or at
    // once on a sighting in a search window (the whole picture may not show that person well enough).
    private void Follow(CocoPose pose, float shoulderX, float shoulderY, float torso, double dt, int width, int height)
    {
        var top = shoulderY - HeadAboveShoulders * torso;
        var bottom = shoulderY + FeetBelowShoulders * torso;
        float left = shoulderX, right = shoulderX;
        for (var k = 0; k < CocoPose.PointCount; k++)
        {
            if (pose.Confidence(k) < PointConfidence) continue;
            left = MathF.Min(left, pose.X(k));
            right = MathF.Max(right, pose.X(k));
            top = MathF.Min(top, pose.Y(k));
            bottom = MathF.Max(bottom, pose.Y(k));
        }
        var tall = bottom - top;
        var targetSide = Margin * MathF.Max(tall, right - left);
        var targetX = 0.5f * (left + right);
        var targetY = 0.5f * (top + bottom) - JumpRoom * tall;
        if (!cropping)
        {
            if (seenInRow < 2 && !searching) return;
            (centreX, centreY, side) = (targetX, targetY, targetSide);
            cropping = true;
            return;
        }
        side += (targetSide - side) * Follow(dt, targetSide > side ? GrowSeconds : ShrinkSeconds);
        var move = Follow(dt, MoveSeconds);
        if (MathF.Abs(targetX - centreX) > StillBand * side) centreX += (targetX - centreX) * move;
        if (MathF.Abs(targetY - centreY) > StillBand * side) centreY += (targetY - centreY) * move;
    }

    // The share of the remaining distance covered in dt by smoothing with time constant tau.
    private static float Follow(double dt, double tau) => (float)(1 - Math.Exp(-dt / tau));

    // The larger side of the box around the points seen at all, when there are several; 0 otherwise.
    private static float WeakExtent(CocoPose pose)
    {
        var count = 0;
        float left = float.MaxValue, right = float.MinValue, top = float.MaxValue, bottom = float.MinValue;
        for (var k = 0; k < CocoPose.PointCount; k++)
        {
            if (!pose.IsSeen(k)) continue;
            count++;
            left = MathF.Min(left, pose.X(k));
            right = MathF.Max(right, pose.X(k));
            top = MathF.Min(top, pose.Y(k));
            bottom = MathF.Max(bottom, pose.Y(k));
        }
        return count >= MinPoints ? MathF.Max(right - left, bottom - top) : 0;
    }

    // The shoulders' centre and the torso length of a person seen with confidence; false when there is none.
    private static bool Torso(CocoPose pose, out float x, out float y, out float torso)
    {
        x = y = torso = 0;
        var count = 0;
        for (var k = 0; k < CocoPose.PointCount; k++)
            if (pose.Confidence(k) >= PointConfidence) count++;
        if (count < MinPoints) return false;
        if (!Mean(pose, CocoPose.LeftShoulder, CocoPose.RightShoulder, out x, out y, out var shoulders)) return false;
        var width = shoulders == 2
            ? Distance(pose.X(CocoPose.LeftShoulder) - pose.X(CocoPose.RightShoulder), pose.Y(CocoPose.LeftShoulder) - pose.Y(CocoPose.RightShoulder))
            : 0;
        // The hips give the torso; a body bent towards the camera is still at least a shoulder width long.
        if (Mean(pose, CocoPose.LeftHip, CocoPose.RightHip, out _, out var hipY, out _) && hipY > y) torso = MathF.Max(hipY - y, width);
        else torso = TorsoPerShoulderWidth * width;
        return torso > 0 && float.IsFinite(torso);
    }

    private static bool Mean(CocoPose pose, int a, int b, out float x, out float y, out int count)
    {
        bool sa = pose.Confidence(a) >= PointConfidence, sb = pose.Confidence(b) >= PointConfidence;
        count = (sa ? 1 : 0) + (sb ? 1 : 0);
        x = y = 0;
        if (count == 0) return false;
        if (sa) { x += pose.X(a); y += pose.Y(a); }
        if (sb) { x += pose.X(b); y += pose.Y(b); }
        x /= count;
        y /= count;
        return true;
    }

    // Left (or top) edge of a window of side s at the wanted edge: inside the picture where it fits, else centred.
    private static float Place(float wanted, float s, int limit) =>
        s <= limit ? Math.Clamp(wanted, 0, limit - s) : (limit - s) / 2;

    private static float Ellipse(float dx, float rx, float dy, float ry) => (dx / rx) * (dx / rx) + (dy / ry) * (dy / ry);

    private static float Distance(float dx, float dy) => MathF.Sqrt(dx * dx + dy * dy);
}
