using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>Keeps the player's eye camera at the field of view chosen in the options.</summary>
public class PlayerFov : Behaviour
{
    private Camera? _camera;

    protected override void Start() => _camera = GetComponent<Camera>();

    protected override void LateUpdate()
    {
        if (_camera != null) _camera.FieldOfView = GameSettings.Current.FieldOfView;
    }
}
