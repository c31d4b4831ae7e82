namespace Morrowveil.Engine.Ads;

/// <summary>
/// The house network's hold on the frame loop: an object of the current scene (made again after each
/// scene load while the network has work) that ticks the network in real time and keeps the cursor free
/// while a card is up.
/// </summary>
internal sealed class HouseAdDriver : Behaviour
{
    internal HouseAdNetwork? Network;

    protected internal override void Update() => Network?.Tick(Time.UnscaledDeltaTime);

    protected internal override void LateUpdate()
    {
        if (Network?.Card == null) return;
        Input.CursorLocked = false;
        Input.CursorVisible = true;
    }
}
