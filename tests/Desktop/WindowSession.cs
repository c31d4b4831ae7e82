using System.Diagnostics;
using Morrowveil.Engine;

namespace Morrowveil.Tests.Desktop;

/// <summary>
/// The game in a real window on an X server of its own (Xvfb, which picks a free display), driven by
/// real pointer and key events (xdotool) and photographed from outside (ImageMagick's import), as a
/// player under that display would see it.
/// </summary>
public sealed class WindowSession : IDisposable
{
    private readonly Process _xvfb;
    private Process? _game;
    private readonly System.Text.StringBuilder _output = new();

    public static string? WhyUnavailable =>
        new[] { "Xvfb", "xdotool", "import" }.FirstOrDefault(t => GameProcess.FindOnPath(t) == null) is { } missing
            ? $"{missing} is not installed" : null;

    public string Display { get; }
    public string Output { get { lock (_output) return _output.ToString(); } }

    private WindowSession(Process xvfb, string display)
    {
        _xvfb = xvfb;
        Display = display;
    }

    /// <summary>Starts the X server and the game in it with <paramref name="args"/>, and waits for its window.</summary>
    public static WindowSession Start(IReadOnlyList<string> args)
    {
        var x = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) x.ArgumentList.Add(a);
        var xvfb = Process.Start(x)!;
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        var number = xvfb.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number)) throw new InvalidOperationException("Xvfb gave no display number");
        var session = new WindowSession(xvfb, ":" + number.Trim());
        try
        {
            session.Launch(args);
        }
        catch
        {
            session.Dispose();
            throw;
        }
        return session;
    }

    private void Launch(IReadOnlyList<string> args)
    {
        var dir = AppContext.BaseDirectory;
        var apphost = Path.Combine(dir, "Morrowveil");
        var psi = File.Exists(apphost) ? new ProcessStartInfo(apphost) : new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(dir, "Morrowveil.dll") } };
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.WorkingDirectory = dir;
        psi.Environment["DISPLAY"] = Display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        _game = Process.Start(psi)!;
        _game.OutputDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
        _game.ErrorDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
        _game.BeginOutputReadLine();
        _game.BeginErrorReadLine();
        var found = Tool("xdotool", ["search", "--sync", "--name", "Morrowveil"], 60);
        if (found.Code != 0) throw new InvalidOperationException("the game's window did not show\n" + Output);
    }

    public bool GameRunning => _game is { HasExited: false };

    /// <summary>Runs xdotool with the given commands against this display.</summary>
    public void Xdotool(params string[] args)
    {
        var r = Tool("xdotool", args, 30);
        Assert.True(r.Code == 0, $"xdotool {string.Join(' ', args)}: {r.Output}");
    }

    /// <summary>Moves the pointer to a point of the window given as the engine's interface gives it (y up from the bottom).</summary>
    public void PointerTo(System.Numerics.Vector2 engineAt) =>
        Xdotool("mousemove", ((int)engineAt.X).ToString(), ((int)(720 - engineAt.Y)).ToString());

    /// <summary>What the display shows now.</summary>
    public PngImage Shot(string path)
    {
        var r = Tool("import", ["-window", "root", path], 30);
        Assert.True(r.Code == 0, $"import: {r.Output}");
        return PngImage.Read(path);
    }

    public static void Wait(double seconds) => Thread.Sleep(TimeSpan.FromSeconds(seconds));

    private (int Code, string Output) Tool(string tool, IReadOnlyList<string> args, int timeoutSeconds)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = Display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            p.Kill(entireProcessTree: true);
            return (-1, $"{tool} did not end within {timeoutSeconds} s");
        }
        return (p.ExitCode, o.Result + e.Result);
    }

    /// <summary>Mean difference of the red, green and blue of two pictures over a rectangle (window pixels, y down), 0..255.</summary>
    public static double Difference(PngImage a, PngImage b, int x, int y, int width, int height)
    {
        long sum = 0;
        for (int j = y; j < y + height; j++)
            for (int i = x; i < x + width; i++)
            {
                var (r1, g1, b1) = a.Pixel(i, j);
                var (r2, g2, b2) = b.Pixel(i, j);
                sum += Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2);
            }
        return sum / (3.0 * width * height);
    }

    /// <summary>The rectangle of an interface rect in window pixels (y down).</summary>
    public static (int X, int Y, int W, int H) Pixels(Rect r) =>
        ((int)r.X, (int)(720 - r.YMax), (int)r.Width, (int)r.Height);

    public void Dispose()
    {
        if (_game is { HasExited: false })
        {
            _game.Kill(entireProcessTree: true);
            _game.WaitForExit();
        }
        _game?.Dispose();
        if (!_xvfb.HasExited)
        {
            _xvfb.Kill();
            _xvfb.WaitForExit();
        }
        _xvfb.Dispose();
    }
}
