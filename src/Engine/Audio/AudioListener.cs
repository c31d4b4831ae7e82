namespace Morrowveil.Engine;

/// <summary>The ears of the scene: 3D sounds are heard relative to this object's position and right-hand side.</summary>
public sealed class AudioListener : Component
{
    internal override void Attach(Runtime runtime) => runtime.Audio.AddListener(this);
    internal override void Detach(Runtime runtime) => runtime.Audio.RemoveListener(this);
}
