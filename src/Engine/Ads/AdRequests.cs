namespace Morrowveil.Engine.Ads;

/// <summary>A banner load request. The house network takes no targeting, so a default request is all there is.</summary>
public sealed class AdRequest
{
    /// <summary>A request with no targeting.</summary>
    public static AdRequest Default { get; } = new();
}

/// <summary>What a full-screen loader is asked to load: the ad unit it fills.</summary>
public sealed class AdRequestConfiguration(string adUnitId)
{
    public string AdUnitId { get; } = adUnitId;
}

/// <summary>A banner's size in density-independent pixels.</summary>
public readonly record struct BannerAdSize(int Width, int Height);

/// <summary>Where a banner stands on the screen's safe area.</summary>
public enum AdPosition
{
    BottomCenter,
    TopCenter,
}

/// <summary>Data a network reports with an impression; <see cref="rawData"/> is its text as delivered.</summary>
public sealed class ImpressionData(string rawData)
{
    public string rawData { get; } = rawData;
}

/// <summary>What a rewarded advertisement pays out.</summary>
public sealed class Reward(int amount, string type)
{
    public int amount { get; } = amount;
    public string type { get; } = type;
}

/// <summary>How the device reaches the internet.</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
