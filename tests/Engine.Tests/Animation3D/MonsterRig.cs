/*
 * Sets up a three-level scene (Monster, Body, Head) and a five-state controller for 3D animator
 * tests. The constructor makes the transforms first, then the states and transitions, lets the
 * caller extend the controller, and only then hands it to the animator. Events collects the events
 * the animator raises, while Callbacks counts runs of the handler attached to "OpenCamera", so a
 * test can check the two paths separately.
 */
using System.Numerics;

namespace Zumvo.Engine.Tests.Animation3D;

/// <summary>A monster object with a "Body/Head" chain of 3D transforms and an animator with the squat game's states.</summary>
internal sealed class MonsterRig
{
    public MonsterRig(Action<AnimatorController3D>? extra = null)
    {
        var root = Harness.Scene.CreateObject("Monster");
        root.AddComponent<Transform3D>();
        Body = root.CreateChild("Body").AddComponent<Transform3D>();
        Head = Body.GameObject.CreateChild("Head").AddComponent<Transform3D>();
        Head.LocalPosition = new Vector3(0, 1, 0);

        var c = new AnimatorController3D();
        c.AddState("Ready", 2f, loop: true).On("OpenCamera", 0.5f, () => Callbacks++);
        c.AddState("Squat", 1f, speed: 0f)
            .With(new TransformCurve3D("Body", Position: Track3(0f, Vector3.Zero, KeyCurve.Eased(Ease.InQuad), 1f, new Vector3(0, -1, 0))))
            .On("Half", 0.5f);
        c.AddState("Hit", 0.5f).With(new TransformCurve3D("Body/Head", Scale: Track3(0f, Vector3.One, KeyCurve.Linear, 0.5f, new Vector3(2, 2, 2))));
        c.AddState("Death", 1f);
        c.AddState("Up", 1f)
            .With(new TransformCurve3D("Body", Position: Track3(0f, new Vector3(0, 2, 0), KeyCurve.Linear, 1f, new Vector3(0, 2, 0)),
                Rotation: Track3(0f, new Vector3(0, 90, 0), KeyCurve.Linear, 1f, new Vector3(0, 90, 0))));
        c.AddTransition("Ready", "Hit", conditions: AnimatorCondition3D.Trigger("Hit"));
        c.AddTransition("Ready", "Squat", conditions: AnimatorCondition3D.BoolEquals("Ready", false));
        c.AddTransition("Hit", "Ready", exitTime: 1f, conditions: AnimatorCondition3D.BoolEquals("Ready", true));
        c.AddTransition("Hit", "Death", exitTime: 1f, conditions: AnimatorCondition3D.BoolEquals("Ready", false));
        c.AddTransition(null, "Death", conditions: AnimatorCondition3D.Trigger("Die"));
        // Runs before the animator gets the controller, so a caller's extra states and transitions
        // are part of it from the start.
        extra?.Invoke(c);

        Animator = root.AddComponent<Animator3D>();
        // While this flag is false the "Ready" to "Squat" condition holds, so it is set before the
        // controller is assigned.
        Animator.SetBool("Ready", true);
        Animator.Controller = c;
        Animator.EventRaised += e => Events.Add(e);
    }

    public Harness Harness { get; } = new();
    public Transform3D Body { get; }
    public Transform3D Head { get; }
    public Animator3D Animator { get; }
    public List<string> Events { get; } = [];
    public int Callbacks { get; private set; }

    /// <summary>
    /// Packs two keys into one flat array, three values per time, with one curve per key: the given
    /// curve goes with t0 and Linear with t1.
    /// </summary>
    public static KeyTrack Track3(float t0, Vector3 v0, KeyCurve curve, float t1, Vector3 v1) =>
        new(3, [t0, t1], [v0.X, v0.Y, v0.Z, v1.X, v1.Y, v1.Z], [curve, KeyCurve.Linear]);
}
