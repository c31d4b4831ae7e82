namespace Morrowveil.Game;

/// <summary>
/// The web pages the menus open in the browser. They are fixed addresses of the game's own site, never
/// put together from anything a player or a file supplies; a build for a store changes them here.
/// </summary>
public static class LinkSettings
{
    /// <summary>The privacy policy, opened from the consent screen.</summary>
    public static string PrivacyPolicy { get; set; } = "https://morrowveil.example/privacy";

    /// <summary>The maker's video channel.</summary>
    public static string VideoChannel { get; set; } = "https://morrowveil.example/videos";

    /// <summary>The maker's social-media profile.</summary>
    public static string Profile { get; set; } = "https://morrowveil.example/profile";

    /// <summary>The game's page in the store, where players rate it.</summary>
    public static string StorePage { get; set; } = "https://morrowveil.example/store";
}
