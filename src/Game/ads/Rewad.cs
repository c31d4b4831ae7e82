using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>The reward icon of the game canvas: opens one reward offer at a time; on desktop the key K does too.</summary>
public class Rewad : Behaviour
{
    public const string OfferPanel = "UI/PanelGetRawerd";

    /// <summary>Not used.</summary>
    public GameObject? _LoadingAD;
    /// <summary>The offer panel it opened, while it stands.</summary>
    public GameObject? _rewardPanel;

    protected override void Update()
    {
        if (ObjectsGL._Device != "mobile" && Input.GetKeyDown(Key.K)) _ShowRewad();
    }

    /// <summary>Reward button. Nothing opens while the player lies dead.</summary>
    public void _ShowRewad()
    {
        if (_rewardPanel is { IsRemoved: false } || !GamePanels.PlayerControlsAct) return;
        _rewardPanel = Engine.Spawn(OfferPanel);
    }
}
