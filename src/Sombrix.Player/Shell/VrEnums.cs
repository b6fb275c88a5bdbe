namespace Sombrix.Player.Shell;

/// <summary>The head-mounted display the player runs on. The values index per-platform tables and are stored in platform filter lists.</summary>
public enum VrPlatform
{
    /// <summary>An Oculus headset, native or through OpenVR.</summary>
    OCULUS = 0,

    /// <summary>An OpenVR headset that is neither Oculus nor Vive.</summary>
    MIXED_REALITY = 1,

    /// <summary>An HTC Vive through OpenVR.</summary>
    VIVE = 2,

    DAYDREAM = 3,

    CARDBOARD = 4,

    /// <summary>No VR: flat screen, mouse and keyboard or touch.</summary>
    NONE = 5,
}

/// <summary>The questions every component may ask <see cref="ZupVrManager.GetInput"/> each frame.</summary>
public enum UnifiedInput
{
    /// <summary>The primary select or click was released this frame.</summary>
    FIRE = 0,

    /// <summary>The back action was released this frame.</summary>
    BACK = 1,

    /// <summary>Answered exactly like <see cref="FIRE"/>; it does not include <see cref="BACK"/>.</summary>
    ANY = 2,

    /// <summary>Never true: the default of components that have not been configured.</summary>
    NONE = 3,
}

/// <summary>Which controller is the main hand, the origin of the gaze or laser pointer.</summary>
public enum Hand
{
    /// <summary>No controller: the head (camera) is the pointer origin.</summary>
    NONE = 0,

    RIGHT = 1,

    LEFT = 2,

    /// <summary>Not yet decided, or no gaze pointer exists.</summary>
    UNDEFINED = 3,
}

/// <summary>The kind of hand controller, for the hand models.</summary>
public enum ControllerType
{
    OCULUS_GO_REMOTE = 0,

    GEARVR_REMOTE = 1,

    DAYDREAM_REMOTE = 2,

    UNKNOWN = 3,
}
