namespace Morrowveil.Engine;

/// <summary>Scene-wide look: ambient light, fog and the sky colour behind everything.</summary>
public sealed class RenderSettings
{
    public Color AmbientLight { get; set; } = new(0.08f, 0.08f, 0.1f);
    /// <summary>Scales the ambient colour; the level start sets the colour to white, the scene keeps it dim.</summary>
    public float AmbientIntensity { get; set; } = 0.25f;
    public bool Fog { get; set; }
    public Color FogColor { get; set; } = new(0.05f, 0.05f, 0.07f);
    public float FogDensity { get; set; } = 0.04f;
    /// <summary>The colour at the horizon behind everything (and of the whole screen when no camera draws).</summary>
    public Color Background { get; set; } = new(0.02f, 0.02f, 0.03f);
    /// <summary>The colour at the top of the sky of cameras that clear to the skybox.</summary>
    public Color SkyColor { get; set; } = new(0.01f, 0.012f, 0.025f);
    /// <summary>Brightness of the lit image before tone mapping (1 as lit).</summary>
    public float Exposure { get; set; } = 1f;
}
