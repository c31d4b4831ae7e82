namespace Morrowveil.Engine.Ads;

/// <summary>How the house network behaves: every load, show and card of the network follows these.</summary>
public enum HouseAdMode
{
    /// <summary>Loads fill (at <see cref="HouseAdSettings.FillRate"/>) and advertisements show.</summary>
    Ok,
    /// <summary>Every load fails with "no fill".</summary>
    NoFill,
    /// <summary>Loads fill, but every show fails.</summary>
    FailShow,
    /// <summary>The device is offline: reachability none, every load fails.</summary>
    Offline,
}

/// <summary>Settings of the engine's own house-ad network.</summary>
public sealed class HouseAdSettings
{
    /// <summary>Seconds from a load request to its loaded or failed event.</summary>
    public float LoadLatency { get; set; } = 0.5f;

    /// <summary>Share of loads that fill, 0..1.</summary>
    public float FillRate { get; set; } = 1f;

    public HouseAdMode Mode { get; set; } = HouseAdMode.Ok;

    /// <summary>Seconds an interstitial card counts down before its close button appears.</summary>
    public float InterstitialCountdown { get; set; } = 3f;

    /// <summary>Seconds a rewarded card runs before it pays out.</summary>
    public float RewardedDuration { get; set; } = 5f;

    /// <summary>What a rewarded advertisement pays out.</summary>
    public int RewardAmount { get; set; } = 1;
    public string RewardType { get; set; } = "gift";

    /// <summary>Folder of the asset root whose PNG pictures are the cards, shown in name order by turns.</summary>
    public string CardFolder { get; set; } = "Textures/Ads";

    /// <summary>Screen pixels per density-independent pixel: 1 on a desktop screen; 0 takes it from the window (its short side is 360).</summary>
    public float PixelsPerDp { get; set; } = 1f;

    /// <summary>Seed of the fill draws.</summary>
    public int Seed { get; set; } = 1;

    /// <summary>The command-line names of the modes.</summary>
    public static readonly IReadOnlyList<string> ModeNames = ["ok", "nofill", "failshow", "offline"];

    /// <summary>The mode of a command-line name (ok, nofill, failshow, offline), or null.</summary>
    public static HouseAdMode? ParseMode(string name) => name switch
    {
        "ok" => HouseAdMode.Ok,
        "nofill" => HouseAdMode.NoFill,
        "failshow" => HouseAdMode.FailShow,
        "offline" => HouseAdMode.Offline,
        _ => null,
    };
}
