using System.Numerics;
using Morrowveil.Engine;
using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

/// <summary>
/// The bones of the catacombs' niches: each filling stays inside its niche, shows its faces to the
/// passage, and is lean enough for the dozens of niches of "Zona1", which are all merged by the static
/// batcher.
/// </summary>
[Collection("Game")]
public sealed class CatacombMeshTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_niche_filling_lies_inside_the_niche_faces_the_passage_and_keeps_to_its_budget(int variant)
    {
        var m = CatacombMeshes.NicheBones(variant);
        Assert.InRange(m.TriangleCount, 300, 1200);
        Assert.NotNull(m.Colors);
        // between the piers, on the shelves, behind the shelves' front edge
        Assert.InRange(m.Bounds.Min.X, -1.36f, -1.2f);
        Assert.InRange(m.Bounds.Max.X, 1.2f, 1.36f);
        Assert.InRange(m.Bounds.Min.Y, 0.155f, 0.3f);
        Assert.InRange(m.Bounds.Max.Y, 2f, 2.72f);
        Assert.InRange(m.Bounds.Min.Z, 0.04f, 0.2f);
        Assert.InRange(m.Bounds.Max.Z, 0.4f, 0.45f);
        // the faces at the front are turned out (+z), towards whoever walks the passage
        int front = 0, outward = 0;
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            Vector3 a = m.Vertices[m.Indices[i]], b = m.Vertices[m.Indices[i + 1]], c = m.Vertices[m.Indices[i + 2]];
            if (MathF.Min(a.Z, MathF.Min(b.Z, c.Z)) < 0.34f) continue;
            front++;
            if (Vector3.Cross(b - a, c - a).Z > 0) outward++;
        }
        Assert.True(front > 50, $"{front} faces at the front");
        Assert.True(outward > front * 0.95, $"{outward} of {front} front faces turned out");

        // the ends of the stacked bones: strips on the stacks' fronts, turned out, one end per unit of texture
        var ends = CatacombMeshes.NicheBoneEnds(variant);
        Assert.InRange(ends.TriangleCount, 4, 120);
        Assert.InRange(ends.Bounds.Min.Z, 0.41f, 0.42f);
        Assert.InRange(ends.Bounds.Max.Z, 0.41f, 0.42f);
        Assert.InRange(ends.Bounds.Min.X, -1.45f, -1.2f);
        Assert.InRange(ends.Bounds.Max.X, 1.2f, 1.45f);
        for (int i = 0; i < ends.Indices.Length; i += 3)
        {
            Vector3 a = ends.Vertices[ends.Indices[i]], b = ends.Vertices[ends.Indices[i + 1]], c = ends.Vertices[ends.Indices[i + 2]];
            Assert.True(Vector3.Cross(b - a, c - a).Z > 0);
        }
        Assert.Contains(ends.Uvs, uv => uv.X >= 7);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_filling_carries_leaner_far_versions_of_the_same_arrangement(int variant)
    {
        var full = CatacombMeshes.NicheBones(variant);
        Assert.Equal(2, full.FarVersions.Count);
        var last = full;
        foreach (var (version, share) in full.FarVersions)
        {
            Assert.True(version.TriangleCount < last.TriangleCount * 0.7f, $"{version} against {last}");
            Assert.NotNull(version.Colors);
            // the same bones in the same places: the box of the filling moves by less than a skull's facet
            Assert.True(Vector3.Distance(full.Bounds.Min, version.Bounds.Min) < 0.05f, $"{version.Bounds} against {full.Bounds}");
            Assert.True(Vector3.Distance(full.Bounds.Max, version.Bounds.Max) < 0.05f, $"{version.Bounds} against {full.Bounds}");
            Assert.True(share < 0.2f, $"{version} already from {share:P0} of the view's height");
            last = version;
        }
        Assert.True(full.FarVersions[1].ScreenShare < full.FarVersions[0].ScreenShare);
    }

    [Fact]
    public void The_fillings_differ_and_every_niche_of_the_catacombs_is_drawn_through_a_static_batch()
    {
        var fillings = Enumerable.Range(0, CatacombMeshes.Variants).Select(CatacombMeshes.NicheBones).ToList();
        Assert.Equal(fillings.Count, fillings.Select(f => (f.TriangleCount, f.Bounds.Max.Y)).Distinct().Count());

        using var w = new SceneHarness(gameMode: 0);
        w.Load("Zona1", 10);
        var niches = w.Rt.Scene.AllObjects().Where(o => o.Name == "Niches").ToList();
        Assert.True(niches.Count >= 60, $"{niches.Count} niches");
        var renderers = niches.SelectMany(n => n.GetComponentsInChildren<MeshRenderer>()).ToList();
        Assert.All(renderers, r => Assert.True(r.IsBatched, $"{r.GameObject.Name} of a niche is drawn on its own"));
        // the shelves, and one mesh of bones and one of bone ends per niche
        Assert.Equal(niches.Count * 10, renderers.Count);
        Assert.Equal(CatacombMeshes.Variants, renderers.Where(r => r.GameObject.Name == "Bones").Select(r => r.Mesh!.Name).Distinct().Count());
        // each niche's ends belong to its own bones
        Assert.All(niches, n => Assert.Equal(n.Transform.Find("Bones")!.GameObject.GetComponent<MeshRenderer>()!.Mesh!.Name.Replace("NicheBones", ""),
            n.Transform.Find("BoneEnds")!.GameObject.GetComponent<MeshRenderer>()!.Mesh!.Name.Replace("NicheBoneEnds", "")));

        // from the foot of the stair the batches of bones near by draw in full and those at the far end of
        // the maze their far levels, the scene's fog counted
        var world = w.Rt.Rendering;
        var eye = w.Rt.Scene.Find("SpawnPlayer")!.Transform.Position + new Vector3(0, 1.62f, 0);
        var fog = w.Rt.Scene.Render.FogDensity;
        var bones = world.Batches.Where(b => b.Members.Any(m => m.GameObject.Name == "Bones")).ToList();
        Assert.All(bones, b => Assert.NotEmpty(b.FarLevels));
        Assert.Contains(bones, b => ReferenceEquals(b.MeshFor(eye, 65f, fog), b.Mesh));
        Assert.Contains(bones, b => !ReferenceEquals(b.MeshFor(eye, 65f, fog), b.Mesh));
        Assert.All(bones.Where(b => b.Bounds.SqrDistance(eye) < 4 * 4), b => Assert.Same(b.Mesh, b.MeshFor(eye, 65f, fog)));
    }
}
