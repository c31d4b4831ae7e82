/*
 * Tests the sculpted meshes on their own and the figures that use them in a running scene. The
 * mesh tests call the static builders of FigureMeshes, by name where the theory data names them,
 * and measure the vertices, normals and bounds they return. The scene tests spawn objects into a
 * PlayerArena and step its host through simulated time. GameSettings.Current is static, so every
 * test begins and ends with a fresh one.
 */
using System.Numerics;
using Morrowveil.Engine;
using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

/// <summary>The characters' sculpted bodies, the skeleton's rise and fall, and the player's fear.</summary>
[Collection("Game")]
public sealed class FigureTests : IDisposable
{
    public FigureTests() => GameSettings.Current = new GameSettings();

    /// <summary>
    /// Puts the defaults back even when an assertion fails while Calm is switched on, so the option
    /// cannot leak into later tests.
    /// </summary>
    public void Dispose() => GameSettings.Current = new GameSettings();

    [Theory]
    [InlineData("NunHabit", 4000)]
    [InlineData("NunFace", 2500)]
    [InlineData("NunVeil", 2000)]
    [InlineData("Skull", 1800)]
    [InlineData("Ribcage", 2200)]
    [InlineData("MonkFist", 1600)]
    public void Each_sculpted_mesh_is_whole_and_within_its_triangle_budget(string name, int budget)
    {
        // The name must be that of a public static method without parameters; a misspelt one gives
        // null here and fails the case.
        var m = (Mesh)typeof(FigureMeshes).GetMethod(name)!.Invoke(null, null)!;
        Assert.InRange(m.TriangleCount, 50, budget);
        Assert.All(m.Vertices, v => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)));
        // A collapsed normal of length zero fails here as well as one that was never normalized.
        Assert.All(m.Normals, n => Assert.InRange(n.Length(), 0.99f, 1.01f));
    }

    [Theory]
    [InlineData("NunHabit")]
    [InlineData("NunFace")]
    [InlineData("NunHand")]
    [InlineData("NunVeil")]
    [InlineData("Skull")]
    [InlineData("LongBone")]
    public async Task A_sculpted_mesh_seen_from_afar_is_drawn_from_a_coarser_sampling_of_its_own_surfaces(string name)
    {
        var m = (Mesh)typeof(FigureMeshes).GetMethod(name)!.Invoke(null, null)!;
        // The coarser versions are built asynchronously; the wait turns a build that hangs into a
        // failure after 30 seconds.
        await Sculpt.FarVersionsOf(m).WaitAsync(TimeSpan.FromSeconds(30));
        var versions = m.FarVersions;
        Assert.NotEmpty(versions);
        int last = m.TriangleCount;
        float share = float.PositiveInfinity;
        float detail = FarVersions.Middle(m.Bounds.Size);
        foreach (var v in versions)
        {
            Assert.True(v.Mesh.TriangleCount <= last * FarVersions.MinSaving, $"{v.Mesh.Name}: {v.Mesh.TriangleCount} of {last}");
            // Versions run from near to far, so the share may only fall or stay equal. Starting at
            // infinity lets the first one through.
            Assert.True(v.ScreenShare <= share);
            // the same figure: its box strays from the full one's by no more than the step its share allows
            float stray = FarVersions.PixelError / (v.ScreenShare * FarVersions.ReferenceLines) * detail / 2f * MathF.Sqrt(3f) + 1e-4f;
            // The step is the permitted pixel error turned into mesh units, and a corner may be
            // off by half a step on all three axes. A step of 0.02 allows 0.01 × √3, about 0.0173,
            // plus 0.0001 for rounding.
            Assert.True(Vector3.Distance(v.Mesh.Bounds.Min, m.Bounds.Min) <= stray && Vector3.Distance(v.Mesh.Bounds.Max, m.Bounds.Max) <= stray,
                $"{v.Mesh.Name}: {v.Mesh.Bounds} against {m.Bounds}, allowed {stray}");
            Assert.All(v.Mesh.Normals, n => Assert.InRange(n.Length(), 0.99f, 1.01f));
            last = v.Mesh.TriangleCount;
            share = v.ScreenShare;
        }
        // near the full mesh, then each version in turn as it shows smaller
        Assert.Same(m, m.VersionFor(FarVersions.ScreenShare(detail, 1f, 60f)));
        // One percent to either side of a threshold avoids testing equality at the switch itself.
        Assert.Same(m, m.VersionFor(versions[0].ScreenShare * 1.01f));
        Assert.Same(versions[^1].Mesh, m.VersionFor(versions[^1].ScreenShare * 0.99f));
    }

    [Fact]
    public void The_habit_hangs_to_the_floor_and_the_face_looks_forward()
    {
        var habit = FigureMeshes.NunHabit();
        Assert.InRange(habit.Bounds.Min.Y, -1.1f, -1.0f);
        Assert.InRange(habit.Bounds.Max.Y, -0.01f, 0.05f);
        var face = FigureMeshes.NunFace();
        // the nose stands out in front; the eye sockets are pressed in
        Assert.True(face.Bounds.Max.Z > 0.11f);
        // Averages the depth of front vertices in a small window beside the nose; v.Z > 0 leaves
        // out the back of the head. Average throws if the window holds no vertex, so an empty
        // window cannot pass.
        float Front(float y) => face.Vertices.Where(v => MathF.Abs(v.X - 0.038f) < 0.014f && MathF.Abs(v.Y - y) < 0.012f && v.Z > 0).Average(v => v.Z);
        float socket = Front(0.03f), cheekbone = Front(-0.015f);
        Assert.True(socket < cheekbone - 0.005f, $"socket {socket} cheekbone {cheekbone}");
    }

    [Fact]
    public void A_skeleton_rises_out_of_the_ground_while_it_stands_where_it_appeared_and_falls_apart_into_resting_bones()
    {
        using var a = new PlayerArena();
        var at = new Vector3(6, 0, 6);
        var skelet = a.Rt.Spawn("Objects/Skelet", at);
        var rise = skelet.Transform.Find("Rise")!;
        a.Host.Step(2);
        Assert.True(rise.LocalPosition.Y < -1f, "the bones start under the floor");
        // Only the child Rise moves; the root stays where it was spawned.
        Assert.Equal(at.X, skelet.Transform.Position.X, 2);
        a.Host.StepSeconds(RiseFromGround.Seconds + 0.2f);
        Assert.Equal(0f, rise.LocalPosition.Y, 3);

        var heap = a.Rt.Spawn(DeadZone.SkeletonDeathPath, at);
        a.Host.Step(2);
        var bones = heap.GetComponentsInChildren<Rigidbody>();
        Assert.True(bones.Count >= 10);
        // ToArray fixes the positions now; a lazy query would read them after the fall and find no
        // movement.
        var start = bones.Select(b => b.Transform.Position).ToArray();
        a.Host.StepSeconds(2.5f);
        Assert.All(bones, b => Assert.InRange(b.Transform.Position.Y, -0.05f, 0.6f)); // down on the floor
        Assert.Contains(bones.Select((b, i) => Vector3.Distance(b.Transform.Position, start[i])), d => d > 0.5f);
        a.Host.StepSeconds(2f);
        Assert.True(heap.IsRemoved, "the heap is gone after its time");
    }

    [Fact]
    public void The_heart_races_as_the_nun_comes_close_unseen_and_the_calm_option_silences_it()
    {
        using var a = new PlayerArena();
        var dread = a.Player.GetComponent<Dread>()!;
        var nun = a.Rt.Spawn("Objects/NUN", new Vector3(0, 0, -3.5f)); // behind him
        // With her script off she keeps the distance the test sets.
        nun.GetComponent<Nun>()!.Enabled = false;
        a.Host.StepSeconds(3f);
        Assert.True(dread.Threat > 0.8f, $"threat {dread.Threat}");
        var heart = a.Player.Transform.Find("Heart")!.GameObject.GetComponent<AudioSource>()!;
        Assert.True(heart.Volume > 0.6f && heart.Pitch > 1.6f);

        GameSettings.Current.Calm = true;
        a.Host.StepSeconds(4f);
        Assert.Equal(0f, dread.Threat, 3);
        Assert.Equal(0f, heart.Volume, 3);

        // far away she is no fear at all
        GameSettings.Current.Calm = false;
        // Calm is off again, so the zero below must come from the distance of 40.
        nun.Transform.Position = new Vector3(0, 0, -40);
        a.Host.StepSeconds(4f);
        Assert.Equal(0f, dread.Threat, 3);
    }
}
