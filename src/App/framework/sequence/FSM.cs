using Zumvo.Engine;

namespace Plinth;

/// <summary>A string-keyed finite state machine; the owner calls <see cref="Update"/>, usually once per frame.</summary>
public sealed class FSM
{
    private FSMState? mCurState;

    /// <summary>The current state, or none before <see cref="Start"/>.</summary>
    public FSMState? CurState => mCurState;

    /// <summary>Makes <paramref name="state"/> current and enters it (no exit of an earlier state).</summary>
    public void Start(FSMState state)
    {
        mCurState = state;
        state.onEnter?.Invoke();
    }

    /// <summary>Follows the current state's transition under <paramref name="key"/>: exit, switch, enter, log.
    /// False (and nothing else) when there is no current state or no such transition.</summary>
    public bool ChangeState(string key)
    {
        if (mCurState is null || !mCurState.TranslationDict.TryGetValue(key, out var translation)) return false;
        mCurState.onExit?.Invoke();
        mCurState = translation.toState;
        mCurState.onEnter?.Invoke();
        Log.Info(mCurState.stateName);
        return true;
    }

    /// <summary>Runs the current state's stay action, if any.</summary>
    public void Update() => mCurState?.onStay?.Invoke();
}
