using System.Numerics;

namespace Zumvo.Engine;

/// <summary>
/// Simple particles drawn as camera-facing squares in the transparent pass, for every camera whose
/// <see cref="Camera3D.CullingMask"/> includes <see cref="Layer"/>. A play emits <see cref="Burst"/> at once
/// and <see cref="Rate"/> per second for <see cref="Duration"/> seconds (again and again with <see cref="Loop"/>);
/// each particle lives a random <see cref="Lifetime"/>, flies off at a random <see cref="Speed"/> in a direction
/// given by <see cref="Shape"/>, falls with <see cref="Gravity"/>, slows with <see cref="Drag"/>, and fades from
/// <see cref="StartColor"/> to <see cref="EndColor"/> while its size goes from a random <see cref="Size"/> to
/// <see cref="EndSize"/> times that. Simulated in Update on game time, or on real time with
/// <see cref="UseRealTime"/>. Random values come from <see cref="Seed"/>, so a run is repeatable. The particle
/// store holds <see cref="MaxParticles"/> and is made when the component wakes (again at a play after that
/// number changed), so a frame allocates nothing; particles beyond it are not emitted.
/// </summary>
public sealed class ParticleSystem3D : Component
{
    /// <summary>Largest particle store accepted; larger values are clamped with a log line.</summary>
    public const int ParticleLimit = 10000;

    private Particle[] particles = [];
    private Billboard3D[] billboards = [];
    private float[] depths = [];
    private int count;
    private bool playing;
    private bool ending;
    private float elapsed;
    private float rateCarry;
    private int? seed;
    private bool seedSet;
    private bool randomReady;
    private ParticleRandom random;

    /// <summary>Seconds one play emits for (one cycle with <see cref="Loop"/>).</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Whether a play starts a new cycle, with a new burst, each time <see cref="Duration"/> ends, until <see cref="Stop"/>.</summary>
    public bool Loop { get; set; }

    /// <summary>Whether the system clears and plays whenever its component becomes active and enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Whether the simulation reads real time (not scaled, runs at time scale 0) instead of game time.</summary>
    public bool UseRealTime { get; set; }

    /// <summary>Particles alive at most (0..<see cref="ParticleLimit"/>).</summary>
    public int MaxParticles { get; set; } = 64;

    /// <summary>Particles emitted per second while playing.</summary>
    public float Rate { get; set; }

    /// <summary>Particles emitted when a play (or a loop cycle) starts.</summary>
    public int Burst { get; set; } = 24;

    /// <summary>Seconds a particle lives: a random value between x and y.</summary>
    public Vector2 Lifetime { get; set; } = new(0.5f, 1f);

    /// <summary>Start speed in world units per second: a random value between x and y.</summary>
    public Vector2 Speed { get; set; } = new(2f, 5f);

    /// <summary>Start diameter in world units (times the object's largest scale when not in world space): a random value between x and y.</summary>
    public Vector2 Size { get; set; } = new(0.5f, 1f);

    /// <summary>Factor of the start size at the end of a particle's life (linear in between).</summary>
    public float EndSize { get; set; } = 0.2f;

    /// <summary>Colour at birth.</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colour at death (linear in between).</summary>
    public Color EndColor { get; set; } = new(255, 255, 255, 0);

    /// <summary>Acceleration in units per second squared (world axes in world space, local axes otherwise).</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>Share of its speed a particle loses per second (0 keeps it).</summary>
    public float Drag { get; set; }

    /// <summary>Where particles start and which way they fly.</summary>
    public ParticleShape3D Shape { get; set; } = ParticleShape3D.Point;

    /// <summary>Radius of the sphere, or of the cone's base disc.</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>Half-angle of the cone around local -z, in degrees.</summary>
    public float Angle { get; set; } = 25f;

    /// <summary>Whether particles stay where they were emitted when the object moves (true) or move with it.</summary>
    public bool WorldSpace { get; set; } = true;

    /// <summary>Whether colours add up (glow) instead of blending over what is behind.</summary>
    public bool Additive { get; set; } = true;

    /// <summary>The particle picture, or none for a soft round dot.</summary>
    public ITexture? Texture { get; set; }

    /// <summary>What happens to the object once its last particle died after playing ended.</summary>
    public ParticleStopAction3D StopAction { get; set; }

    /// <summary>Layer bit index 0..31 tested against camera culling masks.</summary>
    public int Layer { get; set; }

    /// <summary>
    /// Seed of the random values; setting it restarts the sequence. By default the next of the world's seeds,
    /// taken when first needed. A copy made by <see cref="World.Instantiate"/> keeps a seed that was set and
    /// otherwise takes its own.
    /// </summary>
    [NotDuplicated]
    public int Seed
    {
        get => seed ??= World.GetOrAddService(static () => new ParticleSeeds()).Take();
        set
        {
            seed = value;
            seedSet = true;
            random = new ParticleRandom(value);
            randomReady = true;
        }
    }

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/> or the end of a play that does not loop.</summary>
    public bool IsPlaying => playing;

    /// <summary>True while playing or while particles are alive.</summary>
    public bool IsAlive => playing || count > 0;

    /// <summary>Particles alive now.</summary>
    public int ParticleCount => count;

    /// <summary>Raised once when the last particle died after playing ended, before <see cref="StopAction"/> is applied.</summary>
    public event Action<ParticleSystem3D>? Stopped;

    /// <summary>Starts playing: a burst now, then the rate. Does nothing while already playing.</summary>
    public void Play()
    {
        if (playing) return;
        EnsureStore();
        playing = true;
        ending = false;
        elapsed = 0f;
        rateCarry = 0f;
        Emit(Burst);
    }

    /// <summary>Stops emitting; the living particles play out, then <see cref="Stopped"/> is raised.</summary>
    public void Stop()
    {
        if (!playing) return;
        playing = false;
        ending = true;
    }

    /// <summary>Removes every particle at once (no <see cref="Stopped"/> for them).</summary>
    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="n"/> particles now, as many as the store has room for, playing or not.</summary>
    public void Emit(int n)
    {
        if (n <= 0) return;
        EnsureStore();
        var t = GetComponent<Transform3D>();
        var world = t?.LocalToWorld ?? Matrix4x4.Identity;
        var worldSpace = WorldSpace;
        var cosHalf = MathF.Cos(Math.Clamp(Angle, 0f, 180f) * MathF.PI / 180f);
        var radius = float.IsFinite(Radius) ? Math.Max(Radius, 0f) : 0f;
        var lifetime = Lifetime;
        var speed = Speed;
        var size = Size;
        var room = Math.Min(n, particles.Length - count);
        for (var i = 0; i < room; i++)
        {
            Vector3 position, direction;
            switch (Shape)
            {
                case ParticleShape3D.Sphere:
                    direction = RandomDirection();
                    position = direction * (radius * MathF.Cbrt(random.Next()));
                    break;
                case ParticleShape3D.Cone:
                {
                    // Uniform over the spherical cap of the half-angle, then a point on the base disc.
                    var z = random.Range(cosHalf, 1f);
                    var ring = MathF.Sqrt(Math.Max(0f, 1f - z * z));
                    var (s, c) = MathF.SinCos(random.Next() * MathF.Tau);
                    direction = new Vector3(ring * c, ring * s, -z);
                    var r = radius * MathF.Sqrt(random.Next());
                    var (ds, dc) = MathF.SinCos(random.Next() * MathF.Tau);
                    position = new Vector3(r * dc, r * ds, 0f);
                    break;
                }
                default:
                    direction = RandomDirection();
                    position = Vector3.Zero;
                    break;
            }
            var velocity = direction * random.Range(speed.X, speed.Y);
            if (worldSpace)
            {
                // Positions take the object's scale; speeds stay in world units.
                position = Vector3.Transform(position, world);
                var turned = Vector3.TransformNormal(velocity, world);
                var length = turned.Length();
                if (length > 0f) velocity = turned * (velocity.Length() / length);
            }
            particles[count++] = new Particle
            {
                Position = position,
                Velocity = velocity,
                Age = 0f,
                Lifetime = Math.Max(random.Range(lifetime.X, lifetime.Y), 1e-3f),
                Size = Math.Max(random.Range(size.X, size.Y), 0f),
            };
        }
    }

    /// <summary>
    /// The living particles as world-space squares for a camera with <paramref name="view"/>, farthest first;
    /// the span is valid until the next call.
    /// </summary>
    public ReadOnlySpan<Billboard3D> GetBillboards(in Matrix4x4 view)
    {
        if (count == 0) return [];
        var world = GetComponent<Transform3D>()?.LocalToWorld ?? Matrix4x4.Identity;
        var local = !WorldSpace;
        var sizeScale = local ? MaxScale(world) : 1f;
        var endSize = EndSize;
        var start = StartColor;
        var end = EndColor;
        for (var i = 0; i < count; i++)
        {
            ref readonly var p = ref particles[i];
            var t = Math.Clamp(p.Age / p.Lifetime, 0f, 1f);
            var position = local ? Vector3.Transform(p.Position, world) : p.Position;
            var size = p.Size * sizeScale * (1f + (endSize - 1f) * t);
            billboards[i] = new Billboard3D(position, Math.Max(size, 0f), Lerp(start, end, t));
            depths[i] = Vector3.Transform(position, view).Z; // more negative is farther
        }
        Array.Sort(depths, billboards, 0, count);
        return billboards.AsSpan(0, count);
    }

    /// <inheritdoc />
    protected override void Awake() => EnsureStore();

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (!PlayOnAwake) return;
        Clear();
        playing = false;
        Play();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var dt = UseRealTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (dt > 0f) Simulate(dt);
        if (ending && count == 0)
        {
            ending = false;
            Stopped?.Invoke(this);
            if (Destroyed || playing) return;
            switch (StopAction)
            {
                case ParticleStopAction3D.Deactivate:
                    GameObject.SetActive(false);
                    break;
                case ParticleStopAction3D.Destroy:
                    World.Destroy(GameObject);
                    break;
            }
        }
    }

    /// <inheritdoc />
    protected override void OnDuplicated(Component source, DuplicateMap map)
    {
        base.OnDuplicated(source, map);
        var s = (ParticleSystem3D)source;
        if (s.seedSet) Seed = s.Seed;
    }

    private void Simulate(float dt)
    {
        var gravity = Gravity * dt;
        var keep = Drag > 0f && float.IsFinite(Drag) ? 1f / (1f + Drag * dt) : 1f;
        for (var i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity) * keep;
            p.Position += p.Velocity * dt;
            i++;
        }
        if (!playing) return;
        var duration = float.IsFinite(Duration) ? Math.Max(Duration, 0f) : 0f;
        var step = dt;
        // A very short looping cycle against a long frame: at most this many cycles start in one frame.
        for (var cycles = 0; cycles < 64; cycles++)
        {
            var left = duration - elapsed;
            if (step < left)
            {
                EmitRate(step);
                elapsed += step;
                return;
            }
            EmitRate(Math.Max(left, 0f));
            step -= Math.Max(left, 0f);
            if (!Loop || duration <= 0f)
            {
                elapsed = duration;
                playing = false;
                ending = true;
                return;
            }
            elapsed = 0f;
            Emit(Burst);
            if (step <= 0f) return;
        }
    }

    private void EmitRate(float seconds)
    {
        if (!(Rate > 0f) || !float.IsFinite(Rate) || seconds <= 0f) return;
        rateCarry += Rate * seconds;
        // A little slack so frame times that are a hair short still give Rate × Duration over a play.
        var n = (int)(rateCarry + 1e-3f);
        rateCarry -= n;
        Emit(n);
    }

    private void EnsureStore()
    {
        if (!randomReady)
        {
            random = new ParticleRandom(Seed);
            randomReady = true;
        }
        var wanted = MaxParticles;
        if (wanted < 0 || wanted > ParticleLimit)
        {
            Log.Warning($"{GameObject}: ParticleSystem3D maxParticles {wanted} is outside 0..{ParticleLimit}: clamped");
            wanted = Math.Clamp(wanted, 0, ParticleLimit);
            MaxParticles = wanted;
        }
        if (particles.Length == wanted) return;
        Array.Resize(ref particles, wanted);
        billboards = new Billboard3D[wanted];
        depths = new float[wanted];
        count = Math.Min(count, wanted);
    }

    private Vector3 RandomDirection()
    {
        var z = random.Range(-1f, 1f);
        var ring = MathF.Sqrt(Math.Max(0f, 1f - z * z));
        var (s, c) = MathF.SinCos(random.Next() * MathF.Tau);
        return new Vector3(ring * c, ring * s, z);
    }

    private static Color Lerp(Color a, Color b, float t) => new(
        (byte)MathF.Round(a.R + (b.R - a.R) * t),
        (byte)MathF.Round(a.G + (b.G - a.G) * t),
        (byte)MathF.Round(a.B + (b.B - a.B) * t),
        (byte)MathF.Round(a.A + (b.A - a.A) * t));

    private static float MaxScale(in Matrix4x4 m)
    {
        var x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        var y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        var z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(Math.Max(x, Math.Max(y, z)));
    }

    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
    }
}
