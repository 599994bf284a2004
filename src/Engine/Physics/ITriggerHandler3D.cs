namespace Zumvo.Engine;

/// <summary>
/// Implemented by a component that wants to hear when a collider on its object starts or stops overlapping
/// another where one of the two is a trigger (see <see cref="Physics3D"/>). Called after the fixed step's
/// movement, only on enabled components of active objects.
/// </summary>
public interface ITriggerHandler3D
{
    /// <summary>A collider of this object began to overlap <paramref name="other"/>.</summary>
    void OnTriggerEnter3D(Collider3D other);

    /// <summary>A collider of this object no longer overlaps <paramref name="other"/> (or one of the two was disabled or destroyed).</summary>
    void OnTriggerExit3D(Collider3D other);
}
