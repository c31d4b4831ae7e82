using System.Numerics;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The contents of the catacombs' burial niches, built in code once when first named in a data file
/// (<c>mesh: {generated: NicheBones0}</c> .. <c>NicheBones2</c>, and <c>NicheBoneEnds0</c> .. <c>2</c>):
/// for each of the nine compartments of a niche, stacks of long bones laid ends-out, bones lying across
/// and skulls looking out, in one low mesh per niche with the shade of each bone in its vertex colours,
/// and beside it the round ends of the stacked bones as strips of texture. The catacombs line their
/// passages with dozens of niches, and the software rasteriser pays for every small face under every
/// light, so every piece is cut with as few faces as still read as one: a skull is an ellipsoid of 30
/// faces with dark sockets, a long bone a knobbed three-sided rod, a course of bone ends two triangles.
/// Sizes in metres in the space of <c>Props/Catacomb/Niches</c>: origin on the floor at the middle of
/// the wall, the niches open along +z, three bays of 0.8 m between shelves.
/// </summary>
public static class CatacombMeshes
{
    /// <summary>How many different fillings the niches have.</summary>
    public const int Variants = 3;

    /// <summary>The middle of each bay, across the wall.</summary>
    private static readonly float[] BayX = [-0.95f, 0f, 0.95f];
    /// <summary>The floor of each compartment (the top of the shelf under it) and its clear height.</summary>
    private static readonly (float Floor, float Height)[] Levels = [(0.16f, 0.76f), (1.04f, 0.78f), (1.94f, 0.78f)];
    private const float BayWidth = 0.76f;
    /// <summary>The front of the contents, a little behind the shelves' edge (z 0.45), and their back.</summary>
    private const float Front = 0.41f, Back = 0.06f;

    internal static void Register()
    {
        for (int v = 0; v < Variants; v++)
        {
            int seed = v;
            Mesh.RegisterGenerator("NicheBones" + v, () => NicheBones(seed));
            Mesh.RegisterGenerator("NicheBoneEnds" + v, () => NicheBoneEnds(seed));
        }
    }

    /// <summary>
    /// The bones and skulls of one niche; <paramref name="variant"/> picks one of the fixed arrangements.
    /// The mesh carries two far versions of the same arrangement for the far end of a passage: skulls of
    /// 16 faces and long bones as plain rods, then skulls of 6 faces and bones without ends.
    /// </summary>
    public static Mesh NicheBones(int variant)
    {
        var full = Fill(variant, 0).Bones;
        float detail = FarVersions.Middle(full.Bounds.Size);
        for (int far = 1; far <= 2; far++)
        {
            var version = Fill(variant, far).Bones;
            version.Name = $"NicheBones{variant}:far{far}";
            full.AddFarVersion(version, FarVersions.ShareForStep(FarStep[far], detail));
        }
        return full;
    }

    /// <summary>How far, in metres, each far version's surface strays from the full one at most (a skull's facets, a bone's knobs).</summary>
    private static readonly float[] FarStep = [0f, 0.025f, 0.045f];

    /// <summary>
    /// The ends of the stacked bones of the same niche: a strip of quads per row of ends, one round end
    /// per unit of texture (drawn with the soft spot of <c>Props/Catacomb/Materials/BoneEnds</c>, pale
    /// ends over the dark gaps of the stack behind).
    /// </summary>
    public static Mesh NicheBoneEnds(int variant) => Fill(variant, 0).Ends;

    /// <summary>One filling at a level of detail (0 full); every level draws the same random numbers, so they lay out alike.</summary>
    private static (Mesh Bones, Mesh Ends) Fill(int variant, int far)
    {
        var b = new Builder();
        var ends = new Builder();
        var rng = new Random(7103 + 977 * variant);
        for (int level = 0; level < Levels.Length; level++)
            for (int bay = 0; bay < BayX.Length; bay++)
            {
                var (floor, height) = Levels[level];
                Compartment(b, ends, rng, new Vector3(BayX[bay], floor, 0), height, far);
            }
        return (b.ToMesh("NicheBones" + variant), ends.ToMesh("NicheBoneEnds" + variant));
    }

    /// <summary>One compartment, its floor's middle at <paramref name="at"/>: one of four fillings.</summary>
    private static void Compartment(Builder b, Builder ends, Random rng, Vector3 at, float height, int far)
    {
        float half = BayWidth / 2;
        switch (rng.Next(4))
        {
            case 0:
            {
                // a stack of bones ends-out, two skulls on it
                float h = 0.22f + 0.1f * rng.NextSingle();
                Stack(b, ends, rng, at.X - half, at.X + half, at.Y, at.Y + h);
                Skull(b, rng, at + new Vector3(-0.17f + 0.04f * rng.NextSingle(), h, 0), far);
                Skull(b, rng, at + new Vector3(0.17f - 0.04f * rng.NextSingle(), h, 0), far);
                break;
            }
            case 1:
            {
                // a row of three skulls on a low stack
                float h = 0.11f;
                Stack(b, ends, rng, at.X - half, at.X + half, at.Y, at.Y + h);
                for (int i = -1; i <= 1; i++) Skull(b, rng, at + new Vector3(i * 0.24f + 0.03f * (rng.NextSingle() - 0.5f), h, 0), far);
                break;
            }
            case 2:
            {
                // long bones heaped across the compartment, a skull lying on them
                LongBone(b, rng, at + new Vector3(0, 0.035f, 0.3f), far);
                LongBone(b, rng, at + new Vector3(0, 0.035f, 0.2f), far);
                LongBone(b, rng, at + new Vector3(0.02f, 0.095f, 0.25f), far);
                Skull(b, rng, at + new Vector3(-0.15f + 0.3f * rng.NextSingle(), 0.13f, 0), far);
                break;
            }
            default:
            {
                // a tall stack, one skull on top
                float h = Math.Min(height - 0.22f, 0.36f + 0.1f * rng.NextSingle());
                Stack(b, ends, rng, at.X - half, at.X + half, at.Y, at.Y + h);
                Skull(b, rng, at + new Vector3(0.2f * (rng.NextSingle() - 0.5f), h, 0), far);
                break;
            }
        }
    }

    // ---------------------------------------------------------------- the pieces

    /// <summary>
    /// A block of long bones stacked with their ends out, from x0 to x1 and y0 to y1: the dark gaps
    /// between them as the block's front, and a row of round ends for every course, each course set off
    /// by half an end from the one below.
    /// </summary>
    private static void Stack(Builder b, Builder ends, Random rng, float x0, float x1, float y0, float y1)
    {
        var gap = new Color(0.26f, 0.22f, 0.17f, 1);
        var top = new Color(0.6f, 0.56f, 0.46f, 1);
        b.Quad(new(x0, y0, Front), new(x1, y0, Front), new(x1, y1, Front), new(x0, y1, Front), gap);
        b.Quad(new(x0, y1, Front), new(x1, y1, Front), new(x1, y1, Back), new(x0, y1, Back), top);
        const float pitch = 0.1f;
        int rows = Math.Max(1, (int)MathF.Round((y1 - y0) / pitch));
        float dy = (y1 - y0) / rows;
        for (int r = 0; r < rows; r++)
        {
            float shift = (r & 1) == 0 ? 0.5f : 0f;
            float xa = x0 - shift * pitch;
            int cols = (int)MathF.Ceiling((x1 - xa) / pitch);
            float ya = y0 + r * dy, yb = ya + dy;
            float shade = Aged(rng);
            var c = new Color(shade, shade * 0.97f, shade * 0.92f, 1);
            float z = Front + 0.003f;
            float xb = xa + cols * pitch;
            ends.Quad(ends.Vertex(new(xa, ya, z), c, new(0, 1)), ends.Vertex(new(xb, ya, z), c, new(cols, 1)),
                ends.Vertex(new(xb, yb, z), c, new(cols, 0)), ends.Vertex(new(xa, yb, z), c, new(0, 0)));
        }
    }

    /// <summary>A long bone lying across, its middle at <paramref name="at"/>: a three-sided rod thickening to knobs at both ends.</summary>
    private static void LongBone(Builder b, Random rng, Vector3 at, int far)
    {
        float half = 0.26f + 0.06f * rng.NextSingle();
        float tilt = 0.05f * (rng.NextSingle() - 0.5f);
        var axis = Vector3.Normalize(new Vector3(1, 0, tilt));
        float shade = Aged(rng);
        var pale = new Color(0.95f * shade, 0.9f * shade, 0.78f * shade, 1);
        var under = new Color(0.55f * shade, 0.5f * shade, 0.42f * shade, 1);
        // rings along the bone: the knob, the neck, the neck, the knob
        ReadOnlySpan<(float Along, float Radius)> rings = far == 0 ? [(-1f, 0.034f), (-0.78f, 0.02f), (0.78f, 0.02f), (1f, 0.034f)]
            : [(-1f, 0.026f), (1f, 0.026f)];
        float turn = rng.NextSingle() * MathF.Tau;
        var side = Vector3.UnitY;
        var depth = Vector3.Normalize(Vector3.Cross(axis, side));
        int first = -1;
        foreach (var (along, radius) in rings)
        {
            var centre = at + axis * (along * half);
            int start = -1;
            for (int k = 0; k < 3; k++)
            {
                float a = turn + k * MathF.Tau / 3;
                var dir = side * MathF.Cos(a) + depth * MathF.Sin(a);
                int v = b.Vertex(centre + dir * radius, dir.Y > 0 ? pale : under);
                if (start < 0) start = v;
            }
            if (first >= 0)
                for (int k = 0; k < 3; k++)
                {
                    int k1 = (k + 1) % 3;
                    b.Quad(first + k, start + k, start + k1, first + k1);
                }
            else if (far < 2)
                b.Triangle(start, start + 2, start + 1);
            first = start;
        }
        if (far < 2) b.Triangle(first, first + 1, first + 2);
    }

    /// <summary>
    /// A skull resting on <paramref name="at"/> and looking out (+z), a little turned: a low ellipsoid of
    /// 30 faces, darker underneath, with two dark sockets and the hole of the nose.
    /// </summary>
    private static void Skull(Builder b, Random rng, Vector3 at, int far)
    {
        var radii = new Vector3(0.078f, 0.08f, 0.092f) * (0.92f + 0.14f * rng.NextSingle());
        float yaw = 0.5f * (rng.NextSingle() - 0.5f);
        var rot = Matrix4x4.CreateRotationY(yaw);
        var centre = new Vector3(at.X, at.Y + radii.Y, (Front + Back) / 2 + 0.06f);
        float shade = Aged(rng);
        Color Bone(float k) => new(0.93f * shade * k, 0.88f * shade * k, 0.74f * shade * k, 1);
        Vector3 P(float lat, float lon)
        {
            var n = new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon));
            var p = n * radii;
            // a narrower, jutting face below the sockets
            if (n.Y < 0 && n.Z > 0) p.X *= 0.8f;
            return centre + Vector3.Transform(p, rot);
        }
        int around = far == 0 ? 5 : far == 1 ? 4 : 3;
        ReadOnlySpan<(float Lat, float Shade)> rings = far == 0 ? [(-0.6f, 0.62f), (0.15f, 0.9f), (0.85f, 1f)]
            : far == 1 ? [(-0.45f, 0.7f), (0.55f, 0.95f)] : [(0.1f, 0.85f)];
        int top = b.Vertex(P(MathF.PI / 2, 0), Bone(1f));
        int bottom = b.Vertex(P(-MathF.PI / 2, 0), Bone(0.5f));
        int first = b.Count;
        foreach (var (lat, k) in rings)
            for (int j = 0; j < around; j++) b.Vertex(P(lat, j * MathF.Tau / around), Bone(k));
        int last = first + (rings.Length - 1) * around;
        for (int j = 0; j < around; j++)
        {
            int j1 = (j + 1) % around;
            b.Triangle(top, last + j, last + j1);
            for (int r = rings.Length - 1; r > 0; r--)
            {
                int up = first + r * around, down = up - around;
                b.Quad(up + j, down + j, down + j1, up + j1);
            }
            b.Triangle(bottom, first + j1, first + j);
        }
        // the sockets and the nose, just proud of the faceted face
        var socket = new Color(0.03f, 0.025f, 0.02f, 1);
        Vector3 Face(float x, float y)
        {
            float nx = x / radii.X, ny = y / radii.Y;
            float z = radii.Z * MathF.Sqrt(MathF.Max(0.05f, 1 - nx * nx - ny * ny)) + 0.002f;
            return centre + Vector3.Transform(new Vector3(x, y, z), rot);
        }
        float e = 0.24f * radii.X, ey = 0.1f * radii.Y;
        foreach (float sx in (ReadOnlySpan<float>)[-1f, 1f])
        {
            float cx = sx * 0.42f * radii.X;
            b.Quad(b.Vertex(Face(cx - e, ey - e), socket), b.Vertex(Face(cx + e, ey - e), socket),
                b.Vertex(Face(cx + e, ey + e), socket), b.Vertex(Face(cx - e, ey + e), socket));
        }
        if (far < 2)
            b.Triangle(b.Vertex(Face(0, -0.16f * radii.Y), socket), b.Vertex(Face(-0.1f * radii.X, -0.4f * radii.Y), socket),
                b.Vertex(Face(0.1f * radii.X, -0.4f * radii.Y), socket));
    }

    /// <summary>How yellowed and dirty one bone is: a shade from 0.68 to 1.</summary>
    private static float Aged(Random rng) => 0.68f + 0.32f * rng.NextSingle();

    /// <summary>Vertices with colours and triangles, wound so that their front faces the viewer of a counter-clockwise turn.</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> _v = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<Color> _c = new();
        private readonly List<int> _i = new();

        public int Count => _v.Count;

        public int Vertex(Vector3 p, Color c, Vector2 uv = default)
        {
            _v.Add(p);
            _uv.Add(uv);
            _c.Add(c);
            return _v.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            _i.Add(a); _i.Add(b); _i.Add(c);
        }

        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color) =>
            Quad(Vertex(a, color), Vertex(b, color), Vertex(c, color), Vertex(d, color));

        public Mesh ToMesh(string name) => new([.. _v], [.. _i], null, [.. _uv], [.. _c], name);
    }
}
