using System.Runtime.CompilerServices;

namespace Morrowveil.Engine.Ads;

/// <summary>
/// The advertising network of a runtime. A host installs one; a runtime without one gets the house
/// network with its default settings the first time it is asked.
/// </summary>
public static class AdServices
{
    private static readonly ConditionalWeakTable<Runtime, IAdNetwork> Networks = new();

    /// <summary>Sets the network of a runtime (before anything has asked for one).</summary>
    public static void Install(Runtime runtime, IAdNetwork network) => Networks.AddOrUpdate(runtime, network);

    /// <summary>The runtime's advertising network.</summary>
    public static IAdNetwork Ads(this Runtime runtime) =>
        Networks.GetValue(runtime, rt => new HouseAdNetwork(rt, new HouseAdSettings()));
}
