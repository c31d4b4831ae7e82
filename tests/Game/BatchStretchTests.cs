using System.Numerics;
using Morrowveil.Engine;

namespace Morrowveil.Tests.Game;

/// <summary>
/// The renderer draws of a static batch only the stretches of indices of its members in view: each
/// member's stretch, in the batch's mesh and in each of its far levels, must hold that member's triangles
/// and no other's, or a wall in view would vanish with a pillar out of it. A large member is culled by
/// pieces of it, which must lie within its stretch and their bounds alike; a triangle is left out when the
/// eye is behind its plane, which must be the plane of its lit side.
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
        int split = 0, cut = 0, planes = 0, shown = 0;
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

                // the pieces it is culled by: in order, each within one member's stretch, every corner in its bounds
                var pieces = batch.Pieces(mesh)!;
                Assert.Equal(0, pieces.Starts[0]);
                Assert.Equal(mesh.Indices.Length, pieces.Starts[^1]);
                int member = 0;
                for (int p = 0; p < pieces.Count; p++)
                {
                    int from = pieces.Starts[p], to = pieces.Starts[p + 1];
                    Assert.True(from < to && (to - from) % 3 == 0, $"{batch}: piece {p}'s stretch");
                    while (starts[member + 1] <= from) member++;
                    Assert.True(to <= starts[member + 1], $"{batch}: piece {p} runs over the end of {batch.Members[member].Name}");
                    var b = pieces.Bounds[p];
                    for (int i = from; i < to; i++)
                        Assert.True((b with { Extents = b.Extents + new Vector3(1e-4f) }).Contains(mesh.Vertices[mesh.Indices[i]]), $"{batch} ({mesh.Name}): piece {p} outside its bounds");
                    if (to - from > BatchPieces.CutAbove * 3 && starts[member + 1] - starts[member] > to - from) cut++;
                }

                // each triangle's plane, by which the renderer leaves out the ones seen from behind: it passes
                // through the triangle and shows the side its corners' normals (its lit side) point to
                Assert.Equal(mesh.Indices.Length / 3, pieces.Planes.Length);
                for (int t = 0; t < pieces.Planes.Length; t++)
                {
                    var plane = pieces.Planes[t];
                    var n = new Vector3(plane.X, plane.Y, plane.Z);
                    if (n == Vector3.Zero) continue;
                    Assert.InRange(n.Length(), 0.999f, 1.001f);
                    var normals = Vector3.Zero;
                    for (int k = 0; k < 3; k++)
                    {
                        int i = mesh.Indices[t * 3 + k];
                        Assert.True(MathF.Abs(Vector3.Dot(n, mesh.Vertices[i]) - plane.W) < 1e-3f, $"{batch} ({mesh.Name}): triangle {t} off its plane");
                        normals += mesh.Normals[i];
                    }
                    if (normals.LengthSquared() > 1e-6f) shown += Vector3.Dot(n, normals) > 0 ? 1 : 0;
                    if (normals.LengthSquared() > 1e-6f) planes++;
                }
            }
            // a mesh of another batch has no stretches here: the renderer draws it whole
            Assert.True(batch.MemberStarts(Mesh.Box).IsEmpty);
        }
        Assert.True(split > 0, "no batch of several members");
        if (scene == "Game0") Assert.True(cut > 0, "no large member cut into pieces");
        // a smoothed corner may lean the other way at an edge; nearly every triangle's normals agree
        Assert.True(shown > planes * 0.99, $"only {shown} of {planes} triangles' planes show their lit side");
    }
}
