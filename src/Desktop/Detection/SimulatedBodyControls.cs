using System.Numerics;
using Zumvo.Detector;
using Zumvo.Engine;

namespace Zumvo.Desktop.Detection;

/// <summary>
/// Keyboard and mouse drive the simulated body, every frame on real (unscaled) time:
/// Space one completed jump; S or Down held squats down, released stands up; A/D or Left/Right move the
/// body sideways; the pointer steers the right hand (with Shift the left hand) once it has moved;
/// H toggles whether the body is in the picture.
/// </summary>
public sealed class SimulatedBodyControls : Component
{
    private Vector2? lastPointer;

    public SimulatedBodyControls(SimulatedBody body)
    {
        ArgumentNullException.ThrowIfNull(body);
        Body = body;
    }

    /// <summary>The body these controls drive and advance.</summary>
    public SimulatedBody Body { get; }

    /// <summary>Size of the canvas the pointer is given in; the whole canvas maps onto the picture.</summary>
    public Vector2 CanvasSize { get; set; } = new(720, 1280);

    /// <summary>True when the picture is shown mirrored, so the hand follows the pointer on screen.</summary>
    public bool MirrorPointer { get; set; }

    /// <summary>Sideways speed in picture widths per second.</summary>
    public float SideSpeed { get; set; } = 0.5f;

    protected override void Update()
    {
        var input = World.Input;
        var dt = Time.UnscaledDeltaTime;

        if (input.GetKeyDown(Key.Space)) Body.QueueJump();
        if (input.GetKeyDown(Key.H)) Body.Present = !Body.Present;
        if (input.GetKeyDown(Key.S) || input.GetKeyDown(Key.Down) || input.GetKeyUp(Key.S) || input.GetKeyUp(Key.Down))
        {
            Body.SquatTarget = input.GetKey(Key.S) || input.GetKey(Key.Down) ? SimulatedBody.FullDepth : 0f;
        }

        var direction = (input.GetKey(Key.D) || input.GetKey(Key.Right) ? 1 : 0) - (input.GetKey(Key.A) || input.GetKey(Key.Left) ? 1 : 0);
        if (direction != 0) Body.SideOffset += direction * SideSpeed * dt;

        var pointer = input.PointerPosition;
        if (lastPointer is { } last && last != pointer && CanvasSize.X > 0 && CanvasSize.Y > 0)
        {
            var target = pointer / CanvasSize;
            if (MirrorPointer) target.X = 1 - target.X;
            if (input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift)) Body.LeftHandTarget = target;
            else Body.RightHandTarget = target;
        }
        lastPointer = pointer;

        Body.Advance(dt);
    }
}
