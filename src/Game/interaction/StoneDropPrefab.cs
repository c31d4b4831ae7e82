namespace Morrowveil.Game;

/// <summary>A thrown stone (tag "Stone"): presses buttons and sets off traps it lands on.</summary>
public class StoneDropPrefab : ThrownObject
{
}
