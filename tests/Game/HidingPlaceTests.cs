using System.Numerics;
using Morrowveil.Engine;
using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

/// <summary>
/// The church's hiding places keep a hidden player out of the nun's sight: hiding makes her forget him, and
/// she must not find him again at once by looking into the booth from the aisle, nor stand watching it.
/// </summary>
[Collection("Game")]
public sealed class HidingPlaceTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "morrowveil-hide-" + Guid.NewGuid().ToString("N"));
    private readonly Log _log = new() { Console = false };
    private readonly HeadlessHost _host;

    public HidingPlaceTests()
    {
        _host = new HeadlessHost(new RuntimeOptions
        {
            Assemblies = [GameModule.Assembly],
            Log = _log,
            App = new HeadlessApp(_folder, "English"),
        });
        GameState.ResetForTests(_log);
        PuzzleStates.ResetAll();
        ObjectsGL._Device = "desktop";
        VariblesGlobal._GameMode = 2;
        _host.LoadScene("Game0");
        _host.Step(10);
    }

    public void Dispose()
    {
        GameState.ResetForTests();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private Runtime Rt => _host.Runtime;

    private void PutPlayer(Vector3 at)
    {
        var player = Rt.Scene.FindObjectOfType<FPSController>()!;
        var c = player.GetComponent<CharacterController>()!;
        c.Enabled = false;
        player.Transform.Position = at;
        c.Enabled = true;
    }

    /// <summary>The nun put <paramref name="metres"/> out in front of the hiding place's opening, looking into it, for a few frames.</summary>
    private Nun NunLookingInto(Vector3 inside, Vector3 outward, float metres)
    {
        var nun = Rt.Scene.FindObjectOfType<Nun>()!;
        var spot = (inside + outward * metres) with { Y = 0 };
        var at = Rt.Navigation.SamplePosition(spot, out var onFloor, 2f) ? onFloor : spot;
        nun._TeleporteT(at);
        nun.Transform.Rotation = MathX.LookRotation(-outward);
        nun._SeePlayerTimer = 0;
        nun._PositionGo = at + outward * 30;
        nun._State = 1;
        _host.Step(4);
        return nun;
    }

    [Theory]
    [InlineData("HideZone1", "HideDark1")]
    [InlineData("HideZone2", "HideDark2")]
    [InlineData("HideZone3", "HideDark3")]
    public void A_player_in_a_hiding_place_is_out_of_the_nuns_sight_from_the_aisle_but_not_just_outside_it(string zoneName, string darkName)
    {
        var inside = Rt.Scene.Find(zoneName)!.Transform.Position with { Y = 0.92f };
        var opening = Rt.Scene.Find(darkName)!.Transform.Position;
        var outward = Vector3.Normalize((opening - inside) with { Y = 0 });

        PutPlayer(inside);
        _host.Step(2);
        var nun = NunLookingInto(inside, outward, 7);
        Assert.True(nun._SeePlayerTimer <= 0, $"{zoneName}: she sees into it from 7 m");

        // one step out of it, he is in plain view
        PutPlayer((opening + outward * 0.8f) with { Y = 0.92f });
        _host.Step(2);
        nun = NunLookingInto(inside, outward, 7);
        Assert.True(nun._SeePlayerTimer > 0, $"{zoneName}: she does not see him standing before it");
        Assert.Equal(0, _log.ErrorCount);
    }
}
