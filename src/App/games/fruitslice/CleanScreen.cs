using Zumvo.Engine;

namespace Game.FruitSlice;

/// <summary>The bomb's screen flash: white fades in over 0.25 s, stays 0.5 s, fades out over 0.25 s (real time).</summary>
public sealed class CleanScreen : Component
{
    public const string Key = "Assets/Games/FruitSlice/Prefabs/Effect/CleanScreen.prefab";

    /// <summary>Raised when the fade has ended (the flash then destroys itself).</summary>
    public event Action? Finished;

    internal void RaiseFinished() => Finished?.Invoke();
}
