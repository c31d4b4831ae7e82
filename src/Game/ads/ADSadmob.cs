namespace Morrowveil.Game;

/// <summary>A second network's provider, kept for a build that uses it; it overrides nothing and nothing creates it.</summary>
public class ADSadmob : ClassAD
{
}
