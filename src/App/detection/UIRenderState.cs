/// <summary>Where a camera panel stands between asking for the camera and detecting on every fixed step.</summary>
public enum UIRenderState
{
    /// <summary>Made; the start-up has not run yet.</summary>
    Created,

    /// <summary>The camera permission was asked for and the answer is outstanding (or was a plain refusal).</summary>
    WaitingForPermission,

    /// <summary>The camera open steps are running.</summary>
    Opening,

    /// <summary>The camera plays and each new frame is detected.</summary>
    Running,

    /// <summary>The panel is inactive; the camera is stopped, bridge and buffer are kept.</summary>
    Stopped,

    /// <summary>No usable camera: no picture and no detection (the player was told once).</summary>
    Dark,

    /// <summary>The camera permission was refused for good; the game was left.</summary>
    Refused,
}
