using System.Reflection;
using System.Runtime.CompilerServices;
using Game.FruitSlice;
using Plinth;
using Zumvo.Engine;
using Zumvo.Tests.Framework;

namespace Zumvo.Tests.FruitHud;

/// <summary>The fruit-slice HUD from its template over a round whose state the test sets, on a manual clock, with
/// an object pool in the scene.</summary>
internal sealed class FruitHudFixture : IDisposable
{
    public FruitHudFixture(GameModel mode = GameModel.Arcade)
    {
        W.World.Time.FixedDeltaTime = 1f / 30;
        W.World.SetService<IGraphics>(new HeadlessGraphics());
        W.World.SetService(new AssetLoader(W.World, new BuiltInResources(AssetsFolder())));
        Templates.Instantiate(W.World, "Assets/Resources/UI/UIRoot.prefab", null);
        Ui = UIManager.Of(W.World)!;
        Ui.TemplateFactory = (key, parent) => Templates.Instantiate(W.World, key, parent);
        Pool = W.Add<ObjectPool>("ObjectPool");
        Round = W.Add<FruitSlice>("FruitSlice");
        Set(nameof(FruitSlice.gameModel), mode);
        Hud = Ui.Open<UIGame>(UIGame.Key, true)!;
        Hud.Show(Round);
    }

    public TestWorld W { get; } = new();
    public UIManager Ui { get; }
    public ObjectPool Pool { get; }
    public FruitSlice Round { get; }
    public UIGame Hud { get; }

    /// <summary>Sets a read-only member of the round, as the round's own operations would.</summary>
    public void Set(string member, object value)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var type = typeof(FruitSlice);
        if (type.GetProperty(member, all)?.SetMethod is { } setter) setter.Invoke(Round, [value]);
        else if (type.GetField(member, all) is { } field) field.SetValue(Round, value);
        else if (type.GetField($"<{member}>k__BackingField", all) is { } backing) backing.SetValue(Round, value);
        else throw new InvalidOperationException($"the round has no settable {member}");
    }

    /// <summary>Game time stands still, as under the result page; real-time animations must still run.</summary>
    public void Paused() => W.World.Time.TimeScale = 0f;

    /// <summary>Runs <paramref name="seconds"/> of 60 Hz frames.</summary>
    public void Run(double seconds) => W.Step((int)Math.Round(seconds * 60));

    public void Dispose() => Ui.Dispose();

    private static string AssetsFolder([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "assets"));
}
