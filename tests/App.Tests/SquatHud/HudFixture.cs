using System.Reflection;
using System.Runtime.CompilerServices;
using Game.Squat;
using Plinth;
using Zumvo.Engine;
using Zumvo.Tests.Framework;

namespace Zumvo.Tests.SquatHud;

/// <summary>The squat HUD from its template over a round controller whose state the test sets, on a manual clock,
/// with a result page registered in place of its template.</summary>
internal sealed class HudFixture : IDisposable
{
    public HudFixture(int targetNumber = 6, int targetGroup = 3)
    {
        W.World.Time.FixedDeltaTime = 1f / 30;
        W.World.SetService<IGraphics>(new HeadlessGraphics());
        W.World.SetService(new AssetLoader(W.World, new BuiltInResources(AssetsFolder())));
        Templates.Instantiate(W.World, "Assets/Resources/UI/UIRoot.prefab", null);
        Ui = UIManager.Of(W.World)!;
        Ui.TemplateFactory = (key, parent) => Templates.Instantiate(W.World, key, parent);
        Round = W.Add<Squat>("Squat");
        Set(nameof(Squat.targetNumber), targetNumber);
        Set(nameof(Squat.targetGroup), targetGroup);
        Set(nameof(Squat.InRound), true);
        Hud = Ui.Create<UIGame>(UIGame.Key, false)!;
        Hud.GroupStarting += () => GroupStarts.Add(W.World.Time.Now);
        // Shown for the round without its opening flow; the tests that need the flow call Show.
        Hud.round = Round;
        Hud.Open();
        var page = W.Scene.CreateObject("Result");
        page.SetActive(false);
        Result = page.AddComponent<UITarget>();
        Ui.AddPanel(Result);
    }

    public TestWorld W { get; } = new();
    public UIManager Ui { get; }
    public Squat Round { get; }
    public UIGame Hud { get; }
    public UITarget Result { get; }

    /// <summary>Game time of each hand-over to the group start.</summary>
    public List<double> GroupStarts { get; } = [];

    public float Width => Hud.GetCanvasWidth() is > 0 and var w ? w : 720f;

    /// <summary>A group is running.</summary>
    public void Running(bool isStart = true, bool isRest = false)
    {
        Set(nameof(Squat.isStart), isStart);
        Set(nameof(Squat.isRest), isRest);
    }

    /// <summary>Sets a read-only member of the round, as the round's own operations would.</summary>
    public void Set(string member, object value)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var type = typeof(Squat);
        if (type.GetProperty(member, all)?.SetMethod is { } setter) setter.Invoke(Round, [value]);
        else if (type.GetField(member, all) is { } field) field.SetValue(Round, value);
        else if (type.GetField($"<{member}>k__BackingField", all) is { } backing) backing.SetValue(Round, value);
        else throw new InvalidOperationException($"the round has no settable {member}");
    }

    /// <summary>Runs <paramref name="seconds"/> of frames, calling <paramref name="each"/> after every frame.</summary>
    public void Run(double seconds, Action? each = null)
    {
        var frames = (int)Math.Round(seconds * 60);
        for (var i = 0; i < frames; i++)
        {
            W.Step();
            each?.Invoke();
        }
    }

    public void Dispose() => Ui.Dispose();

    private static string AssetsFolder([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "assets"));
}
