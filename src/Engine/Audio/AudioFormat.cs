namespace Zumvo.Engine;

/// <summary>The encoding of a clip's bytes, as recognised from their content (never from a file name).</summary>
public enum AudioFormat
{
    /// <summary>Not a sound this engine can recognise.</summary>
    Unknown,

    /// <summary>RIFF/WAVE.</summary>
    Wav,

    /// <summary>Ogg Vorbis.</summary>
    Ogg,

    /// <summary>MPEG layer III, with or without an ID3 tag.</summary>
    Mp3,
}
