namespace Clinic.Engine;

/// <summary>What a clip does when its time runs past its end.</summary>
public enum WrapMode
{
    /// <summary>Takes the clip's own mode, then the component's, then <see cref="Once"/>.</summary>
    Default = 0,
    /// <summary>Plays to the end, shows the last pose and stops.</summary>
    Once = 1,
    /// <summary>Starts again from the beginning.</summary>
    Loop = 2,
    /// <summary>Runs back and forth.</summary>
    PingPong = 4,
    /// <summary>Holds the last pose and keeps playing.</summary>
    ClampForever = 8,
}

/// <summary>Which clips a play request stops.</summary>
public enum PlayMode
{
    StopSameLayer = 0,
    StopAll = 4,
}

/// <summary>When a queued clip starts.</summary>
public enum QueueMode
{
    /// <summary>Once every playing clip has completed (a looping clip completes at the end of its current pass).</summary>
    CompleteOthers = 0,
    /// <summary>At once.</summary>
    PlayNow = 2,
}

/// <summary>How a key moves to the next one.</summary>
public enum KeyInterpolation
{
    Linear,
    /// <summary>Holds the key's value until the next key.</summary>
    Step,
    EaseIn,
    EaseOut,
    EaseInOut,
}

/// <summary>The properties a clip can animate on an object.</summary>
internal enum AnimChannel : byte
{
    PosX, PosY, PosZ,
    EulerX, EulerY, EulerZ,
    ScaleX, ScaleY, ScaleZ,
    Active,
    ColorR, ColorG, ColorB, ColorA,
    Rotation, // a whole quaternion
}
