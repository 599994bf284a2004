using Zumvo.Engine;

namespace Plinth;

/// <summary>Base of a plain object that exists once per world: made on first use and kept as the world's service. Main thread only.</summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    private World? owner;

    /// <summary>The instance of <paramref name="world"/>, made with the parameterless constructor the first time.</summary>
    public static T Of(World world) => world.GetOrAddService(() => new T { owner = world });

    /// <summary>Forgets the instance; the next <see cref="Of"/> makes a fresh one.</summary>
    public virtual void Dispose() => owner?.RemoveService((T)this);
}
