using System.Numerics;
using Game.Squat;
using Plinth;
using Zumvo.Engine;

namespace Zumvo.Tests.SquatRound;

/// <summary>Records what the round asks its in-game panel to show, by call name.</summary>
internal sealed class RecordingHud : ISquatHud
{
    public List<string> Calls { get; } = [];
    public List<float> HoldRates { get; } = [];
    public List<int> PipHits { get; } = [];

    public int Count(string call) => Calls.Count(c => c == call);

    public void Show(Game.Squat.Squat round) => Calls.Add("Show");
    public void Close() => Calls.Add("Close");
    public void DownTip() => Calls.Add("DownTip");
    public void HoldTip(float rate)
    {
        Calls.Add("HoldTip");
        HoldRates.Add(rate);
    }
    public void StandupTip() => Calls.Add("StandupTip");
    public void CancelGuideTip() => Calls.Add("CancelGuideTip");
    public void RatingTip(bool perfect) => Calls.Add(perfect ? "PerfectTip" : "GoodTip");
    public void NiceTip() => Calls.Add("NiceTip");
    public void VitoryTip() => Calls.Add("VitoryTip");
    public void ShowHealth() => Calls.Add("ShowHealth");
    public void PipHit(int index)
    {
        Calls.Add("PipHit");
        PipHits.Add(index);
    }
    public void Ticked() { }
    public void OpenTarget(bool isOver) => Calls.Add($"OpenTarget({isOver})");
}

/// <summary>A camera panel that keeps its hints and whether it is open.</summary>
internal sealed class FakeCamera : ISquatCamera
{
    public List<string> Tips { get; } = [];
    public bool IsOpen { get; private set; }
    public int Opened { get; private set; }
    public int Screenshots { get; private set; }

    public FakeCamera Open()
    {
        IsOpen = true;
        Opened++;
        return this;
    }

    public void SetTip(string text) => Tips.Add(text);
    public void TakeScreenshot() => Screenshots++;
    public void Close() => IsOpen = false;
    public void Destroy() => IsOpen = false;
}

/// <summary>The sounds and the music played.</summary>
internal sealed class RecordingAudio : ISoundPlayer, IAudioManager
{
    public List<(string Name, bool OneShot)> Sounds { get; } = [];
    public List<string> Music { get; } = [];

    public int Count(string name) => Sounds.Count(s => s.Name == name);

    public void PlaySound(string key, bool isOneShot) => Sounds.Add((Path.GetFileName(key), isOneShot));
    public void PlayMusic(string clipName) => Music.Add("play " + Path.GetFileName(clipName));
    public void StopCurMusic() => Music.Add("stop");
    public void SetTotalVolume(float v) { }
    public void SetMusicVolume(float v) { }
    public void SetSoundVolume(float v) { }
    public void DisableVolume() { }
    public void EnableVolume() { }
    public void PlaySoundAtPoint(string clipName, Vector3 pos) { }
    public void PlaySound(AudioClip? audioClip, bool isOnShot) { }
    public void PlaySoundAtPoint(AudioClip? audioClip, Vector3 pos) { }
    public void PlayMusic(AudioClip? audioClip) { }
    public void PlayCurMusic() { }
}

/// <summary>The start page's targets, and whether it is shown.</summary>
internal sealed class FixedGuide(int number, int group) : ISquatGuide
{
    public int targetNumber => number;
    public int targetGroup => group;
    public int Shown { get; private set; }
    public void Show() => Shown++;
    public void Hide() { }
}

/// <summary>Hands the player one detection per fixed step while the camera panel is open, as the camera panel does.</summary>
internal sealed class FakeDetector : Component
{
    public FakeCamera? Camera;
    public SquatResultData Data = new() { detect_result = 1 };

    /// <summary>Detects on every n-th fixed step (the camera pipeline's lower rates).</summary>
    public int Every = 1;

    private int steps;

    protected override void FixedUpdate()
    {
        if (steps++ % Every != 0) return;
        if (Camera is { IsOpen: true } && Game.Squat.Squat.Of(World)?.player is { } player) player.Squat(Data);
    }
}

/// <summary>A squat scene on a manual clock: object pool without templates (plain stand-ins), recording in-game
/// panel, fake camera panel and an in-memory API.</summary>
internal sealed class SquatFixture
{
    public SquatFixture(float fixedStep = 1f / 30, int number = 6, int group = 3)
    {
        W.World.Time.FixedDeltaTime = fixedStep;
        Login.Of(W.World).Poster = Api;
        W.World.SetService<ISoundPlayer>(Audio);
        W.World.SetService<IAudioManager>(Audio);
        Guide = new FixedGuide(number, group);
        W.Add<ObjectPool>("Pool");
        Round = W.Add<Game.Squat.Squat>("SquatGame");
        Round.HudFactory = _ => Hud;
        Round.CameraFactory = _ => Camera.Open();
        Round.Guide = Guide;
        Detector = W.Add<FakeDetector>("Detector");
        Detector.Camera = Camera;
        W.Step();
    }

    public TestWorld W { get; } = new();
    public RecordingHud Hud { get; } = new();
    public FakeCamera Camera { get; } = new();
    public RecordingAudio Audio { get; } = new();
    public WorkoutRecorder Api { get; } = new();
    public FixedGuide Guide { get; }
    public Game.Squat.Squat Round { get; }
    public FakeDetector Detector { get; }
    public PlayerController Player => Round.player!;
    public float StepLength => W.World.Time.FixedDeltaTime;

    public IEnumerable<string> Paths => Api.Sent.Select(s => s.Path);

    /// <summary>Runs <paramref name="n"/> frames of one fixed step each.</summary>
    public void Steps(int n) => W.Step(n, StepLength);

    /// <summary>Runs whole fixed steps for about <paramref name="seconds"/>.</summary>
    public void For(double seconds) => Steps((int)Math.Round(seconds / StepLength));

    public void Start()
    {
        Round.StartGame();
        Steps(1);
    }

    /// <summary>Starts a group (the end of the HUD's start tip) and runs until the camera panel is open.</summary>
    public void BeginGroup()
    {
        Depth(0);
        Round.BeginGroup();
        for (var i = 0; i < 200 && !Camera.IsOpen; i++) Steps(1);
        Assert.True(Camera.IsOpen, "the camera panel opens after the player got ready");
    }

    /// <summary>The next detections report depth <paramref name="kpDist"/> of a tracked body.</summary>
    public void Depth(int kpDist) => Detector.Data = new SquatResultData { detect_result = 1, kp_dist = kpDist };

    /// <summary>Down to full depth for <paramref name="holdSteps"/> fixed steps, then up to standing for a few.</summary>
    public void SquatFor(int holdSteps)
    {
        Depth(80);
        Steps(holdSteps);
        Depth(0);
        Steps(2);
    }

    /// <summary>Runs until no ball flies (the last one burst or left the view).</summary>
    public void UntilBallsLanded()
    {
        for (var i = 0; i < 600 && LiveBalls().Any(b => b.attack); i++) Steps(1);
    }

    public IEnumerable<Bullet> LiveBalls()
    {
        var found = new List<Bullet>();
        foreach (var scene in W.World.Scenes)
        {
            foreach (var root in scene.RootObjects) root.GetComponentsInChildren(found);
        }
        return found;
    }
}
