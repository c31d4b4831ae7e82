using Morrowveil.Engine;
using Morrowveil.Engine.Desktop;
using Morrowveil.Game;

namespace Morrowveil.Tests.Desktop;

[Collection("Game")]
public sealed class FramePacingTests
{
    [Theory]
    [InlineData(-1, 1f, 60, false, 60)]   // consent and menus ask for nothing: the display's rate
    [InlineData(-1, 1f, 0, false, 60)]    // a display that does not tell its rate
    [InlineData(160, 1f, 60, false, 160)] // play keeps the rate it asks for
    [InlineData(160, 0f, 75, false, 75)]  // a panel over the frozen game: the display's rate
    [InlineData(30, 0f, 60, false, 30)]   // a lower rate asked for stays
    [InlineData(160, 1f, 60, true, 0)]    // a run of a fixed number of frames is never held back
    [InlineData(-1, 0f, 60, true, 0)]
    public void Static_screens_draw_no_faster_than_the_display_and_play_at_its_own_rate(int requested, float timeScale, int refresh, bool fixedFrames, int expected) =>
        Assert.Equal(expected, FramePacing.Target(requested, timeScale, refresh, fixedFrames));

    [Fact]
    public void Leaving_play_gives_the_menus_the_display_rate_back()
    {
        var host = new HeadlessHost(new RuntimeOptions { Assemblies = [GameModule.Assembly], Log = new Log { Console = false } });
        try
        {
            GameModule.Configure(host.Runtime, "desktop");
            host.LoadScene("PlayerCheck");
            host.Step(2);
            Assert.Equal(160, host.Runtime.Time.TargetFrameRate);
            Assert.Equal(0, host.Runtime.Time.VSyncCount);
            host.LoadScene("Main");
            host.Step(2);
            Assert.Equal(60, FramePacing.Target(host.Runtime.Time.TargetFrameRate, host.Runtime.Time.TimeScale, 60, false));
            Assert.Equal(1, host.Runtime.Time.VSyncCount);
        }
        finally
        {
            GameState.ResetForTests();
        }
    }
}
