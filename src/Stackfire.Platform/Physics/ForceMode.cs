namespace Stackfire.Platform.Physics;

/// <summary>How a force or torque given to a rigid body is read.</summary>
public enum ForceMode
{
    /// <summary>A force over one physics step, scaled by mass.</summary>
    Force = 0,
    /// <summary>A velocity change, scaled by mass.</summary>
    Impulse = 1,
    /// <summary>A velocity change, whatever the mass.</summary>
    VelocityChange = 2,
    /// <summary>An acceleration over one physics step, whatever the mass.</summary>
    Acceleration = 5,
}
