using Raylib_cs;

namespace Morrowveil.Engine.Desktop;

/// <summary>
/// Brings the window in line with <see cref="DisplaySettings"/>: mode, size, position, vertical sync and
/// frame cap, each only when it changed; and tells the game where the player moved or resized the window.
/// </summary>
internal sealed class DisplayApplier
{
    private readonly DisplaySettings _display;
    private readonly bool _fixedRun; // a run of a set number of frames keeps its window as opened
    private WindowMode _mode = WindowMode.Windowed;
    private int _width, _height;
    private int _lastW, _lastH, _lastX, _lastY;
    private bool _started;

    public DisplayApplier(DisplaySettings display, bool fixedRun)
    {
        _display = display;
        _fixedRun = fixedRun;
    }

    /// <summary>Most frames a second the game wants, 0 for no cap.</summary>
    public int FrameCap => Math.Max(0, _display.FrameCap);

    public void Apply()
    {
        if (_fixedRun) return;
        var d = _display;
        if (!_started)
        {
            _started = true;
            if (d.X is int x && d.Y is int y && OnSomeMonitor(x, y)) Raylib.SetWindowPosition(x, y);
            _width = Raylib.GetScreenWidth();
            _height = Raylib.GetScreenHeight();
            Remember();
        }
        if (d.Mode != _mode) SwitchMode(d.Mode);
        else if (d.Mode == WindowMode.Windowed && (d.Width != _width || d.Height != _height) && d.Width >= 320 && d.Height >= 200)
        {
            Raylib.SetWindowSize(d.Width, d.Height);
            _width = d.Width;
            _height = d.Height;
        }
        else if (d.Mode == WindowMode.FullScreen && (d.Width != _width || d.Height != _height))
        {
            // a new resolution in full screen: leave and enter again at the new size
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(d.Width, d.Height);
            Raylib.ToggleFullscreen();
            _width = d.Width;
            _height = d.Height;
        }
        Observe();
    }

    /// <summary>F11: full screen and back, as the options would do it.</summary>
    public void ToggleFullScreen()
    {
        _display.Mode = _display.Mode == WindowMode.Windowed ? WindowMode.Borderless : WindowMode.Windowed;
        if (_fixedRun)
        {
            Raylib.ToggleBorderlessWindowed();
            return;
        }
        SwitchMode(_display.Mode);
        _display.NotifyWindowChanged();
    }

    private void SwitchMode(WindowMode to)
    {
        // back to a plain window first, then into the new mode
        if (_mode == WindowMode.FullScreen) Raylib.ToggleFullscreen();
        else if (_mode == WindowMode.Borderless) Raylib.ToggleBorderlessWindowed();
        if (to == WindowMode.Windowed)
        {
            if (_display.Width >= 320 && _display.Height >= 200) Raylib.SetWindowSize(_display.Width, _display.Height);
        }
        else if (to == WindowMode.Borderless) Raylib.ToggleBorderlessWindowed();
        else
        {
            Raylib.SetWindowSize(_display.Width, _display.Height);
            Raylib.ToggleFullscreen();
        }
        _mode = to;
        _width = _display.Width;
        _height = _display.Height;
    }

    private void Observe()
    {
        if (_mode != WindowMode.Windowed) return;
        var pos = Raylib.GetWindowPosition();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w == _lastW && h == _lastH && (int)pos.X == _lastX && (int)pos.Y == _lastY) return;
        Remember();
        // the player dragged or resized the window: that is the size to keep
        _display.Width = _width = w;
        _display.Height = _height = h;
        _display.X = (int)pos.X;
        _display.Y = (int)pos.Y;
        _display.NotifyWindowChanged();
    }

    private void Remember()
    {
        var pos = Raylib.GetWindowPosition();
        _lastW = Raylib.GetScreenWidth();
        _lastH = Raylib.GetScreenHeight();
        _lastX = (int)pos.X;
        _lastY = (int)pos.Y;
    }

    private static bool OnSomeMonitor(int x, int y)
    {
        int count = Raylib.GetMonitorCount();
        for (int i = 0; i < count; i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
            if (x >= p.X - 40 && y >= p.Y - 40 && x < p.X + w - 100 && y < p.Y + h - 100) return true;
        }
        return false;
    }
}
