using System.Numerics;

namespace Zumvo.Engine;

/// <summary>
/// Draws a <see cref="SkeletonData"/> posed by the object's <see cref="ClipPlayer"/>: when it wakes it registers
/// the skeleton's clips on the player (durations and default play counts; a clip of the same name defined
/// before is replaced), and every frame after the players have run (late update) it evaluates the clip the
/// player shows at the player's <see cref="ClipPlayer.CurrentTime"/>. A newly started clip is blended in from
/// the pose on screen over <see cref="MixDuration"/> seconds of playback time (game time × the player's time
/// scale). Slots are drawn in the skeleton's order in the rect transform's own space (skeleton origin on the
/// pivot, y up), one batch per run of slots sharing a texture. Nothing is allocated per frame.
/// </summary>
public sealed class SkeletonAnimator : Graphic
{
    private readonly HashSet<string> reportedClips = new(StringComparer.Ordinal);
    private SkeletonData? skeleton;
    private SkeletonPose? pose;
    private ClipPlayer? player;
    private Sprite?[] sprites = [];
    private RectF[] uvs = [];
    private Vector2[] corners = [];
    private BonePose[] mixFrom = [];
    private float mixElapsed;
    private float mixLength;
    private bool mixing;
    private bool evaluated;
    private bool awake;
    private string? shownName;
    private SkeletonClip? shownClip;

    /// <summary>A skeletal graphic; it takes no pointer hits unless <see cref="Graphic.RaycastTarget"/> is set.</summary>
    public SkeletonAnimator() => RaycastTarget = false;

    /// <summary>Resource key of the skeleton file, loaded through the world's <see cref="AssetLoader"/> when the component wakes (unless <see cref="Skeleton"/> is set).</summary>
    public string? SkeletonKey { get; set; }

    /// <summary>The skeleton drawn; setting it on a live component registers its clips and restarts from the rest pose.</summary>
    public SkeletonData? Skeleton
    {
        get => skeleton;
        set
        {
            skeleton = value;
            if (awake) Bind();
        }
    }

    /// <summary>A clip to play on start when nothing has started one yet (none: leave the player alone).</summary>
    public string? InitialClip { get; set; }

    /// <summary>Seconds of playback time over which a newly started clip blends in from the previous pose; 0 switches at once.</summary>
    public float MixDuration { get; set; } = 0.1f;

    /// <summary>The player whose clip and time pose the skeleton (the object's; added when missing).</summary>
    public ClipPlayer? Player => player;

    /// <summary>The pose drawn, or none without a skeleton.</summary>
    public SkeletonPose? Pose => pose;

    /// <summary>
    /// Poses the skeleton at <paramref name="normalisedTime"/> of clip <paramref name="clip"/> (0 its start, 1 its
    /// end; a repeating clip wraps past 1, a clip that plays once holds its end) with the bones' transforms
    /// computed, and returns the pose; it is drawn until the next frame's evaluation. None (logged) for a
    /// clip the skeleton lacks, or without a skeleton.
    /// </summary>
    public SkeletonPose? PoseAt(string clip, float normalisedTime)
    {
        if (pose is null || skeleton is null) return null;
        if (skeleton.FindClip(clip) is not { } c)
        {
            Log.Warning($"skeleton '{skeleton.Key}' has no clip \"{clip}\"");
            return null;
        }
        var t = float.IsFinite(normalisedTime) ? normalisedTime : 0f;
        if (c.Loops && t > 1f) t -= MathF.Floor(t);
        pose.Apply(c, Math.Clamp(t, 0f, 1f) * c.Duration);
        pose.UpdateWorld();
        evaluated = true;
        return pose;
    }

    /// <summary>Evaluates the pose now from the player's clip and time, advancing a running blend by <paramref name="playbackSeconds"/>.</summary>
    public void Evaluate(float playbackSeconds = 0f)
    {
        if (pose is null || skeleton is null || player is null) return;
        var name = player.LastAnimationName;
        if (name != shownName)
        {
            shownName = name;
            shownClip = name is null ? null : skeleton.FindClip(name);
            if (name is not null && shownClip is null && reportedClips.Add(name))
                Log.Warning($"skeleton '{skeleton.Key}' has no clip \"{name}\"; {GameObject} shows its rest pose");
        }
        if (shownClip is { } clip) pose.Apply(clip, player.CurrentTime);
        else pose.SetToSetupPose();
        if (mixing)
        {
            mixElapsed += Math.Max(0f, playbackSeconds);
            var weight = mixElapsed / mixLength;
            if (weight >= 1f) mixing = false;
            else pose.MixFrom(mixFrom, weight);
        }
        pose.UpdateWorld();
        evaluated = true;
    }

    protected override void Awake()
    {
        base.Awake();
        player = GetComponent<ClipPlayer>() ?? GameObject.AddComponent<ClipPlayer>();
        player.ClipStarted += OnStarted;
        if (skeleton is null && SkeletonKey is { Length: > 0 } key)
        {
            if (World.GetService<AssetLoader>() is { } loader) skeleton = loader.LoadSkeleton(key);
            else Log.Error($"{GameObject}: no asset loader to read the skeleton '{key}'");
        }
        awake = true;
        Bind();
    }

    protected override void Start()
    {
        if (InitialClip is { Length: > 0 } clip && player is { LastAnimationName: null }) player.Play(clip);
    }

    protected override void LateUpdate() => Evaluate(Time.DeltaTime * Math.Max(0f, player?.TimeScale ?? 0f));

    protected override void OnDestroy()
    {
        if (player is not null) player.ClipStarted -= OnStarted;
    }

    /// <inheritdoc />
    public override void PopulateMesh(UiMesh mesh, Color tint)
    {
        if (pose is null || skeleton is null) return;
        if (!evaluated) Evaluate();
        var slots = skeleton.SlotsArray;
        for (var i = 0; i < slots.Length; i++)
        {
            if (!pose.IsVisible(i)) continue;
            var color = Multiply(tint, pose.GetColor(i));
            if (color.A == 0) continue;
            var slot = slots[i];
            if (slot.Ribbon is { } ribbon)
            {
                AddRibbon(mesh, ribbon, i, color);
                continue;
            }
            if (sprites[i] is not { } sprite) continue;
            mesh.SetTexture(sprite.Texture);
            var m = pose.GetWorld(slot.Bone);
            var uv = uvs[i];
            var c = i * 4;
            mesh.AddQuad(
                Vector2.Transform(corners[c], m), Vector2.Transform(corners[c + 1], m),
                Vector2.Transform(corners[c + 2], m), Vector2.Transform(corners[c + 3], m),
                new Vector2(uv.X, uv.YMax), new Vector2(uv.X, uv.Y), new Vector2(uv.XMax, uv.Y), new Vector2(uv.XMax, uv.YMax),
                color);
        }
    }

    private void AddRibbon(UiMesh mesh, RibbonData ribbon, int slot, Color color)
    {
        var p0 = pose!.GetWorldPosition(ribbon.From);
        var p2 = pose.GetWorldPosition(ribbon.To);
        // The control point that makes the curve pass through the via bone halfway.
        var p1 = 2f * pose.GetWorldPosition(ribbon.Via) - (p0 + p2) * 0.5f;
        mesh.SetTexture(sprites[slot]?.Texture);
        var uv = uvs[slot];
        var half = ribbon.Width * 0.5f;
        var normal = new Vector2(0, 1);
        var n = ribbon.Segments;
        Vector2 prevLeft = default, prevRight = default;
        for (var s = 0; s <= n; s++)
        {
            var t = (float)s / n;
            var u = 1f - t;
            var point = u * u * p0 + 2f * u * t * p1 + t * t * p2;
            var tangent = 2f * u * (p1 - p0) + 2f * t * (p2 - p1);
            var length = tangent.Length();
            if (length > 1e-4f) normal = new Vector2(-tangent.Y, tangent.X) / length;
            var left = point + normal * half;
            var right = point - normal * half;
            if (s > 0)
            {
                var u0 = uv.X + uv.Width * (s - 1) / n;
                var u1 = uv.X + uv.Width * t;
                mesh.AddQuad(prevRight, prevLeft, left, right,
                    new Vector2(u0, uv.YMax), new Vector2(u0, uv.Y), new Vector2(u1, uv.Y), new Vector2(u1, uv.YMax), color);
            }
            prevLeft = left;
            prevRight = right;
        }
    }

    private void Bind()
    {
        mixing = false;
        evaluated = false;
        shownName = null;
        shownClip = null;
        if (skeleton is null)
        {
            pose = null;
            return;
        }
        pose = new SkeletonPose(skeleton);
        mixFrom = new BonePose[skeleton.BonesArray.Length];
        var slots = skeleton.SlotsArray;
        sprites = new Sprite?[slots.Length];
        uvs = new RectF[slots.Length];
        corners = new Vector2[slots.Length * 4];
        var loader = World.GetService<AssetLoader>();
        for (var i = 0; i < slots.Length; i++)
        {
            var slot = slots[i];
            Sprite? sprite = null;
            if (slot.Sprite is { } key)
            {
                if (loader is null) Log.Error($"{GameObject}: no asset loader to read the sprite '{key}' of skeleton '{skeleton.Key}'");
                else sprite = loader.Load<Sprite>(key);
            }
            sprites[i] = sprite;
            uvs[i] = sprite?.Uv ?? new RectF(0, 0, 1, 1);
            if (slot.Ribbon is not null) continue;
            var size = slot.Size ?? NativeSize(sprite, slot.Sprite, loader);
            var x0 = -slot.Pivot.X * size.X;
            var y0 = -slot.Pivot.Y * size.Y;
            var offset = slot.Offset.ToMatrix();
            corners[i * 4] = Vector2.Transform(new Vector2(x0, y0), offset);
            corners[i * 4 + 1] = Vector2.Transform(new Vector2(x0, y0 + size.Y), offset);
            corners[i * 4 + 2] = Vector2.Transform(new Vector2(x0 + size.X, y0 + size.Y), offset);
            corners[i * 4 + 3] = Vector2.Transform(new Vector2(x0 + size.X, y0), offset);
        }
        if (player is not null)
        {
            foreach (var clip in skeleton.ClipsArray) player.AddClip(clip.Name, clip.Duration, clip.PlayTimes);
        }
    }

    /// <summary>A picture's size in skeleton units: an SVG's own size (undoing the loader's raster scale), an image's pixels.</summary>
    private static Vector2 NativeSize(Sprite? sprite, string? key, AssetLoader? loader)
    {
        if (sprite is null) return Vector2.Zero;
        var scale = key is not null && AssetKey.Extension(key) == ".svg" && loader is not null ? loader.SvgScale : 1f;
        return sprite.Size / scale;
    }

    private void OnStarted(string name)
    {
        if (pose is null || !evaluated || !(MixDuration > 0f))
        {
            mixing = false;
            return;
        }
        pose.CopyLocals(mixFrom);
        mixElapsed = 0f;
        mixLength = MixDuration;
        mixing = true;
    }

    private static Color Multiply(Color a, Color b) => new(
        (byte)((a.R * b.R + 127) / 255), (byte)((a.G * b.G + 127) / 255),
        (byte)((a.B * b.B + 127) / 255), (byte)((a.A * b.A + 127) / 255));
}
