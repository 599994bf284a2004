/*
 * Runs AudioManager against RecordingAudio and in-memory preferences, covering volume levels,
 * silencing, playback and clip loading. Start replaces a living manager and routes its asset reads
 * to a dictionary, while the backend and the preferences outlive it, which is how a restart is
 * simulated. A channel's volume is the total level times its own level, and the sound level serves
 * both the effect and the one-shot channel. Silencing sets the channels to zero without touching
 * the levels, so enabling can compute the loudness again.
 */
using Plinth;
using Zumvo.Engine;

namespace Zumvo.Tests.Audio;

public sealed class AudioManagerTests : IDisposable
{
    private const string Jump = "Assets/Games/Rope/Audios/jump1.mp3";
    private const string Victory = "Assets/Games/Rope/Audios/Victory1.mp3";
    private const string Charge = "Assets/Games/Squat/Audios/Weichi_3s.wav";
    private const string Shoot = "Assets/Games/Squat/Audios/etfx_shoot_energybig.wav";
    private const string FruitMusic = "Assets/Games/FruitSlice/Audios/fruitBGM.mp3";
    private const string SquatMusic = "Assets/Games/Squat/Audios/背景音乐.mp3";

    /// <summary>
    /// A 12 byte RIFF/WAVE header without audio data, enough for the format sniffer. The format
    /// comes from these bytes and not from the key, so they also serve under keys ending in mp3.
    /// </summary>
    private static readonly byte[] SoundBytes = [.. "RIFF"u8, 36, 0, 0, 0, .. "WAVE"u8];

    private readonly TestWorld w = new();
    private readonly RecordingAudio audio = new();
    private readonly MemoryPreferences prefs = new();
    private readonly Dictionary<string, byte[]> assets = new()
    {
        [Jump] = SoundBytes, [Victory] = SoundBytes, [Charge] = SoundBytes, [Shoot] = SoundBytes,
        [FruitMusic] = SoundBytes, [SquatMusic] = SoundBytes,
        ["Assets/Games/Rope/Audios/broken.mp3"] = "<html>404</html>"u8.ToArray(),
    };
    /// <summary>
    /// Every key asked for through ReadAsset, in order and repeats included, so a second read of a
    /// cached clip would show.
    /// </summary>
    private readonly List<string> reads = [];
    private AudioManager? manager;

    public AudioManagerTests()
    {
        w.World.SetService<IAudio>(audio);
        w.World.SetService<IPreferences>(prefs);
    }

    public void Dispose()
    {
        // Some tests destroy the manager themselves, hence the check before destroying it here.
        if (manager is { Destroyed: false }) w.World.Destroy(manager.GameObject);
    }

    private AudioManager Start()
    {
        // A second call in one test destroys the first manager, so the new one has to read its
        // levels from the preferences.
        if (manager is { Destroyed: false }) w.World.Destroy(manager.GameObject);
        manager = AudioManager.GetInstance(w.World);
        // Null stands for a missing asset, as opposed to bytes that exist but are no sound.
        manager.ReadAsset = key =>
        {
            reads.Add(key);
            return assets.TryGetValue(key, out var b) ? b : null;
        };
        return manager;
    }

    private (float Music, float Sound) Channels() => (audio.GetVolume(AudioChannel.Music), audio.GetVolume(AudioChannel.Effect));

    [Fact]
    public void WakesWithTwoChannelObjectsAtFullVolumeAndServesTheRopeGame()
    {
        var m = Start();

        Assert.Equal(["MusicSource", "SoundSource"], m.GameObject.Children.Select(c => c.Name));
        Assert.Equal((1f, 1f), Channels());
        // The manager registers itself as the world's sound player, so game code can reach it
        // through the interface alone.
        Assert.Same(m, w.World.GetService<ISoundPlayer>());

        w.World.GetService<ISoundPlayer>()!.PlaySound(Jump, true);
        Assert.Equal([(AudioChannel.OneShot, Jump)], audio.Played);
    }

    /// <summary>
    /// An unset level counts as 1. With total 0.5 and music 0.8 the music channel gets 0.4, and the
    /// unset sound level leaves 0.5 × 1 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, 1f, 1f)]
    [InlineData(0.5f, 0.8f, null, 0.4f, 0.5f)]
    [InlineData(0.5f, null, 0.2f, 0.5f, 0.1f)]
    [InlineData(0f, 1f, 1f, 0f, 0f)]
    [InlineData(1f, 0.25f, 0.75f, 0.25f, 0.75f)]
    public void ChannelVolumesAreTotalTimesLevelFromTheStoredLevels(float? total, float? music, float? sound, float musicChannel, float soundChannel)
    {
        if (total is { } t) prefs.SetFloat("TotalVolume", t);
        if (music is { } mv) prefs.SetFloat("MusicVolume", mv);
        if (sound is { } s) prefs.SetFloat("SoundVolume", s);

        Start();

        // Compared to five decimals, because the float products need not be exact.
        Assert.Equal(musicChannel, audio.GetVolume(AudioChannel.Music), 5);
        Assert.Equal(soundChannel, audio.GetVolume(AudioChannel.Effect), 5);
        Assert.Equal(soundChannel, audio.GetVolume(AudioChannel.OneShot), 5);
    }

    [Fact]
    public void ALevelSetIsAppliedStoredAndReadBackAfterARestart()
    {
        var m = Start();
        m.SetMusicVolume(0.8f);

        m.SetTotalVolume(0.5f);

        Assert.Equal(0.4f, Channels().Music, 5);
        Assert.Equal(0.5f, Channels().Sound, 5);
        Assert.Equal(0.5f, prefs.GetFloat("TotalVolume"));
        var again = Start();
        // The music level comes back as 0.8, not as the 0.4 heard on the channel: levels are
        // stored, products are not.
        Assert.Equal((0.5f, 0.8f, 1f), (again.GetTotalVolume(), again.GetMusicVolume(), again.GetSoundVolume()));
        Assert.Equal(0.4f, Channels().Music, 5);
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.25f, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NegativeInfinity, 0f)]
    [InlineData(float.NaN, 0.6f)]
    public void LevelsAreClampedTo0To1AndNaNIsIgnored(float set, float kept)
    {
        var m = Start();
        // Gives the NaN row a value to keep; the other rows overwrite it with a limit.
        m.SetSoundVolume(0.6f);

        m.SetSoundVolume(set);

        Assert.Equal(kept, m.GetSoundVolume());
        Assert.Equal(kept, prefs.GetFloat("SoundVolume"));
        // The total level is still 1 here, so the channel equals the level exactly.
        Assert.Equal(kept, Channels().Sound);
    }

    /// <summary>
    /// A stored -1 reads as the default 1, whereas the setter test above expects a negative level
    /// to be clamped to 0.
    /// </summary>
    public static TheoryData<string, Action<IPreferences>> BadStoredLevels() => new()
    {
        { "a text", p => p.SetString("MusicVolume", "loud") },
        { "above 1", p => p.SetFloat("MusicVolume", 3.5f) },
        { "below 0", p => p.SetFloat("MusicVolume", -1f) },
        { "an integer out of range", p => p.SetInt("MusicVolume", 100) },
    };

    [Theory]
    [MemberData(nameof(BadStoredLevels))]
    public void ABadStoredLevelIsLoggedAndReadAsTheDefaultWithoutTouchingTheStore(string what, Action<IPreferences> store)
    {
        store(prefs);
        // With the total at 0.5, a music channel of 0.5 shows that the level really was taken as
        // 1.
        prefs.SetFloat("TotalVolume", 0.5f);
        // Reads the entry both as text and as a number, with fallbacks that no row stores, so that
        // a rewritten or removed entry would show in the comparison below.
        var before = (prefs.GetString("MusicVolume", "-"), prefs.GetFloat("MusicVolume", -9f));
        using var log = Log.Capture();

        var m = Start();

        Assert.True(m.GetMusicVolume() == 1f, what);
        Assert.Equal(0.5f, Channels().Music);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("MusicVolume"));
        Assert.Equal(before, (prefs.GetString("MusicVolume", "-"), prefs.GetFloat("MusicVolume", -9f)));
    }

    [Fact]
    public void SilencingKeepsTheLevelsAndEnablingRestoresExactlyTheConfiguredLoudness()
    {
        var m = Start();
        m.SetTotalVolume(0.5f);
        m.SetMusicVolume(0.6f);
        m.SetSoundVolume(0.9f);

        m.DisableVolume();
        // The second call must not take the silenced zeros for the configured volumes, or enabling
        // would restore silence.
        m.DisableVolume();
        Assert.Equal((0f, 0f), Channels());
        Assert.Equal(0f, audio.GetVolume(AudioChannel.OneShot));
        Assert.Equal((0.5f, 0.6f, 0.9f), (m.GetTotalVolume(), m.GetMusicVolume(), m.GetSoundVolume()));
        Assert.Equal(0.5f, prefs.GetFloat("TotalVolume"));

        m.EnableVolume();
        // 0.5 × 0.6 gives 0.3 for music and 0.5 × 0.9 gives 0.45 for sound.
        Assert.Equal(0.3f, Channels().Music, 5);
        Assert.Equal(0.45f, Channels().Sound, 5);
    }

    [Fact]
    public void ALevelChangeWhileSilencedMakesOnlyThatChannelAudible()
    {
        var m = Start();
        m.DisableVolume();

        // Setting one level applies it to its own channel, at 1 × 0.5, while sound stays at 0 and
        // the manager still counts as silenced.
        m.SetMusicVolume(0.5f);

        Assert.Equal((0.5f, 0f), Channels());
        Assert.True(m.IsSilenced);
    }

    [Fact]
    public void LeavingTheGameThatSilencedTheSoundRestoresIt()
    {
        var game = w.World.CreateScene("FruitSlice");
        var m = Start();
        m.SetTotalVolume(0.8f);
        m.DisableVolume();
        // This scene appears after the silencing, so unloading it must change nothing. Only the
        // end of FruitSlice, present when DisableVolume was called, brings the sound back.
        var later = w.World.CreateScene("Popup");
        w.World.UnloadScene(later);
        w.Step();
        Assert.Equal((0f, 0f), Channels());

        using var log = Log.Capture();
        w.World.UnloadScene(game);
        w.Step();

        Assert.Equal((0.8f, 0.8f), Channels());
        Assert.False(m.IsSilenced);
        Assert.True(log.Contains("FruitSlice"));
    }

    [Fact]
    public void OneShotsOverlapWhileAPlainEffectReplacesThePreviousOne()
    {
        var m = Start();

        m.PlaySound(Jump, true);
        m.PlaySound(Jump, true);
        m.PlaySound(Charge, false);
        m.PlaySound(Shoot, false);

        Assert.Equal([Jump, Jump], audio.OneShots);
        Assert.Equal(Shoot, audio.Effect);
        Assert.Equal(Shoot, m.SoundSource!.Clip!.Name);
        // Both effects were started, yet only the last is still current, which shows replacement
        // and not a skipped call.
        Assert.Equal([(AudioChannel.Effect, Charge), (AudioChannel.Effect, Shoot)], audio.Played.Where(p => p.Channel == AudioChannel.Effect));
    }

    [Fact]
    public void MusicPlaysTheLastClipAskedForStopsAndStartsAgain()
    {
        var m = Start();

        m.PlayMusic(FruitMusic);
        m.PlayMusic(SquatMusic);
        Assert.Equal(SquatMusic, audio.Music);

        m.StopCurMusic();
        Assert.Null(audio.Music);
        m.PlayCurMusic();
        Assert.Equal(SquatMusic, audio.Music);
        // The last clip appears twice because PlayCurMusic starts it again: stopping does not
        // forget the clip.
        Assert.Equal([FruitMusic, SquatMusic, SquatMusic], audio.Played.Where(p => p.Channel == AudioChannel.Music).Select(p => p.Clip));
    }

    /// <summary>
    /// The missing key is reported by the loading step, the broken one by the backend when sniffing
    /// fails, so the second row looks only for the key in the message.
    /// </summary>
    [Theory]
    [InlineData("Assets/Games/Rope/Audios/missing.mp3", "加载资源对象失败:Assets/Games/Rope/Audios/missing.mp3")]
    [InlineData("Assets/Games/Rope/Audios/broken.mp3", "Assets/Games/Rope/Audios/broken.mp3")]
    public void AClipThatCannotBeLoadedPlaysNothingAndIsLoggedOnce(string key, string line)
    {
        var m = Start();
        using var log = Log.Capture();

        m.PlaySound(key, true);
        m.PlaySound(key, false);
        m.PlayMusic(key);

        Assert.Empty(audio.Played);
        // Three requests give one log line and one read, so a failed load is remembered and not
        // tried again.
        Assert.Single(log.Lines, l => l.Message.Contains(line));
        Assert.Single(reads, key);
    }

    [Fact]
    public void ClipsAreReadOnceAndFreedWhenTheManagerGoes()
    {
        var m = Start();
        m.PlayMusic(FruitMusic);
        m.PlaySound(Jump, true);
        m.PlaySound(Jump, true);

        w.World.Destroy(m.GameObject);

        Assert.Equal([FruitMusic, Jump], reads);
        // Sorted before comparing, because the order in which clips are freed is not part of the
        // contract.
        Assert.Equal([FruitMusic, Jump], audio.Unloaded.Order(StringComparer.Ordinal));
        Assert.Null(audio.Music);
        Assert.Empty(audio.OneShots);
        Assert.Null(AudioManager.Of(w.World));
    }

    [Fact]
    public void WithoutAHookClipsComeFromTheWorldsAssetLoader()
    {
        var folder = Directory.CreateTempSubdirectory("zumvo-audio-assets-").FullName;
        try
        {
            var file = Path.Combine(folder, "Assets", "Games", "Rope", "Audios", "jump1.mp3");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, SoundBytes);
            w.World.SetService(new AssetLoader(w.World, new BuiltInResources(folder)));
            var m = Start();
            // Start installs the dictionary hook, so it has to be removed again before the world's
            // loader is used.
            m.ReadAsset = null;
            using var log = Log.Capture();

            m.PlaySound(Jump, true);
            // Only jump1.mp3 was written to the folder; asking for this clip twice must still log
            // one failure.
            m.PlaySound(Victory, true);
            m.PlaySound(Victory, true);

            Assert.Equal([(AudioChannel.OneShot, Jump)], audio.Played);
            Assert.Single(log.Lines, l => l.Message == "加载资源对象失败:" + Victory);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
