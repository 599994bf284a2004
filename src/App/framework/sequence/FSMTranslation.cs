namespace Plinth;

/// <summary>A transition from one state to another under a key.</summary>
public sealed record FSMTranslation(string key, FSMState fromState, FSMState toState);
