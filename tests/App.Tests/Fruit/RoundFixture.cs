/*
 * Sets up a fruit-slice round that tests can drive by hand, with its panels, audio and network
 * replaced by recorders. RoundFixture connects one FruitView as guide, HUD and audio service, and
 * a WorkoutRecorder as the poster, before it calls Init. Tests then call Playing to get past the
 * countdown, Add to place items, and W to move the clock. What the round did is read back from
 * View.Calls, View.Silenced and Api.Sent.
 */
using System.Numerics;
using Game.FruitSlice;
using Plinth;
using Zumvo.Engine;

namespace Zumvo.Tests.Fruit;

/// <summary>Records what the round tells its panels and its audio.</summary>
internal sealed class FruitView : IFruitGuide, IFruitHud, IAudioManager
{
    /// <summary>
    /// Holds the recorded calls in the order they came, so tests can check order as well as number.
    /// Ticks, kill changes and sounds leave no entry here.
    /// </summary>
    public List<string> Calls { get; } = [];
    public GameModel gameModel { get; set; } = GameModel.Arcade;
    public int targetValue { get; set; } = 200;
    public bool Silenced { get; private set; }
    public void Show() => Calls.Add("Guide.Show");
    public void Hide() => Calls.Add("Guide.Hide");
    public void Show(FruitSlice round) => Calls.Add("Hud.Show");
    public void Close() => Calls.Add("Hud.Close");
    public void Ticked() { }
    public void KillsChanged() { }
    public void Combo(int hitCount) => Calls.Add($"Combo({hitCount})");
    public void ComboAborted() => Calls.Add("ComboAborted");
    public void LifeLost(int index) => Calls.Add($"LifeLost({index})");
    public void ShowTargetBanner() => Calls.Add("Banner");
    public void SetTotalVolume(float v) { }
    public void SetMusicVolume(float v) { }
    public void SetSoundVolume(float v) { }
    public void DisableVolume() => Silenced = true;
    public void EnableVolume() => Silenced = false;
    public void PlaySound(string clipName, bool isOnShot) { }
    public void PlaySoundAtPoint(string clipName, Vector3 pos) { }
    public void PlaySound(AudioClip? audioClip, bool isOnShot) { }
    public void PlaySoundAtPoint(AudioClip? audioClip, Vector3 pos) { }
    public void PlayMusic(string clipName) { }
    public void PlayMusic(AudioClip? audioClip) { }
    public void StopCurMusic() { }
    public void PlayCurMusic() { }
}

/// <summary>A fruit-slice round on a manual clock, with plain objects for hands and viruses.</summary>
internal sealed class RoundFixture
{
    /// <summary>
    /// The order matters: mode and target are stored in the view, and the panels and services are
    /// attached, before Init runs. A target given here therefore passes through the same snapping
    /// as a stored one. W, View and Api already exist, because property initialisers run before the
    /// constructor body.
    /// </summary>
    public RoundFixture(GameModel mode = GameModel.Arcade, int target = 200)
    {
        Login.Of(W.World).Poster = Api;
        W.World.SetService<IAudioManager>(View);
        View.gameModel = mode;
        View.targetValue = target;
        Round = W.Add<FruitSlice>("FruitSlice");
        Round.Guide = View;
        Round.Hud = View;
        // Supplies no table text; FruitSliceConfig.Parse answers null with its built-in values.
        Round.ConfigText = () => null;
        Round.Ended += () => View.Calls.Add("Ended");
        Round.Init();
    }

    public TestWorld W { get; } = new();
    public FruitView View { get; } = new();
    public WorkoutRecorder Api { get; } = new();
    public FruitSlice Round { get; }

    public IEnumerable<string> Paths => Api.Sent.Select(s => s.Path);

    /// <summary>
    /// Reads one field of the request at this position in sending order; 0 is the first request
    /// sent.
    /// </summary>
    public string? Field(int index, string name) => WorkoutRecorder.Field(Api.Sent[index].Fields, name);

    /// <summary>A game running past its countdown.</summary>
    public RoundFixture Playing()
    {
        Round.StartGame();
        Round.OnCountdownEnd();
        return this;
    }

    /// <summary>An active item of <paramref name="type"/> at <paramref name="at"/>; <paramref name="still"/> keeps it
    /// where it is (no launch, no gravity).</summary>
    public Item Add(Item.ItemType type, Vector3 at, int score = 1, bool still = true)
    {
        var go = W.Scene.CreateObject(type.ToString());
        // The object stays inactive until its components and values are in place, so on activation
        // the item already has its type, score and force.
        go.SetActive(false);
        Pose(go).Position = at;
        var item = go.AddComponent<Item>();
        item.itemType = type;
        item.score = score;
        if (still) item.force = 0;
        var body = go.AddComponent<Rigidbody3D>();
        go.AddComponent<SphereCollider3D>();
        go.SetActive(true);
        // Gravity is switched off after activation, so the setting holds whatever activation does
        // to the body.
        if (still) body.UseGravity = false;
        return item;
    }

    /// <summary>
    /// Reuses a transform the object already has, so that it does not get a second one.
    /// </summary>
    public static Transform3D Pose(GameObject go) => go.GetComponent<Transform3D>() ?? go.AddComponent<Transform3D>();
}
