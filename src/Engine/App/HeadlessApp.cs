/*
 * Answers each request from memory: addresses go into a list and quitting only sets a flag, so the
 * caller has to read both back and act on them.
 */
namespace Morrowveil.Engine;

/// <summary>Application services without a desktop: links are recorded, the language comes from LANG.</summary>
public sealed class HeadlessApp : IAppServices
{
    /// <summary>
    /// Only a null language is looked up in the environment; an empty string is kept as given.
    /// </summary>
    public HeadlessApp(string dataDirectory, string? language = null)
    {
        DataDirectory = dataDirectory;
        SystemLanguage = language ?? SystemLanguages.FromEnvironment();
    }

    public List<string> OpenedUrls { get; } = new();
    public bool QuitRequested { get; private set; }
    public string SystemLanguage { get; set; }
    public bool InternetReachable { get; set; } = true;
    public string DataDirectory { get; }

    public bool OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        return true;
    }

    public void Quit() => QuitRequested = true;
}
