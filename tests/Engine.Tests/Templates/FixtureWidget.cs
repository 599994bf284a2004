/*
 * Defines the components that template tests fill from JSON. FixtureWidget mixes properties and
 * fields of many types and notes what they held when its hooks ran; FixtureStrict fails in a
 * setter or, on demand, in its constructor. The journal and the failure switch are static, so a
 * test that sets them must reset them in a finally block.
 */
using System.Numerics;

#pragma warning disable CS0649 // fields are set by templates through reflection

namespace Zumvo.Engine.Tests.Templating;

internal enum FixtureMood { Calm, Busy, Angry }

/// <summary>
/// Names joined by a comma are combined: Left and Top give 1 | 4 = 5.
/// </summary>
[Flags]
internal enum FixtureSides { None = 0, Left = 1, Right = 2, Top = 4 }

/// <summary>A component with one member of every kind templates can set; records what it saw in Awake and OnEnable.</summary>
internal sealed class FixtureWidget : Component
{
    public string Label { get; set; } = "";
    public int Count { get; set; }
    public float Speed;
    public bool Flag;
    /// <summary>
    /// Starts non-null so that a null written by a template differs from a member left alone; Mood
    /// starts at Angry for the same reason.
    /// </summary>
    public int? Optional { get; set; } = 42;
    public FixtureMood Mood { get; set; } = FixtureMood.Angry;
    public FixtureSides Sides { get; set; }
    public Vector2 Offset { get; set; }
    public Vector3 Axis;
    public Vector4 Border { get; set; }
    public Color Tint { get; set; } = Color.White;
    public GameObject? Target { get; set; }
    public RectTransform? TargetRect { get; set; }
    public FixtureWidget? Peer { get; set; }
    public List<GameObject> Items { get; set; } = [];
    public float[] Weights = [];
    public List<List<int>> Grid { get; set; } = [];
    public Sprite? Icon { get; set; }
    public Template? ItemTemplate;
    public TextAsset? Table;
    /// <summary>
    /// Templates cannot set a delegate, which makes this the member for that error case.
    /// </summary>
    public Action? Callback;

    /// <summary>Journal shared by the widgets of one test, as "label:Hook".</summary>
    public static List<string>? Journal;

    /// <summary>
    /// The private setter keeps templates from writing it; TemplateErrorTests relies on that
    /// refusal.
    /// </summary>
    public string SeenInAwake { get; private set; } = "";
    public string SeenInOnEnable { get; private set; } = "";

    /// <summary>
    /// Reads the labels through the references, so a peer whose own members are not yet set shows
    /// up as an empty part.
    /// </summary>
    private string Snapshot() => $"{Label}|{Target?.Name}|{Peer?.Label}|{Items.Count}";

    protected override void Awake()
    {
        SeenInAwake = Snapshot();
        Journal?.Add($"{Label}:Awake");
    }

    protected override void OnEnable()
    {
        SeenInOnEnable = Snapshot();
        Journal?.Add($"{Label}:OnEnable");
    }
}

/// <summary>Refuses non-positive values in a setter, and can refuse to be constructed.</summary>
internal sealed class FixtureStrict : Component
{
    /// <summary>
    /// Kept per thread, so switching it on does not disturb tests that run on other threads.
    /// </summary>
    [ThreadStatic] public static bool FailConstruction;

    private int positive = 1;

    public FixtureStrict()
    {
        if (FailConstruction) throw new InvalidOperationException("construction refused");
    }

    public int Positive
    {
        get => positive;
        // The exception comes before the assignment, so a refused value leaves the previous one in
        // place.
        set => positive = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "must be positive");
    }

    public string Other { get; set; } = "";
}
