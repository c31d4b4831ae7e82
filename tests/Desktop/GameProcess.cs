using System.Diagnostics;

namespace Morrowveil.Tests.Desktop;

/// <summary>Runs the built game executable (copied beside the tests) and collects what it prints.</summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Output);

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                                     || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// Runs the game with <paramref name="args"/>; with <paramref name="underXvfb"/> inside
    /// xvfb-run's own 1280×720 X server. Fails the test when it does not end within the timeout.
    /// </summary>
    public static Result Run(IReadOnlyList<string> args, bool underXvfb = false, int timeoutSeconds = 120,
                             IReadOnlyDictionary<string, string>? environment = null)
    {
        var (program, programArgs) = Command(args);
        return Execute(program, programArgs, underXvfb, timeoutSeconds, environment, $"the game did not end within {timeoutSeconds} s: {string.Join(' ', args)}");
    }

    /// <summary>
    /// Runs a bash script that gets the game's command line as its arguments ("$@"), under xvfb-run when
    /// asked, so that it can start the game and drive its window.
    /// </summary>
    public static Result RunScript(string script, IReadOnlyList<string> gameArgs, bool underXvfb = false, int timeoutSeconds = 120)
    {
        var (program, programArgs) = Command(gameArgs);
        return Execute("bash", [script, program, .. programArgs], underXvfb, timeoutSeconds, null, $"the script did not end within {timeoutSeconds} s");
    }

    // starts the program (inside xvfb-run's 1280×720 server when asked), collects what it prints, and
    // fails the test when it does not end in time
    private static Result Execute(string program, IReadOnlyList<string> args, bool underXvfb, int timeoutSeconds,
                                  IReadOnlyDictionary<string, string>? environment, string timeoutMessage)
    {
        var psi = new ProcessStartInfo(underXvfb ? "xvfb-run" : program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            psi.Environment[name] = value;
        // under xvfb-run the program's own exit code is printed and read back: xvfb-run answers 5 of its own
        // when it cannot tidy its temporary folder, which says nothing of the game
        if (underXvfb)
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "sh", "-c", "\"$0\" \"$@\"; code=$?; echo \"" + ExitMark + "$code\" >&2; exit $code", program })
                psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);

        var (code, output) = RunToEnd(psi, timeoutSeconds, timeoutMessage);
        int mark = output.LastIndexOf(ExitMark, StringComparison.Ordinal);
        if (underXvfb && mark >= 0)
        {
            var digits = new string(output[(mark + ExitMark.Length)..].TakeWhile(char.IsAsciiDigit).ToArray());
            if (int.TryParse(digits, out var own)) code = own;
        }
        return new Result(code, output);
    }

    private const string ExitMark = "[game exit code ";

    /// <summary>
    /// Starts a process with its output redirected, waits for its end and gives its exit code and all it
    /// printed; fails the test with <paramref name="timeoutMessage"/> when it does not end in time.
    /// </summary>
    public static (int ExitCode, string Output) RunToEnd(ProcessStartInfo psi, int timeoutSeconds, string timeoutMessage)
    {
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"cannot start {psi.FileName}");
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            Assert.Fail($"{timeoutMessage}\n{stdout.Result}{stderr.Result}");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    private static (string Program, List<string> Args) Command(IReadOnlyList<string> args)
    {
        var dir = AppContext.BaseDirectory;
        var apphost = Path.Combine(dir, OperatingSystem.IsWindows() ? "Morrowveil.exe" : "Morrowveil");
        if (File.Exists(apphost)) return (apphost, args.ToList());
        // no native launcher: run the game's assembly through the dotnet host
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        return (dotnet, new[] { Path.Combine(dir, "Morrowveil.dll") }.Concat(args).ToList());
    }
}
