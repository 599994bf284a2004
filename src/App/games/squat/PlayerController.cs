using Zumvo.Engine;

namespace Game.Squat;

/// <summary>The squat player character.</summary>
public sealed class PlayerController : Component
{
    /// <summary>Squats counted in this round.</summary>
    public int numbers;

    /// <summary>Handles one detection of the squat camera panel.</summary>
    public void Squat(SquatResultData data) { }
}
