/// <summary>
/// What a detector may also tell, beside its C interface: how sure it is of the jump or squat that its last successful
/// detection counted.
/// </summary>
public interface IEventConfidence
{
    /// <summary>A counted event whose confidence is below this is uncertain.</summary>
    const float UncertainBelow = 0.5f;

    /// <summary>0..1 for the jump or squat counted by the last successful detection; 0 when it counted none.</summary>
    float LastEventConfidence { get; }
}
