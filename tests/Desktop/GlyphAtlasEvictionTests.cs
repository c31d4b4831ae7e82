using System.Numerics;
using Morrowveil.Engine.Desktop;

namespace Morrowveil.Tests.Desktop;

/// <summary>Glyph atlases are let go once their screen size is gone, never while the screen they serve stays.</summary>
public sealed class GlyphAtlasEvictionTests
{
    private static readonly Vector2 Window = new(1280, 720), FullScreen = new(1920, 1080);

    [Theory]
    [InlineData(0, 2000, false, false)]  // the same screen, long unused (a pickup's prompt between pickups): kept
    [InlineData(0, 2000, true, true)]    // the window resized since, long unused: let go
    [InlineData(1900, 2000, true, false)] // resized, but used a moment ago: kept for now
    public void An_atlas_is_let_go_only_when_its_screen_size_is_gone(int lastUsed, int now, bool resized, bool stale) =>
        Assert.Equal(stale, UiRenderer.Stale(lastUsed, Window, now, resized ? FullScreen : Window));
}
