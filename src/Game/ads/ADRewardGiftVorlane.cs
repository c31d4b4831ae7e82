using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>The reward gift: one of each of the three potions, shown on the gift screen, and a save.</summary>
public class ADRewardGiftVorlane : Behaviour
{
    /// <summary>The reward gift that started last.</summary>
    public static ADRewardGiftVorlane? instance;

    public const string GiftScreen = "UI/CanvasRewardGift";

    protected override void Start() => instance = this;

    /// <summary>Grants the gift.</summary>
    public void _GetReward()
    {
        VariblesGlobal._InventarB1 += 1;
        VariblesGlobal._InventarB2 += 1;
        VariblesGlobal._InventarB3 += 1;
        Engine.Spawn(GiftScreen);
        SaveController._SaveData();
    }
}
