namespace Zumvo.Engine;

/// <summary>
/// One fixed step of a world's <see cref="Physics3D"/>, run by the world after every component's FixedUpdate
/// of the step: moves each enabled body by the step's game seconds (<see cref="GameTime.DeltaTime"/>, so the
/// time scale acts through the number of fixed steps), then finds the overlapping pairs where at least one
/// collider is a trigger and at least one has a body, and tells both objects' <see cref="ITriggerHandler3D"/>s
/// of pairs that began or ended. Pairs are tested all against all (meant for up to about a hundred colliders);
/// buffers are reused, so a step allocates nothing once they have grown.
/// </summary>
public sealed class PhysicsSystem3D : IFixedStepSystem
{
    private readonly Physics3D physics;
    private readonly List<Rigidbody3D> bodyScratch = [];
    private readonly List<Entry> entries = [];
    private readonly List<Pair> pairs = [];
    private readonly List<Event> events = [];
    private int stamp;

    internal PhysicsSystem3D(Physics3D physics) => this.physics = physics;

    /// <summary>Overlapping trigger pairs as of the last step.</summary>
    public int TriggerPairCount => pairs.Count;

    /// <inheritdoc />
    public void FixedStep(World world)
    {
        var dt = world.Time.DeltaTime;
        if (dt <= 0) return;
        Move(dt);
        FindPairs();
        Dispatch();
    }

    private void Move(float dt)
    {
        var gravity = physics.Gravity;
        bodyScratch.Clear();
        bodyScratch.AddRange(physics.Bodies);
        for (var i = 0; i < bodyScratch.Count; i++) bodyScratch[i].Integrate(gravity, dt);
        bodyScratch.Clear();
    }

    private void FindPairs()
    {
        entries.Clear();
        var colliders = physics.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            entries.Add(new Entry(c, c.WorldShape(), c.AttachedRigidbody));
        }
        stamp++;
        for (var i = 0; i < entries.Count; i++)
        {
            var a = entries[i];
            for (var j = i + 1; j < entries.Count; j++)
            {
                var b = entries[j];
                if (!a.Collider.IsTrigger && !b.Collider.IsTrigger) continue;
                if (a.Body is null && b.Body is null) continue;
                // Two parts of one body never trigger each other.
                if (a.Body is not null && ReferenceEquals(a.Body, b.Body)) continue;
                if (!ShapeMath3D.Overlap(a.Shape, b.Shape)) continue;
                Touch(a.Collider, b.Collider);
            }
        }
        for (var i = pairs.Count - 1; i >= 0; i--)
        {
            if (pairs[i].Stamp == stamp) continue;
            events.Add(new Event(pairs[i].A, pairs[i].B, Enter: false));
            pairs.RemoveAt(i);
        }
        entries.Clear();
    }

    private void Touch(Collider3D a, Collider3D b)
    {
        if (a.Id > b.Id) (a, b) = (b, a);
        for (var i = 0; i < pairs.Count; i++)
        {
            if (ReferenceEquals(pairs[i].A, a) && ReferenceEquals(pairs[i].B, b))
            {
                pairs[i] = pairs[i] with { Stamp = stamp };
                return;
            }
        }
        pairs.Add(new Pair(a, b, stamp));
        events.Add(new Event(a, b, Enter: true));
    }

    private void Dispatch()
    {
        // Handlers may enable, disable or destroy colliders; the events of this step were fixed before.
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            Notify(e.A, e.B, e.Enter);
            Notify(e.B, e.A, e.Enter);
        }
        events.Clear();
    }

    private static void Notify(Collider3D self, Collider3D other, bool enter)
    {
        var go = self.GameObject;
        if (go is null || go.Destroyed) return;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ITriggerHandler3D handler || !components[i].IsActiveAndEnabled) continue;
            try
            {
                if (enter) handler.OnTriggerEnter3D(other);
                else handler.OnTriggerExit3D(other);
            }
            catch (Exception ex)
            {
                var what = enter ? "OnTriggerEnter3D" : "OnTriggerExit3D";
                Log.Error($"{components[i].GetType().Name}.{what} on {go}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
            }
        }
    }

    private readonly record struct Entry(Collider3D Collider, Shape3D Shape, Rigidbody3D? Body);

    private readonly record struct Pair(Collider3D A, Collider3D B, int Stamp);

    private readonly record struct Event(Collider3D A, Collider3D B, bool Enter);
}
