using System.Numerics;
using Morrowveil.Engine;
using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

/// <summary>Walking through the furnished church: the player slides along the furniture as along walls and never sticks in it.</summary>
[Collection("Game")]
public sealed class ChurchWalkTests() : SceneTests(new SceneHarness(gameMode: 0)) // no nun to interrupt the walk
{
    private void Church() => Game.Load("Game0", 3);

    /// <summary>Stands the player at a floor point heading <paramref name="yaw"/>, holds W for the time given; returns where he went each frame.</summary>
    private List<Vector3> Walk(Vector3 from, float yaw, float seconds)
    {
        Game.Place(from + new Vector3(0, 0.95f, 0));
        Game.Face(yaw);
        Host.Step(2);
        var body = Game.Body;
        var path = new List<Vector3> { body.Transform.Position };
        Host.Hold(Key.W);
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            Host.Step();
            path.Add(body.Transform.Position);
        }
        Host.Release(Key.W);
        return path;
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void Walking_up_the_nave_along_the_pew_ends_slides_past_every_column(int side)
    {
        Church();
        // between the pews' ends and the columns, leaning a little towards the pews
        var path = Walk(new Vector3(side * 3.15f, 0, -23.4f), side * -10f, 5f);
        float north = path[^1].Z - path[0].Z;
        Assert.True(north > 10f, $"got {north:F1} m up the nave in 5 s, stopped at {path[^1]}");
    }

    [Theory]
    [InlineData(-6.2f, -16.8f)]
    [InlineData(6.2f, -9.8f)]
    [InlineData(6.3f, 27f)]
    public void A_candle_stand_is_solid_and_the_player_slides_round_it(float x, float z)
    {
        Church();
        var stand = new Vector3(x, 0, z);
        // straight at it, a hand's breadth off its middle
        var path = Walk(stand + new Vector3(0.08f, 0, -2.2f), 0, 3f);
        float nearest = path.Min(p => new Vector2(p.X - x, p.Z - z).Length());
        Assert.True(nearest > 0.45f, $"walked through the stand (came within {nearest:F2} m of its stem)");
        Assert.True(path[^1].Z > z + 1.5f, $"did not get past it: stopped at {path[^1]}");
    }

    [Theory]
    [InlineData("Props/Pew")]
    [InlineData("Props/CandleStand")]
    [InlineData("Props/Church/Confessional")]
    [InlineData("Props/Column")]
    public void Furniture_stops_the_player_no_wider_than_it_is_drawn(string asset)
    {
        Rt.NewScene("Furniture");
        var o = Rt.Spawn(asset, Vector3.Zero);
        Host.Step();
        var solids = o.GetComponentsInChildren<Collider>().Where(c => !c.IsTrigger).ToList();
        Assert.NotEmpty(solids);
        var drawn = o.GetComponentsInChildren<MeshRenderer>().Select(r => r.Bounds).Aggregate((a, b) => a.Encapsulate(b));
        foreach (var c in solids)
        {
            var b = c.WorldBounds;
            Assert.True(b.Min.X >= drawn.Min.X - 0.005f && b.Max.X <= drawn.Max.X + 0.005f
                && b.Min.Z >= drawn.Min.Z - 0.005f && b.Max.Z <= drawn.Max.Z + 0.005f,
                $"{asset}: collider {b} stands out of what is drawn {drawn.Min}..{drawn.Max}");
        }
    }
}
