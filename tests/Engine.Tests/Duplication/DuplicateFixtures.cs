using System.Numerics;
using Zumvo.Engine.Tests.UI;

#pragma warning disable CS0649 // fields are set by the copier through reflection

namespace Zumvo.Engine.Tests.Duplication;

/// <summary>A journal shared by reference: the copier shares objects it does not know.</summary>
internal sealed class Diary
{
    public List<string> Lines { get; } = [];
}

/// <summary>Holds one member of every kind the copier treats differently, plus private state its hook carries.</summary>
internal sealed class Holder : Component
{
    private int secret;
    private GameObject? privateTarget;

    public string Label { get; set; } = "";
    public Vector2 Offset;
    public Color Tint { get; set; } = Color.White;
    public GameObject? Inside { get; set; }
    public GameObject? Outside { get; set; }
    public Image? Picture;
    public Text? OutsideLabel { get; set; }
    public Holder? Peer { get; set; }
    public Component? Any { get; set; }
    public List<GameObject> Items { get; set; } = [];
    public IReadOnlyList<RectTransform> Rects { get; set; } = [];
    public Component[] Parts = [];
    public List<List<GameObject>> Groups { get; set; } = [];
    public int[] Numbers = [];
    public Sprite? Icon { get; set; }
    public Diary? Diary { get; set; }
    public Action? Callback { get; set; }
    public object? Boxed { get; set; }
    public UiEvent<int> Changed { get; set; } = new();
    [NotDuplicated] public int Skipped { get; set; }

    public int Secret => secret;
    public GameObject? PrivateTarget => privateTarget;

    /// <summary>What the component saw when it woke: label, inside target's name, peer's label, item count, secret.</summary>
    public string SeenInAwake { get; private set; } = "";

    public void Hide(int value, GameObject? target)
    {
        secret = value;
        privateTarget = target;
    }

    protected override void Awake()
    {
        SeenInAwake = $"{Label}|{Inside?.Name}|{Peer?.Label}|{Items.Count}|{secret}";
        Diary?.Lines.Add($"{Label}:Awake");
    }

    protected override void OnEnable() => Diary?.Lines.Add($"{Label}:OnEnable");

    protected override void OnDuplicated(Component source, DuplicateMap map)
    {
        base.OnDuplicated(source, map);
        var s = (Holder)source;
        secret = s.secret;
        privateTarget = map.Remap(s.privateTarget);
        Diary?.Lines.Add($"{Label}:OnDuplicated");
    }
}

/// <summary>Only constructible with an argument.</summary>
internal sealed class NeedsArgument(int value) : Component
{
    public int Value { get; set; } = value;
}

/// <summary>Fails in the way <see cref="Mode"/> says once <see cref="Armed"/> (so a source can be built first).</summary>
internal sealed class Faulty : Component
{
    [ThreadStatic] public static string? Armed;

    public Faulty()
    {
        if (Armed == "constructor") throw new InvalidOperationException("construction refused");
    }

    public int Value
    {
        get => Armed == "getter" ? throw new InvalidOperationException("no value to read") : 1;
        set { if (Armed == "setter") throw new ArgumentOutOfRangeException(nameof(value), "value refused"); }
    }

    protected override void OnDuplicated(Component source, DuplicateMap map)
    {
        if (Armed == "hook") throw new InvalidOperationException("hook refused");
    }
}

/// <summary>A backend stand-in with glyphs (<see cref="FakeFont"/>) and images decoded from PNG headers.</summary>
internal sealed class DrawingGraphics(IFont font) : IGraphics
{
    private readonly Templating.FakeGraphics images = new();

    public IFont DefaultFont { get; } = font;
    public IFont BoldFont { get; } = font;
    public ITexture? LoadImage(ReadOnlySpan<byte> encoded, string name) => images.LoadImage(encoded, name);
    public ITexture? LoadSvg(string svg, int width, int height, string name) => images.LoadSvg(svg, width, height, name);
    public IDynamicTexture CreateDynamicTexture(int width, int height) => throw new NotSupportedException();
    public IRenderTarget CreateRenderTarget(int width, int height) => throw new NotSupportedException();
    public byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height, ImageFormat format, int quality = 90) => [];
    public (byte[] Rgba, int Width, int Height)? Decode(ReadOnlySpan<byte> encoded) => null;
}

/// <summary>A graphic whose sprite a selectable can swap.</summary>
internal sealed class SwapGraphic : Graphic, ISpriteSwapTarget
{
    public Sprite? Sprite { get; set; }

    public override void PopulateMesh(UiMesh mesh, Color tint) { }
}
