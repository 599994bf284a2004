using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zumvo.Engine.Raylib;

/// <summary>
/// A clip of <see cref="RaylibAudio"/>: a native copy of the file's bytes (the music decoder reads from it for
/// as long as the stream lives), decoded into a sound on the first effect play and opened as a music stream
/// on the first music play.
/// </summary>
internal sealed unsafe class RaylibClip : AudioClip
{
    private byte* data;
    private readonly int size;
    private Sound sound;
    private Music music;
    private bool soundFailed;
    private bool musicFailed;

    public RaylibClip(RaylibAudio owner, string name, AudioFormat format, double seconds, byte[] bytes) : base(name, format, seconds)
    {
        Owner = owner;
        size = bytes.Length;
        data = (byte*)NativeMemory.Alloc((nuint)Math.Max(size, 1));
        bytes.AsSpan().CopyTo(new Span<byte>(data, size));
    }

    public RaylibAudio Owner { get; }

    /// <summary>The decoded sound (the base that aliases share), or none after a logged decoding failure.</summary>
    public Sound? Sound
    {
        get
        {
            if (IsUnloaded || soundFailed) return null;
            if (sound.FrameCount > 0) return sound;
            var type = FileType();
            Wave wave;
            fixed (byte* t = type) wave = RL.LoadWaveFromMemory((sbyte*)t, data, size);
            if (!RL.IsWaveValid(wave))
            {
                soundFailed = true;
                Log.Warning($"audio: could not decode {Name}");
                return null;
            }
            sound = RL.LoadSoundFromWave(wave);
            RL.UnloadWave(wave);
            if (!RL.IsSoundValid(sound))
            {
                soundFailed = true;
                sound = default;
                Log.Warning($"audio: could not make a sound of {Name}");
                return null;
            }
            return sound;
        }
    }

    /// <summary>The looping music stream over this clip, or none after a logged failure.</summary>
    public Music? Music
    {
        get
        {
            if (IsUnloaded || musicFailed) return null;
            if (music.FrameCount > 0) return music;
            var type = FileType();
            Music m;
            fixed (byte* t = type) m = RL.LoadMusicStreamFromMemory((sbyte*)t, data, size);
            if (!RL.IsMusicValid(m))
            {
                musicFailed = true;
                Log.Warning($"audio: could not open {Name} as music");
                return null;
            }
            m.Looping = true;
            music = m;
            return music;
        }
    }

    /// <summary>Frees the decoded forms and the bytes; the caller has stopped and unloaded every alias first.</summary>
    public void Release()
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        if (music.FrameCount > 0)
        {
            RL.StopMusicStream(music);
            RL.UnloadMusicStream(music);
        }
        if (sound.FrameCount > 0) RL.UnloadSound(sound);
        music = default;
        sound = default;
        NativeMemory.Free(data);
        data = null;
    }

    private byte[] FileType() => Encoding.ASCII.GetBytes(AudioSniffer.Extension(Format) + "\0");
}
