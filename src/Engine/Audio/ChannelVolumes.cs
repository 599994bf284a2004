namespace Zumvo.Engine;

/// <summary>The three channel volumes of an <see cref="IAudio"/> backend, kept in 0..1.</summary>
public sealed class ChannelVolumes
{
    private readonly float[] volumes = [1f, 1f, 1f];

    /// <summary>The channel's volume.</summary>
    public float this[AudioChannel channel] => volumes[(int)channel];

    /// <summary>Stores the volume clamped to 0..1; false, with a log line, for NaN (the old value stays).</summary>
    public bool TrySet(AudioChannel channel, float volume)
    {
        if (float.IsNaN(volume))
        {
            Log.Warning($"audio: ignored volume NaN for the {channel} channel");
            return false;
        }
        volumes[(int)channel] = Math.Clamp(volume, 0f, 1f);
        return true;
    }
}
