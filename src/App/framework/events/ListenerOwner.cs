using Zumvo.Engine;

namespace Plinth;

/// <summary>Tells whether the object that owns a bus listener is gone: a destroyed component or scene object.</summary>
internal static class ListenerOwner
{
    /// <summary>True when <paramref name="owner"/> is a destroyed component or scene object; anything else counts as alive.</summary>
    public static bool IsGone(object? owner) => owner switch
    {
        Component c => c.Destroyed,
        GameObject g => g.Destroyed,
        _ => false,
    };
}
