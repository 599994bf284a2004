namespace Zumvo.SoundSynth;

/// <summary>Every sound the tool makes: its resource key, whether it is stereo, and how it is rendered.</summary>
internal static class SoundCatalogue
{
    /// <summary>The sounds, by resource key. Keys ending in ".mp3" hold WAV data: the game recognises clips by content.</summary>
    public static readonly (string Key, bool Stereo, Func<Signal> Render)[] All =
    [
        ("Assets/Games/Rope/Audios/jump1.mp3", false, Effects.Jump),
        ("Assets/Games/Rope/Audios/meet10.mp3", false, Effects.Milestone10),
        ("Assets/Games/Rope/Audios/meet100.mp3", true, Effects.Milestone100),
        ("Assets/Games/Rope/Audios/Countdown1.wav", false, Effects.CountdownTick),
        ("Assets/Games/Rope/Audios/Victory1.mp3", true, Effects.Victory),
        ("Assets/Games/FruitSlice/Audios/GO.mp3", false, Effects.Go),
        ("Assets/Games/FruitSlice/Audios/fruitBGM.mp3", true, Music.FruitLoop),
        ("Assets/Games/FruitSlice/Audios/挥动.mp3", false, FruitEffects.Swing),
        ("Assets/Games/FruitSlice/Audios/得分.mp3", true, FruitEffects.Score),
        ("Assets/Games/FruitSlice/Audios/爆炸.mp3", true, FruitEffects.Bomb),
        ("Assets/Games/FruitSlice/Audios/boss boom.mp3", true, FruitEffects.BossBoom),
        ("Assets/Games/Squat/Audios/背景音乐.mp3", true, Music.SquatLoop),
        ("Assets/Games/Squat/Audios/Weichi_3s.wav", false, SquatEffects.Charge),
        ("Assets/Games/Squat/Audios/Weichi_Over.wav", true, SquatEffects.FullCharge),
        ("Assets/Games/Squat/Audios/Weichi_Over_OK.wav", true, SquatEffects.Sparkle),
        ("Assets/Games/Squat/Audios/etfx_shoot_energybig.wav", true, SquatEffects.Shot),
        ("Assets/Games/Squat/Audios/etfx_explosion_plasma.wav", true, SquatEffects.Burst),
        ("Assets/Games/Squat/Audios/Nice.mp3", true, SquatEffects.Nice),
        ("Assets/Games/Squat/Audios/Victory.mp3", true, SquatEffects.Victory),
    ];
}
