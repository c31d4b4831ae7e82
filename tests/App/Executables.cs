using System.Diagnostics;

namespace Morrowveil.Tests.App;

/// <summary>Starts the game or the save worker (both built beside the tests) as processes of their own.</summary>
public static class Executables
{
    public sealed record Result(int ExitCode, string Output);

    /// <summary>The start information for one of the executables built beside the tests.</summary>
    public static ProcessStartInfo StartInfo(string assembly, IEnumerable<string> args, IDictionary<string, string>? environment = null)
    {
        var dir = AppContext.BaseDirectory;
        var apphost = Path.Combine(dir, OperatingSystem.IsWindows() ? assembly + ".exe" : assembly);
        ProcessStartInfo psi;
        if (File.Exists(apphost))
        {
            psi = new ProcessStartInfo(apphost);
        }
        else
        {
            psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
            psi.ArgumentList.Add(Path.Combine(dir, assembly + ".dll"));
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.RedirectStandardInput = true;
        psi.WorkingDirectory = dir;
        if (environment != null)
            foreach (var (name, value) in environment) psi.Environment[name] = value;
        return psi;
    }

    /// <summary>Runs the game to its end and returns its exit code and everything it printed.</summary>
    public static Result RunGame(IEnumerable<string> args, IDictionary<string, string>? environment = null, int timeoutSeconds = 120)
    {
        var (code, output) = Desktop.GameProcess.RunToEnd(StartInfo("Morrowveil", args, environment), timeoutSeconds,
            $"the game did not end within {timeoutSeconds} s: {string.Join(' ', args)}");
        return new Result(code, output);
    }
}
