namespace Zumvo.Engine;

/// <summary>States and transitions shared by any number of <see cref="Animator3D"/>s; the first state added is the default.</summary>
public sealed class AnimatorController3D
{
    /// <summary>The states in order of addition.</summary>
    public List<AnimatorState3D> States { get; } = [];

    /// <summary>The transitions, tried in order; the first that holds is taken.</summary>
    public List<AnimatorTransition3D> Transitions { get; } = [];

    /// <summary>Reads an animator file (see the README); a file with problems logs one line each, then a "rejected" line, and gives none.</summary>
    public static AnimatorController3D? Parse(string key, byte[] json) => AnimatorParser.Parse(key, json);

    /// <summary>Reads an animator file from JSON text; see <see cref="Parse(string, byte[])"/>.</summary>
    public static AnimatorController3D? Parse(string key, string json) => AnimatorParser.Parse(key, json);

    /// <summary>Adds a state and returns it.</summary>
    public AnimatorState3D AddState(string name, float length, bool loop = false, float speed = 1f)
    {
        var state = new AnimatorState3D(name, length, loop, speed);
        States.Add(state);
        return state;
    }

    /// <summary>Adds a transition and returns this controller.</summary>
    public AnimatorController3D AddTransition(string? from, string to, float? exitTime = null, float duration = 0f, params AnimatorCondition3D[] conditions)
    {
        Transitions.Add(new AnimatorTransition3D(from, to, conditions, exitTime, duration));
        return this;
    }
}
