using System.Diagnostics;

namespace Morrowveil.Engine.Desktop;

/// <summary>Application services of the desktop: the browser through the desktop's opener.</summary>
public sealed class DesktopApp : IAppServices
{
    private readonly Action _quit;

    public DesktopApp(string dataDirectory, Action quit)
    {
        DataDirectory = dataDirectory;
        _quit = quit;
    }

    public string DataDirectory { get; }
    public string SystemLanguage { get; } = SystemLanguages.FromEnvironment();
    public bool InternetReachable => System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable();

    public bool OpenUrl(string url)
    {
        // only web addresses, and never through a shell: the address is one argument of the opener
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            return false;
        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception)
        {
            return false;
        }
    }

    public void Quit() => _quit();
}
