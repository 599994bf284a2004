namespace Zumvo.Engine;

/// <summary>
/// Shape of a tween's progress over time. "In" eases start slowly, "Out" eases end slowly, "InOut" do both.
/// Back, Elastic and Bounce leave the 0..1 range on the way (overshoot) but start at 0 and end at 1.
/// </summary>
public enum Ease
{
    /// <summary>Constant speed.</summary>
    Linear,
    /// <summary>Sine curve, accelerating from rest.</summary>
    InSine,
    /// <summary>Sine curve, decelerating to rest.</summary>
    OutSine,
    /// <summary>Sine curve, accelerating then decelerating.</summary>
    InOutSine,
    /// <summary>Square curve, accelerating from rest.</summary>
    InQuad,
    /// <summary>Decelerating square curve; also <see cref="Default"/>.</summary>
    OutQuad,
    /// <summary>Square curve, accelerating then decelerating.</summary>
    InOutQuad,
    /// <summary>Cubic curve, accelerating from rest.</summary>
    InCubic,
    /// <summary>Cubic curve, decelerating to rest.</summary>
    OutCubic,
    /// <summary>Cubic curve, accelerating then decelerating.</summary>
    InOutCubic,
    /// <summary>Fourth-power curve, accelerating from rest.</summary>
    InQuart,
    /// <summary>Fourth-power curve, decelerating to rest.</summary>
    OutQuart,
    /// <summary>Fourth-power curve, accelerating then decelerating.</summary>
    InOutQuart,
    /// <summary>Fifth-power curve, accelerating from rest.</summary>
    InQuint,
    /// <summary>Fifth-power curve, decelerating to rest.</summary>
    OutQuint,
    /// <summary>Fifth-power curve, accelerating then decelerating.</summary>
    InOutQuint,
    /// <summary>Exponential curve, accelerating from rest.</summary>
    InExpo,
    /// <summary>Exponential curve, decelerating to rest.</summary>
    OutExpo,
    /// <summary>Exponential curve, accelerating then decelerating.</summary>
    InOutExpo,
    /// <summary>Circular curve, accelerating from rest.</summary>
    InCirc,
    /// <summary>Circular curve, decelerating to rest.</summary>
    OutCirc,
    /// <summary>Circular curve, accelerating then decelerating.</summary>
    InOutCirc,
    /// <summary>Pulls back first (overshoot 1.70158), then accelerates.</summary>
    InBack,
    /// <summary>Overshoots the end (overshoot 1.70158), then settles.</summary>
    OutBack,
    /// <summary>Pulls back at the start and overshoots at the end (overshoot 1.70158 × 1.525).</summary>
    InOutBack,
    /// <summary>Rings with growing swings, then snaps to the end.</summary>
    InElastic,
    /// <summary>Springs past the end and rings down to it.</summary>
    OutElastic,
    /// <summary>Rings up, then rings down to the end.</summary>
    InOutElastic,
    /// <summary>Bounces with growing hops before leaving.</summary>
    InBounce,
    /// <summary>Falls onto the end and bounces to rest.</summary>
    OutBounce,
    /// <summary>Bounces out of the start and onto the end.</summary>
    InOutBounce,

    /// <summary>The ease of every move, scale, fade, colour and counter tween that sets none: the same curve as <see cref="OutQuad"/>.</summary>
    Default = OutQuad,
}
