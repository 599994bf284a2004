namespace Zumvo.Engine;

/// <summary>
/// A sound loaded by an <see cref="IAudio"/> backend; it plays only through the backend that made it.
/// Released with <see cref="IAudio.UnloadClip"/>.
/// </summary>
public abstract class AudioClip
{
    /// <summary>Makes a clip record for a backend.</summary>
    protected AudioClip(string name, AudioFormat format, double seconds)
    {
        Name = name;
        Format = format;
        Seconds = seconds;
    }

    /// <summary>What the clip was loaded as (usually its resource key).</summary>
    public string Name { get; }

    /// <summary>The encoding found in its bytes.</summary>
    public AudioFormat Format { get; }

    /// <summary>Length in seconds; 0 when the backend does not know it.</summary>
    public double Seconds { get; }

    /// <summary>True once unloaded; an unloaded clip plays nothing.</summary>
    public bool IsUnloaded { get; protected set; }

    /// <summary>The clip's name.</summary>
    public override string ToString() => Name;
}
