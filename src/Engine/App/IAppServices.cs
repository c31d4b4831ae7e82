namespace Morrowveil.Engine;

/// <summary>What the application offers beyond the scene: the browser, the language, the network, quitting.</summary>
public interface IAppServices
{
    /// <summary>Opens a web address in the desktop's browser. Returns false when nothing could open it.</summary>
    bool OpenUrl(string url);

    /// <summary>The system language's name as engines commonly spell it: "English", "Russian", "ChineseSimplified", ….</summary>
    string SystemLanguage { get; }

    bool InternetReachable { get; }

    void Quit();

    /// <summary>Folder for saves and logs.</summary>
    string DataDirectory { get; }
}
