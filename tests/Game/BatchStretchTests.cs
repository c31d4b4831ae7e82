using System.Numerics;
using Morrowveil.Engine;

namespace Morrowveil.Tests.Game;

/// <summary>
/// The renderer draws of a static batch only the stretches of indices of its members in view: each
/// member's stretch, in the batch's mesh and in each of its far levels, must hold that member's triangles
/// and no other's, or a wall in view would vanish with a pillar out of it.
/// </summary>
[Collection("Game")]
public sealed class BatchStretchTests
{
    [Theory]
    [MemberData(nameof(SceneHarness.PlayScenes), MemberType = typeof(SceneHarness))]
    public void Each_member_of_a_batch_owns_the_stretch_of_indices_it_is_drawn_by(string scene)
    {
        using var w = new SceneHarness(gameMode: 0);
        w.Load(scene, 3);
        var world = w.Rt.Rendering;
        world.PrepareFrame();
        int split = 0;
        foreach (var batch in world.Batches)
        {
            foreach (var mesh in batch.AllMeshes())
            {
                var starts = batch.MemberStarts(mesh);
                Assert.Equal(batch.Members.Count + 1, starts.Length);
                Assert.Equal(0, starts[0]);
                Assert.Equal(mesh.Indices.Length, starts[^1]);
                for (int m = 0; m < batch.Members.Count; m++)
                {
                    Assert.True(starts[m] <= starts[m + 1] && (starts[m + 1] - starts[m]) % 3 == 0, $"{batch}: member {m}'s stretch");
                    // every corner of the member's triangles lies in its bounds, at every level (a far version
                    // of fewer sides stands a little out of the round it stands for: the bounds hold it)
                    var b = batch.MemberBounds[m];
                    var lo = b.Min - new Vector3(1e-4f);
                    var hi = b.Max + new Vector3(1e-4f);
                    for (int i = starts[m]; i < starts[m + 1]; i++)
                    {
                        var v = mesh.Vertices[mesh.Indices[i]];
                        Assert.True(v.X >= lo.X && v.Y >= lo.Y && v.Z >= lo.Z && v.X <= hi.X && v.Y <= hi.Y && v.Z <= hi.Z,
                            $"{batch} ({mesh.Name}): a corner of {batch.Members[m].Name} at {v} lies outside its bounds {b.Min}..{b.Max}");
                    }
                }
                if (batch.Members.Count > 1) split++;
            }
            // a mesh of another batch has no stretches here: the renderer draws it whole
            Assert.True(batch.MemberStarts(Mesh.Box).IsEmpty);
        }
        Assert.True(split > 0, "no batch of several members");
    }
}
