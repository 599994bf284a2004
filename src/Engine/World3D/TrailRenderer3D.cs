using System.Numerics;

namespace Zumvo.Engine;

/// <summary>
/// A ribbon behind a moving object: each LateUpdate the object's world position is recorded when it has moved
/// <see cref="MinVertexDistance"/> from the last point, points live <see cref="Time"/> seconds (game time, or
/// real time with <see cref="UseRealTime"/>), and the ribbon runs from the object through the points, its tail
/// shrinking smoothly as they age. It is drawn in the transparent pass, turned to face each camera, its width
/// going from <see cref="Width"/> at the object to <see cref="EndWidth"/> at the tail and its colour from
/// <see cref="StartColor"/> to <see cref="EndColor"/>, with <see cref="Texture"/> stretched along it (u from
/// head to tail). The point store and the mesh are made once for <see cref="MaxPoints"/>; after that a frame
/// allocates nothing (the mesh is rewritten in place). Becoming active clears the trail, so an object shown
/// somewhere else draws no streak from where it was.
/// </summary>
public sealed class TrailRenderer3D : Component
{
    /// <summary>Largest point store accepted; larger values are clamped with a log line.</summary>
    public const int PointLimit = 1024;

    private Vector3[] points = [];
    private double[] births = [];
    private int oldest;
    private int count;
    private bool tailKept;
    private Vector3 tailPoint;
    private double tailBirth;

    private Vector3[] samplePositions = [];
    private float[] sampleAges = [];
    private Vector3[] positions = [];
    private Vector3[] normals = [];
    private Vector2[] uvs = [];
    private Color[] colors = [];
    private int[] indices = [];
    private Mesh3D? mesh;
    private readonly Material3D material = new() { Unlit = true, Transparent = true };

    /// <summary>Seconds a point lives (the trail's length in time); 0.25 by default.</summary>
    public new float Time { get; set; } = 0.25f;

    /// <summary>Width in world units at the object.</summary>
    public float Width { get; set; } = 0.3f;

    /// <summary>Width in world units at the tail (linear in between, by age).</summary>
    public float EndWidth { get; set; }

    /// <summary>Colour at the object (straight alpha).</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colour at the tail (linear in between, by age).</summary>
    public Color EndColor { get; set; } = new(255, 255, 255, 0);

    /// <summary>Whether colours add up (glow) instead of blending over what is behind.</summary>
    public bool Additive { get; set; } = true;

    /// <summary>The picture stretched along the ribbon (u from the object to the tail, v across), or none for plain colour.</summary>
    public ITexture? Texture { get; set; }

    /// <summary>Distance in world units the object must move from the last point before a new one is recorded.</summary>
    public float MinVertexDistance { get; set; } = 0.05f;

    /// <summary>Whether new points are recorded; false lets the trail come loose from the object and fade out.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Whether points age by real time (going on at time scale 0) instead of game time.</summary>
    public bool UseRealTime { get; set; }

    /// <summary>Points kept at most (2..<see cref="PointLimit"/>); the oldest make room for new ones.</summary>
    public int MaxPoints { get; set; } = 64;

    /// <summary>Layer bit index 0..31 tested against camera culling masks.</summary>
    public int Layer { get; set; }

    /// <summary>Points recorded and still alive.</summary>
    public int PointCount => count;

    /// <summary>The ribbon as built for the last camera that drew it, or none before the first draw.</summary>
    public Mesh3D? Mesh => mesh;

    /// <summary>The material the ribbon is drawn with (unlit, transparent; colour from the vertices).</summary>
    public Material3D Material => material;

    /// <summary>Removes every point at once.</summary>
    public void Clear()
    {
        count = 0;
        oldest = 0;
        tailKept = false;
    }

    /// <summary>
    /// Rebuilds <see cref="Mesh"/> as the ribbon seen from <paramref name="cameraPosition"/> (world space) and
    /// gives the world distance of its head from there for sorting; false (nothing to draw) while the ribbon is
    /// shorter than one segment.
    /// </summary>
    public bool BuildMesh(Vector3 cameraPosition, out Vector3 head)
    {
        head = default;
        var n = GatherSamples();
        if (n < 2) return false;
        head = samplePositions[0];
        var duration = Lifetime();
        var start = StartColor;
        var end = EndColor;
        var previousSide = Vector3.Zero;
        for (var i = 0; i < n; i++)
        {
            var p = samplePositions[i];
            var along = i == 0 ? samplePositions[1] - p
                : i == n - 1 ? p - samplePositions[i - 1]
                : samplePositions[i + 1] - samplePositions[i - 1];
            var toCamera = cameraPosition - p;
            var side = Vector3.Cross(along, toCamera);
            var length = side.Length();
            if (length > 1e-9f) side /= length;
            else side = previousSide != Vector3.Zero ? previousSide : AnyPerpendicular(toCamera);
            previousSide = side;
            var t = Math.Clamp(sampleAges[i] / duration, 0f, 1f);
            var half = 0.5f * Math.Max(0f, Width + (EndWidth - Width) * t);
            var normal = toCamera.LengthSquared() > 1e-12f ? Vector3.Normalize(toCamera) : Vector3.UnitZ;
            var colour = Lerp(start, end, t);
            var v = 2 * i;
            positions[v] = p + side * half;
            positions[v + 1] = p - side * half;
            normals[v] = normals[v + 1] = normal;
            uvs[v] = new Vector2(t, 0f);
            uvs[v + 1] = new Vector2(t, 1f);
            colors[v] = colors[v + 1] = colour;
        }
        // Unused pairs repeat the tail's pair: their triangles have no area.
        var tail = 2 * (n - 1);
        for (var v = tail + 2; v < positions.Length; v++)
        {
            var from = tail + (v & 1);
            positions[v] = positions[from];
            normals[v] = normals[from];
            uvs[v] = uvs[from];
            colors[v] = colors[from];
        }
        material.Texture = Texture;
        material.Additive = Additive;
        return mesh!.SetData(positions, normals, uvs, indices, colors);
    }

    /// <inheritdoc />
    protected override void Awake() => EnsureStore();

    /// <inheritdoc />
    protected override void OnEnable() => Clear();

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        EnsureStore();
        var now = Now();
        var duration = Lifetime();
        while (count > 0 && now - births[oldest] >= duration) DropOldest();
        if (tailKept && count == 0 && !Emitting) tailKept = false;
        if (!Emitting) return;
        var position = GetComponent<Transform3D>()?.Position ?? Vector3.Zero;
        if (!IsFinite(position)) return;
        var minDistance = float.IsFinite(MinVertexDistance) ? Math.Max(MinVertexDistance, 0f) : 0f;
        if (count > 0)
        {
            // A point where the last one is adds nothing, also with no minimum distance.
            var moved = Vector3.DistanceSquared(position, points[Index(count - 1)]);
            if (moved < minDistance * minDistance || moved < 1e-12f) return;
        }
        if (count == points.Length) DropOldest();
        points[Index(count)] = position;
        births[Index(count)] = now;
        count++;
    }

    /// <summary>
    /// Fills the samples head first: the object itself while emitting, the points newest first, and the tail
    /// cut where the age reaches <see cref="Time"/>. Coinciding neighbours are merged. Returns the number.
    /// </summary>
    private int GatherSamples()
    {
        if (mesh is null) return 0;
        var now = Now();
        var duration = Lifetime();
        var n = 0;
        if (Emitting && GetComponent<Transform3D>()?.Position is { } here && IsFinite(here)) Add(ref n, here, 0f);
        Vector3 younger = default;
        var youngerAge = 0f;
        var any = false;
        for (var i = count - 1; i >= 0; i--)
        {
            var k = Index(i);
            var age = (float)(now - births[k]);
            if (age >= duration)
            {
                // Aged out since the last LateUpdate (a draw before it): the cut below ends the ribbon.
                CutTail(ref n, any, younger, youngerAge, points[k], age, duration);
                return n;
            }
            Add(ref n, points[k], age);
            younger = points[k];
            youngerAge = age;
            any = true;
        }
        if (tailKept) CutTail(ref n, any || n > 0, any ? younger : n > 0 ? samplePositions[0] : default, any ? youngerAge : 0f,
            tailPoint, (float)(now - tailBirth), duration);
        return n;
    }

    private void CutTail(ref int n, bool hasYounger, Vector3 younger, float youngerAge, Vector3 older, float olderAge, float duration)
    {
        if (!hasYounger || olderAge <= youngerAge) return;
        var f = Math.Clamp((duration - youngerAge) / (olderAge - youngerAge), 0f, 1f);
        Add(ref n, Vector3.Lerp(younger, older, f), duration);
    }

    private void Add(ref int n, Vector3 p, float age)
    {
        if (n > 0 && Vector3.DistanceSquared(samplePositions[n - 1], p) < 1e-10f)
        {
            sampleAges[n - 1] = Math.Max(sampleAges[n - 1], age);
            return;
        }
        if (n == samplePositions.Length) return;
        samplePositions[n] = p;
        sampleAges[n] = age;
        n++;
    }

    private void DropOldest()
    {
        tailPoint = points[oldest];
        tailBirth = births[oldest];
        tailKept = true;
        oldest = (oldest + 1) % points.Length;
        count--;
    }

    private int Index(int i) => (oldest + i) % points.Length;

    private double Now() => UseRealTime ? World.Time.RealNow : World.Time.Now;

    private float Lifetime() => float.IsFinite(Time) && Time > 1e-4f ? Time : 1e-4f;

    private void EnsureStore()
    {
        var wanted = MaxPoints;
        if (wanted < 2 || wanted > PointLimit)
        {
            Log.Warning($"{GameObject}: TrailRenderer3D maxPoints {wanted} is outside 2..{PointLimit}: clamped");
            wanted = Math.Clamp(wanted, 2, PointLimit);
            MaxPoints = wanted;
        }
        if (points.Length == wanted) return;
        points = new Vector3[wanted];
        births = new double[wanted];
        Clear();
        // The object, the points and the cut tail.
        var samples = wanted + 2;
        samplePositions = new Vector3[samples];
        sampleAges = new float[samples];
        positions = new Vector3[2 * samples];
        normals = new Vector3[2 * samples];
        uvs = new Vector2[2 * samples];
        colors = new Color[2 * samples];
        indices = new int[6 * (samples - 1)];
        for (var s = 0; s < samples - 1; s++)
        {
            // Counter-clockwise seen from the camera: the side vector is along × toward-camera.
            var v = 2 * s;
            var at = 6 * s;
            indices[at] = v;
            indices[at + 1] = v + 2;
            indices[at + 2] = v + 1;
            indices[at + 3] = v + 1;
            indices[at + 4] = v + 2;
            indices[at + 5] = v + 3;
        }
        mesh ??= new Mesh3D($"{GameObject.Name} trail");
    }

    private static Vector3 AnyPerpendicular(Vector3 v)
    {
        var c = Vector3.Cross(v, Vector3.UnitY);
        if (c.LengthSquared() < 1e-12f) c = Vector3.Cross(v, Vector3.UnitX);
        return c.LengthSquared() > 1e-12f ? Vector3.Normalize(c) : Vector3.UnitX;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static Color Lerp(Color a, Color b, float t) => new(
        (byte)MathF.Round(a.R + (b.R - a.R) * t),
        (byte)MathF.Round(a.G + (b.G - a.G) * t),
        (byte)MathF.Round(a.B + (b.B - a.B) * t),
        (byte)MathF.Round(a.A + (b.A - a.A) * t));
}
