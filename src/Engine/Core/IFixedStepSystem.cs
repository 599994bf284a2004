namespace Zumvo.Engine;

/// <summary>Engine work a <see cref="World"/> runs once per fixed step, after every component's FixedUpdate of that step.</summary>
public interface IFixedStepSystem
{
    /// <summary>Runs one fixed step; <see cref="GameTime.DeltaTime"/> of <paramref name="world"/> is the step's game seconds.</summary>
    void FixedStep(World world);
}
