using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// Makes the dynamic stick on its object the look stick: a press and a release clear
/// <see cref="VariblesGlobal._Moved"/>, and every drag sets it, so the controller turns the view only in
/// frames in which the finger moved.
/// </summary>
public sealed class LookStick : Behaviour
{
    private DynamicJoystick? _stick;

    protected override void OnEnable()
    {
        _stick = GameObject.GetComponent<DynamicJoystick>();
        if (_stick == null) return;
        _stick.PointerDown += Stop;
        _stick.PointerUp += Stop;
        _stick.Dragged += Moved;
    }

    protected override void OnDisable()
    {
        if (_stick == null) return;
        _stick.PointerDown -= Stop;
        _stick.PointerUp -= Stop;
        _stick.Dragged -= Moved;
        _stick = null;
    }

    private static void Stop(PointerEventData e) => VariblesGlobal._Moved = false;

    private static void Moved(PointerEventData e) => VariblesGlobal._Moved = true;
}
