namespace Keepfall.Engine;

/// <summary>How <see cref="PhysicsBody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force over the next physics step: velocity changes by force × step ÷ mass.</summary>
    Force,
    /// <summary>A push at once: velocity changes by impulse ÷ mass.</summary>
    Impulse,
    /// <summary>Velocity changes by the vector itself, whatever the mass.</summary>
    VelocityChange,
    /// <summary>An acceleration over the next physics step: velocity changes by it × step.</summary>
    Acceleration,
}
