namespace Morrowveil.Game;

/// <summary>A thrown explosion potion (tag "Bomb"): stuns the enemy whose body it enters.</summary>
public class BombDrop : ThrownObject
{
}
