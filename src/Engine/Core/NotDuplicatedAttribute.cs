namespace Zumvo.Engine;

/// <summary>
/// Marks a public property or field of a component that <see cref="World.Instantiate"/> does not copy: a value
/// derived from other members (copying those already gives it) or live state a copy starts without.
/// </summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field, Inherited = true)]
public sealed class NotDuplicatedAttribute : Attribute
{
}
