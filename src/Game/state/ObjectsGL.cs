namespace Morrowveil.Game;

/// <summary>
/// The application's fixed configuration: device kind, advertising unit identifiers, the consent copy,
/// the language override of the service texts and the advertising diagnostic switch.
/// </summary>
public static class ObjectsGL
{
    /// <summary>Copy of the consent answer (0 accepted, 1 declined).</summary>
    public static int _Policy = 0;
    /// <summary>Banner ad unit.</summary>
    public static string _AdmobBannerYandex = "demo-banner-unit-0001";
    /// <summary>Interstitial ad unit.</summary>
    public static string _AdmobInterYandex = "demo-interstitial-unit-0001";
    /// <summary>Rewarded ad unit.</summary>
    public static string _AdmobRewadYandex = "demo-rewarded-unit-0001";
    /// <summary>Language override of the service-screen texts; empty selects the system language.</summary>
    public static string SelectLanguage = "";
    /// <summary>When true the advertising code writes its diagnostic lines to the log.</summary>
    public static bool _DebugAdsVorlane = false;
    /// <summary>
    /// Device kind: "mobile" selects touch controls and a free cursor; any other value keyboard and
    /// mouse with a locked, hidden cursor during play. The build sets it (see <see cref="GameModule.Configure"/>).
    /// </summary>
    public static string _Device = "mobile";
}
