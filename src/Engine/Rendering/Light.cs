namespace Morrowveil.Engine;

public enum LightType
{
    Point,
    /// <summary>Light from far away along the object's +Z (the moon): everywhere, no range.</summary>
    Directional,
    /// <summary>A cone along the object's +Z of <see cref="Light.SpotAngle"/> degrees.</summary>
    Spot,
}

/// <summary>
/// A light of the scene. Point and spot lights reach <see cref="Range"/> metres and fade to nothing at
/// its end; the renderer uses the nearest ones of each surface. <see cref="Flicker"/> (0..1) makes the
/// intensity waver like a candle or torch flame. A point or spot light of an object that stands still
/// (marked static, or carrying nothing that moves it: see <see cref="LightBaker.StandsStill"/>) is baked into the static geometry it reaches when the scene loads (see
/// <see cref="LightBaker"/>), with its flicker kept; moving objects are lit by it per pixel as before.
/// Switching it off or on bakes the geometry around it again; one that moves, or switches often,
/// is lit per pixel everywhere from then on.
/// </summary>
public sealed class Light : Component
{
    /// <summary>Point, directional or spot (named Kind: "type" names the component class in data files).</summary>
    public LightType Kind { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    /// <summary>Full opening angle of a spot light, degrees.</summary>
    public float SpotAngle { get; set; } = 45f;
    /// <summary>How much the intensity wavers, 0 steady to 1 wild.</summary>
    public float Flicker { get; set; }

    /// <summary>The intensity this frame, flicker included.</summary>
    public float CurrentIntensity { get; internal set; } = 1f;

    internal float Phase; // flicker phase, different for each light

    /// <summary>True while the light is baked into the static geometry it reaches.</summary>
    public bool IsBaked { get; internal set; }

    // what the light baker knows of it
    internal int BakedSlot = -1;          // its place in the renderer's table of baked lights, -1 none
    internal System.Numerics.Vector3 BakedAt;
    internal float BakedRange;
    internal int BakedTransformVersion;
    internal int BakeToggles;             // times it went out while baked
    internal bool NeverBake;              // moved, or switched too often: per pixel from now on

    internal override void Attach(Runtime runtime) => runtime.Rendering.Add(this);
    internal override void Detach(Runtime runtime) => runtime.Rendering.Remove(this);
}
