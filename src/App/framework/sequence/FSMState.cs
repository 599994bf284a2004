namespace Plinth;

/// <summary>A named state with enter, stay and exit actions and its outgoing transitions by key.</summary>
public sealed class FSMState
{
    public FSMState(string name, Action? onEnter, Action? onStay, Action? onExit)
    {
        stateName = name;
        this.onEnter = onEnter;
        this.onStay = onStay;
        this.onExit = onExit;
    }

    public readonly string stateName;
    public readonly Action? onEnter;
    public readonly Action? onStay;
    public readonly Action? onExit;

    public Dictionary<string, FSMTranslation> TranslationDict { get; } = [];

    /// <summary>Adds (or replaces) the transition under <paramref name="key"/> to <paramref name="toState"/>.</summary>
    public void AddTranslation(string key, FSMState toState) => TranslationDict[key] = new FSMTranslation(key, this, toState);
}
