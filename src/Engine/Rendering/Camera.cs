using System.Numerics;

namespace Morrowveil.Engine;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>The scene's sky: a gradient from the background colour at the horizon to the sky colour above.</summary>
    Skybox,
    /// <summary>The camera's own background colour.</summary>
    SolidColor,
    /// <summary>Only the depth: the camera draws over what earlier cameras drew.</summary>
    DepthOnly,
    /// <summary>Nothing.</summary>
    Nothing,
}

/// <summary>
/// A perspective view from its object along +Z with +Y up. Every live camera draws each frame, lower
/// <see cref="Depth"/> first, so a camera of higher depth draws over one of lower depth.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.05f;
    public float Far { get; set; } = 300f;
    public float Depth { get; set; }
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color Background { get; set; } = new(0.02f, 0.02f, 0.03f);
    /// <summary>Layers drawn, as a bit mask (all by default).</summary>
    public int CullingMask { get; set; } = -1;

    internal int Order; // registration order: ties of depth keep it

    /// <summary>The planes of this camera's view for a screen of the given width / height.</summary>
    public Frustum GetFrustum(float aspect)
    {
        var t = Transform;
        return Frustum.FromView(t.Position, t.Rotation, FieldOfView, aspect, Near, Far);
    }

    /// <summary>Where a world point lands on the screen: x, y in 0..1 from the bottom left, z the distance along the view.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world, float aspect)
    {
        var t = Transform;
        var local = Vector3.Transform(world - t.Position, Quaternion.Inverse(t.Rotation));
        float tan = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
        if (MathF.Abs(local.Z) < 1e-6f) return new Vector3(0.5f, 0.5f, local.Z);
        float x = local.X / (local.Z * tan * aspect);
        float y = local.Y / (local.Z * tan);
        return new Vector3(x * 0.5f + 0.5f, y * 0.5f + 0.5f, local.Z);
    }

    internal override void Attach(Runtime runtime) => runtime.Rendering.Add(this);
    internal override void Detach(Runtime runtime) => runtime.Rendering.Remove(this);
}
