namespace Zumvo.Engine;

/// <summary>The voices of <see cref="IAudio"/>: each has its own volume.</summary>
public enum AudioChannel
{
    /// <summary>One looping music stream; a new clip replaces the one playing.</summary>
    Music,

    /// <summary>One effect voice; a new clip cuts off the one playing.</summary>
    Effect,

    /// <summary>Overlapping effects: every play adds a voice (from a small pool) and leaves the others sounding.</summary>
    OneShot,
}
