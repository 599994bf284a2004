/*
 * Assembles complete game objects from primitive meshes, chosen by asset key. Build matches the
 * key first and only then creates the root, so an unknown key leaves no object behind. The root
 * arrives inactive with a Transform3D, and one builder per kind adds its meshes, its animator if
 * it has one, and its behaviour component. The animator curves target a child named "Body", so
 * that name must stay the same in the state tables and in the player and monster builders.
 */
using System.Numerics;
using Zumvo.Engine;

namespace Game.Squat;

/// <summary>
/// Plain stand-ins for the squat game's objects, built in code when a template is missing: simple meshes with the
/// same components, animator states and placement the templates give, so a round runs without the art.
/// </summary>
internal static class SquatFallbacks
{

    /// <summary>
    /// Indexed by the enemy number modulo the array length, so reordering or adding colours changes
    /// which monster gets which.
    /// </summary>
    private static readonly Color[] MonsterColors =
    [
        new(0x7C, 0xC5, 0x4E), new(0xE0, 0x6C, 0x4F), new(0x5B, 0x8D, 0xEF),
        new(0xB5, 0x6C, 0xE0), new(0xF0, 0xB4, 0x3C), new(0x4F, 0xC9, 0xC0),
    ];

    /// <summary>The stand-in for template <paramref name="key"/>, inactive, in <paramref name="scene"/> (else the
    /// active scene); none for a key with no stand-in.</summary>
    public static GameObject? Build(World world, string key, Scene? scene = null)
    {
        // Serves both as the new object's name and as the text the enemy number is parsed from.
        var name = Path.GetFileNameWithoutExtension(key);
        GameObject Root()
        {
            var go = scene?.CreateObject(name) ?? world.CreateObject(name);
            go.SetActive(false);
            go.AddComponent<Transform3D>();
            return go;
        }
        if (key == Squat.PlayerKey) return Player(Root());
        if (key == Squat.BulletKey) return Ball(Root());
        // Both effects share one builder and differ only in tint; the alpha of 0xC0 leaves them
        // about three quarters opaque.
        if (key == Squat.BulletFireKey || key == Squat.BoomKey) return Flash(Root(), key == Squat.BoomKey ? new Color(0xFF, 0xD2, 0x4A, 0xC0) : new Color(0xFF, 0xF2, 0xA0, 0xC0));
        // A suffix that is not an integer fails the parse and falls through to null.
        if (key.StartsWith(Squat.EnemyKeyPrefix, StringComparison.Ordinal)
            && int.TryParse(name.AsSpan("Enemy_".Length), out var group))
        {
            // C# remainders keep the sign, so the second step lifts negatives into range: with six
            // colours, 7 gives 1 and -1 gives 5.
            return Monster(Root(), MonsterColors[((group % MonsterColors.Length) + MonsterColors.Length) % MonsterColors.Length]);
        }
        return null;
    }

    /// <summary>The player's states: "Ready" (looping, "OpenCamera" 1 s in) and "Squat" (posed by time: 0 and 1 standing, 0.5 lowest).</summary>
    public static AnimatorController3D PlayerStates()
    {
        var c = new AnimatorController3D();
        // The event position is a fraction of the state's length: 0.5 of 2 s is the 1 s mark.
        c.AddState(PlayerController.ReadyState, 2f, loop: true).On(PlayerController.OpenCameraEvent, 0.5f);
        // Speed 0 keeps the state from advancing by itself, so the pose follows whatever time is
        // set. Keys are linear: at 0.25 the body is 3.5 units down.
        c.AddState(PlayerController.SquatState, 1f, speed: 0f)
            .With(new TransformCurve3D("Body", Position: Track([0f, 0.5f, 1f], [0, 0, 0, 0, -7, 0, 0, 0, 0])));
        return c;
    }

    /// <summary>A monster's states: a looping idle, "Hit" (a recoil, back to idle) and "Death" (sinks and stays).</summary>
    public static AnimatorController3D MonsterStates()
    {
        var c = new AnimatorController3D();
        c.AddState("Idle", 1.6f, loop: true)
            .With(new TransformCurve3D("Body", Scale: Track([0f, 0.5f, 1f], [1, 1, 1, 1.03f, 0.97f, 1.03f, 1, 1, 1])));
        // Peaks at 0.15 s, 3 units along +z, which is away from the player, and is back at rest as
        // the state ends.
        c.AddState(Enemy.HitTrigger, 0.4f)
            .With(new TransformCurve3D("Body", Position: Track([0f, 0.15f, 0.4f], [0, 0, 0, 0, 0, 3, 0, 0, 0])));
        c.AddState(Enemy.DeathTrigger, 0.8f)
            .With(new TransformCurve3D("Body", Scale: Track([0f, 0.8f], [1, 1, 1, 1.2f, 0.1f, 1.2f])));
        // With no source state named, death can interrupt the idle or the recoil. No transition
        // leads out of it, so the sunken pose remains.
        c.AddTransition(null, Enemy.DeathTrigger, null, 0.1f, AnimatorCondition3D.Trigger(Enemy.DeathTrigger));
        c.AddTransition("Idle", Enemy.HitTrigger, null, 0.05f, AnimatorCondition3D.Trigger(Enemy.HitTrigger));
        // Needs no trigger: the recoil plays to its end, then blends to idle over 0.1 s.
        c.AddTransition(Enemy.HitTrigger, "Idle", 1f, 0.1f);
        return c;
    }

    private static GameObject Player(GameObject root)
    {
        var t = root.GetComponent<Transform3D>()!;
        t.LocalPosition = PlayerController.Position;
        t.LocalEulerAngles = new Vector3(0, 180, 0); // facing +z, toward the monster
        var body = Part(root, "Body", Vector3.Zero);
        Mesh(Part(body, "Torso", new Vector3(0, 14, 0)), MeshBuilder.Capsule(4f, 14f), new Color(0x3D, 0x7B, 0xF2));
        Mesh(Part(body, "Head", new Vector3(0, 24, 0)), MeshBuilder.Sphere(3.2f), new Color(0xF5, 0xC9, 0xA0));
        // Attached to the root rather than "Body", so the squat curve lowers the torso and head
        // while the legs stay put.
        Mesh(Part(root, "Legs", new Vector3(0, 4, 0)), MeshBuilder.Box(new Vector3(7f, 8f, 4f)), new Color(0x2B, 0x2F, 0x45));
        root.AddComponent(new Animator3D { Controller = PlayerStates() });
        root.AddComponent<PlayerController>();
        return root;
    }

    private static GameObject Monster(GameObject root, Color color)
    {
        root.GetComponent<Transform3D>()!.LocalPosition = Enemy.Position; // facing -z, toward the player
        var body = Part(root, "Body", Vector3.Zero);
        Mesh(Part(body, "Trunk", new Vector3(0, 14, 0)), MeshBuilder.Box(new Vector3(22f, 26f, 16f)), color);
        // The trunk is 16 deep, so its front face is at z -8; centring the eyes at -8.5 keeps them
        // visible.
        Mesh(Part(body, "EyeL", new Vector3(-5, 20, -8.5f)), MeshBuilder.Sphere(2.5f), Color.White);
        Mesh(Part(body, "EyeR", new Vector3(5, 20, -8.5f)), MeshBuilder.Sphere(2.5f), Color.White);
        root.AddComponent(new Animator3D { Controller = MonsterStates() });
        root.AddComponent<Enemy>();
        return root;
    }

    private static GameObject Ball(GameObject root)
    {
        root.GetComponent<Transform3D>()!.LocalEulerAngles = new Vector3(0, 180, 0); // forward (-z) along world +z
        var r = root.AddComponent<MeshRenderer3D>();
        r.Mesh = MeshBuilder.Sphere(0.5f);
        r.Material = new Material3D { Color = new Color(0xFF, 0xE0, 0x40), Unlit = true };
        root.AddComponent(new Bullet { speed = 60f });
        return root;
    }

    private static GameObject Flash(GameObject root, Color color)
    {
        var r = root.AddComponent<MeshRenderer3D>();
        r.Mesh = MeshBuilder.Sphere(0.6f);
        // Transparent lets the tint's alpha take effect.
        r.Material = new Material3D { Color = color, Unlit = true, Transparent = true };
        root.AddComponent(new EffectRecycle { lifetime = 0.3f });
        return root;
    }

    private static GameObject Part(GameObject parent, string name, Vector3 position)
    {
        var go = parent.CreateChild(name);
        go.AddComponent<Transform3D>().LocalPosition = position;
        return go;
    }

    private static void Mesh(GameObject go, Mesh3D mesh, Color color)
    {
        var r = go.AddComponent<MeshRenderer3D>();
        r.Mesh = mesh;
        r.Material = new Material3D { Color = color };
    }

    /// <summary>
    /// Values are flat x, y, z triples, so there must be three per time: times 0, 0.5, 1 need nine
    /// values, and the middle three belong to 0.5. Each key gets linear easing.
    /// </summary>
    private static KeyTrack Track(float[] times, float[] values) =>
        new(3, times, values, [.. times.Select(_ => KeyCurve.Linear)]);
}
