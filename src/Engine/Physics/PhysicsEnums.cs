namespace Morrowveil.Engine;

/// <summary>What a character's move ran into (flags).</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    /// <summary>A wall or a slope too steep to walk.</summary>
    Sides = 1,
    /// <summary>A ceiling.</summary>
    Above = 2,
    /// <summary>Walkable ground.</summary>
    Below = 4,
}

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, acting over the next physics step (divided by the mass).</summary>
    Force,
    /// <summary>Metres per second squared over the next physics step (the mass does not matter).</summary>
    Acceleration,
    /// <summary>A kick at once, in newton-seconds (divided by the mass).</summary>
    Impulse,
    /// <summary>A change of velocity at once (the mass does not matter).</summary>
    VelocityChange,
}

/// <summary>Whether a query sees trigger colliders.</summary>
public enum QueryTriggers
{
    /// <summary>Triggers are hit like solid colliders.</summary>
    Collide,
    /// <summary>Triggers are passed through.</summary>
    Ignore,
}
