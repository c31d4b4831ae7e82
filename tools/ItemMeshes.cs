// Builds the meshes of the item models (bottles, rocks, the rope coil, the key's bow, the Stone of
// Power's crystal) into assets/Props/Items/Meshes/ as mesh files. Run from the repository root after
// changing a shape:
//     dotnet run tools/ItemMeshes.cs
// Sizes are in metres; every mesh stands on y = 0 unless said otherwise.
using System.Globalization;
using System.Numerics;
using System.Text;

// Generates the item and barrier meshes in code and writes each one as a YAML file. The top-level
// statements run once from top to bottom: a static MeshData builder (Lathe, Rock, Coil, Torus,
// Crystal) returns a finished mesh, or a run of Box calls fills an empty one, and Save turns it
// into text and writes it. Inset derives the profile of a bottle's contents from the profile of
// its glass. Random shapes come from fixed seeds, so the order and number of random draws are part
// of the result.
var dir = Path.Combine("assets", "Props", "Items", "Meshes");
Directory.CreateDirectory(dir);

// Replaces a file of the same name, and reports the counts so that a change in a shape's size
// shows in the console. Indices come in threes, hence the division.
void Save(string name, string comment, MeshData m)
{
    var file = Path.Combine(dir, name + ".yaml");
    File.WriteAllText(file, m.ToYaml(comment));
    Console.WriteLine($"{file}: {m.V.Count} vertices, {m.I.Count / 3} triangles");
}

// a round flask: a ball of a body, a short neck and a lip (Teardrop Potion, explosion potion)
var flask = new (float R, float Y)[] { (0, 0), (0.03f, 0.003f), (0.055f, 0.02f), (0.07f, 0.05f), (0.072f, 0.075f), (0.066f, 0.1f), (0.05f, 0.122f), (0.024f, 0.138f), (0.019f, 0.15f), (0.019f, 0.19f), (0.025f, 0.195f), (0.025f, 0.205f), (0.0f, 0.205f) };
Save("FlaskRound", "A round flask: a ball-shaped body, a narrow neck and a lip; 0.21 high.", MeshData.Lathe(flask, 20));
// The liquid is lathed from the same profile and with the same number of sides as its glass, so
// the two surfaces line up; give both calls the same sides when changing one.
Save("FlaskRoundLiquid", "What fills the round flask up to two thirds.", MeshData.Lathe(Inset(flask, 0.006f, 0.1f), 20));

// a tall vial with a rounded foot (Potion of Souls)
var vial = new (float R, float Y)[] { (0, 0), (0.025f, 0.006f), (0.036f, 0.025f), (0.038f, 0.05f), (0.038f, 0.15f), (0.032f, 0.17f), (0.016f, 0.185f), (0.015f, 0.225f), (0.021f, 0.23f), (0.021f, 0.24f), (0, 0.24f) };
Save("Vial", "A tall vial with a rounded foot and a long neck; 0.24 high.", MeshData.Lathe(vial, 18));
Save("VialLiquid", "What fills the vial up to two thirds.", MeshData.Lathe(Inset(vial, 0.005f, 0.125f), 18));

// a flat-shouldered bottle (Scream Potion) - lathed with few sides it reads as a square bottle
var square = new (float R, float Y)[] { (0, 0), (0.072f, 0), (0.078f, 0.012f), (0.078f, 0.12f), (0.07f, 0.14f), (0.025f, 0.155f), (0.019f, 0.162f), (0.019f, 0.2f), (0.025f, 0.205f), (0.025f, 0.215f), (0, 0.215f) };
Save("BottleSquare", "A four-sided bottle with flat shoulders; 0.215 high.", MeshData.Lathe(square, 4, flat: true, turn: 45));
Save("BottleSquareLiquid", "What fills the four-sided bottle up to two thirds.", MeshData.Lathe(Inset(square, 0.006f, 0.1f), 4, flat: true, turn: 45));

// rocks: lumpy balls flattened where they rest
Save("Rock", "A fist-sized rock, lumpy and flat underneath; about 0.2 across.", MeshData.Rock(0.1f, 0.75f, 3));
Save("RockSmall", "A small rock for the pile and the thrown stone; about 0.12 across.", MeshData.Rock(0.06f, 0.8f, 11));
Save("RockFlat", "A flat rock for the bottom of the pile; about 0.22 across.", MeshData.Rock(0.11f, 0.5f, 23));

// a coil of rope lying on the ground, with its loose end
Save("RopeCoil", "A coil of rope, three turns lying on one another, with the loose end running out; 0.4 across.", MeshData.Coil());

// the key's bow
Save("KeyBow", "The ring of an old key, 0.07 across, standing in the x-y plane about its centre.", MeshData.Torus(0.028f, 0.007f, 20, 8));

// the Stone of Power: a six-sided crystal, pointed at both ends
Save("Crystal", "The Stone of Power: a six-sided crystal pointed at both ends, 0.36 high.", MeshData.Crystal(0.09f, 0.36f));

// boarded doorways and walls: one mesh each, so that a hit flashes the whole thing
{
    var door = new MeshData();
    // One generator serves the door, the wall and the stones in turn. An added, dropped or
    // reordered draw in one of them changes what comes after it, including the meshes built later
    // in this block.
    var rnd = new Random(5);
    // the door leaf: upright planks, a finger apart
    for (int i = 0; i < 6; i++)
    {
        // Six planks 0.24 apart and 0.22 wide leave gaps of 0.02 and span x from -0.71 to 0.71. In
        // the box below, the first draw shortens the plank by up to 0.06 and the second tilts it
        // by up to 0.6 degrees either way.
        float x = -0.6f + i * 0.24f;
        door.Box(new Vector3(x, 1.2f, 0), new Vector3(0.22f, 2.36f - (float)rnd.NextDouble() * 0.06f, 0.05f), new Vector3(0, 0, (float)(rnd.NextDouble() - 0.5) * 1.2f));
    }
    // nailed across it: two ledges and a brace, proud of the leaf
    door.Box(new Vector3(0, 0.55f, -0.05f), new Vector3(1.46f, 0.16f, 0.05f), new Vector3(0, 0, 2));
    door.Box(new Vector3(0, 1.9f, -0.05f), new Vector3(1.46f, 0.16f, 0.05f), new Vector3(0, 0, -3));
    // The brace lies 0.01 further out than the ledges. At the same depth its face would share a
    // plane with theirs where they cross, and the two would flicker when drawn.
    door.Box(new Vector3(0, 1.22f, -0.06f), new Vector3(1.6f, 0.15f, 0.05f), new Vector3(0, 0, 52));
    Save("BoardedDoor", "A door of upright planks with two ledges and a brace nailed on its -z face, 1.45 wide and 2.4 high, its foot at y = 0.", door);

    var wall = new MeshData();
    for (int i = 0; i < 7; i++)
    {
        float y = 0.2f + i * 0.34f;
        float tilt = (float)(rnd.NextDouble() - 0.5) * 5;
        float len = 1.5f + (float)rnd.NextDouble() * 0.25f;
        // Odd boards sit 0.02 further back than even ones, which keeps neighbours out of one
        // plane. The x offset is the third draw for a board, after its tilt and its length.
        wall.Box(new Vector3((float)(rnd.NextDouble() - 0.5) * 0.1f, y, (i % 2) * 0.02f), new Vector3(len, 0.26f, 0.05f), new Vector3(0, 0, tilt));
    }
    wall.Box(new Vector3(-0.55f, 1.2f, 0.055f), new Vector3(0.14f, 2.4f, 0.05f), new Vector3(0, 0, 1.5f));
    wall.Box(new Vector3(0.55f, 1.2f, 0.055f), new Vector3(0.14f, 2.4f, 0.05f), new Vector3(0, 0, -1));
    Save("BoardedWall", "Rough boards nailed across a gap in a wall onto two uprights behind them (+z), 1.5 wide and 2.4 high, its foot at y = 0.", wall);

    var stones = new MeshData();
    for (int row = 0; row < 6; row++)
    {
        float y = 0.21f + row * 0.4f;
        // Odd courses start half a step (0.27 of 0.54) further left, so the upright joints do not
        // run on from one course to the next.
        float offset = row % 2 == 0 ? 0 : 0.27f;
        for (float x = -0.8f - offset; x < 0.8f; x += 0.54f)
        {
            // Stones are cut off at the wall's edges, x = -0.8 and 0.8. In an odd course the first
            // starts at -1.07 and would end at -0.55, so it is cut to -0.8..-0.55, a stone 0.25
            // wide; an even course fits three whole stones of 0.52.
            float x0 = MathF.Max(x, -0.8f), x1 = MathF.Min(x + 0.52f, 0.8f);
            if (x1 - x0 < 0.1f) continue;
            var jitter = new Vector3((float)(rnd.NextDouble() - 0.5) * 0.02f, (float)(rnd.NextDouble() - 0.5) * 0.02f, (float)(rnd.NextDouble() - 0.5) * 0.05f);
            // The box is 0.03 narrower than its slot, which with the 0.02 between slots makes a
            // joint of about 0.05 before jitter. The jitter moves a stone by at most 0.01 in x and
            // y and 0.025 in z.
            stones.Box(new Vector3((x0 + x1) / 2, y, 0) + jitter, new Vector3(x1 - x0 - 0.03f, 0.37f, 0.34f + (float)rnd.NextDouble() * 0.04f), new Vector3(0, 0, (float)(rnd.NextDouble() - 0.5) * 2));
        }
    }
    Save("StoneWall", "Rough-cut stones laid in courses across a gap, 1.6 wide, 2.4 high and 0.35 thick, its foot at y = 0.", stones);
}

// Shrinks a glass profile by the wall's thickness and cuts it off flat at the liquid's level.
// Heights must not fall along the profile, because the copy stops at the first point above the
// level. For the vial (wall 0.005, level 0.125) the points up to height 0.05 are kept, then
// (0.033, 0.125) and (0, 0.125) close the top.
static (float R, float Y)[] Inset((float R, float Y)[] profile, float wall, float level)
{
    var list = new List<(float, float)>();
    foreach (var (r, y) in profile)
    {
        if (y > level) break;
        // Radii stop at the axis instead of going negative, and points lower than the wall's
        // thickness are lifted to it, which gives the liquid a floor above the glass's own.
        list.Add((MathF.Max(0, r - wall), MathF.Max(y, wall)));
    }
    // close at the level with the width the glass has there
    float at = 0;
    for (int i = 1; i < profile.Length; i++)
        if (profile[i].Y >= level)
        {
            var (r0, y0) = profile[i - 1];
            var (r1, y1) = profile[i];
            // Interpolates the glass radius between the points on either side of the level. The
            // lower bound on the divisor keeps a level step, where both heights are equal, from
            // dividing by zero.
            at = r0 + (r1 - r0) * (level - y0) / MathF.Max(1e-6f, y1 - y0);
            break;
        }
    list.Add((MathF.Max(0, at - wall), level));
    list.Add((0, level));
    return list.ToArray();
}

sealed class MeshData
{
    public readonly List<Vector3> V = new();
    public readonly List<Vector3> N = new();
    public readonly List<int> I = new();

    /// <summary>
    /// The normal may have any length but must not be zero, because normalizing a zero vector gives
    /// NaN. The returned index is what Tri expects.
    /// </summary>
    public int Add(Vector3 p, Vector3 n) { V.Add(p); N.Add(Vector3.Normalize(n)); return V.Count - 1; }
    public void Tri(int a, int b, int c) { I.Add(a); I.Add(b); I.Add(c); }

    /// <summary>A box of <paramref name="size"/> about <paramref name="centre"/>, turned by Euler degrees, with flat faces.</summary>
    public void Box(Vector3 centre, Vector3 size, Vector3 euler)
    {
        // The euler angles are (x, y, z) in degrees, while the call takes yaw (y), pitch (x), roll
        // (z) in radians. The roll about z is applied first, then pitch, then yaw; the callers
        // here turn only about z.
        var q = Quaternion.CreateFromYawPitchRoll(euler.Y * MathF.PI / 180, euler.X * MathF.PI / 180, euler.Z * MathF.PI / 180);
        var h = size / 2;
        // Takes a corner as signs of -1 or 1, scales it by the half size, turns it about the box's
        // middle and only then moves it to the centre. Moving first would swing the box around the
        // origin.
        Vector3 P(float x, float y, float z) => centre + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), q);
        void Quad(Vector3 n, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            // Normals are turned like the corners but not moved, as they are directions. With four
            // vertices for each of the six faces a box adds 24 vertices and 12 triangles.
            var wn = Vector3.Transform(n, q);
            int i0 = Add(a, wn), i1 = Add(b, wn), i2 = Add(c, wn), i3 = Add(d, wn);
            // a b c d run counter-clockwise seen from outside
            Tri(i0, i1, i2);
            Tri(i0, i2, i3);
        }
        Quad(Vector3.UnitX, P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1));
        Quad(-Vector3.UnitX, P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1));
        Quad(Vector3.UnitY, P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1));
        Quad(-Vector3.UnitY, P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1));
        Quad(Vector3.UnitZ, P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1));
        Quad(-Vector3.UnitZ, P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1));
        // Goes over the whole mesh so far, not just this box; triangles that already agree with
        // their normals stay as they are.
        FixWinding();
    }

    /// <summary>A surface turned about the y axis from a profile of (radius, height) from bottom to top.</summary>
    public static MeshData Lathe((float R, float Y)[] profile, int sides, bool flat = false, float turn = 0)
    {
        var m = new MeshData();
        float a0 = turn * MathF.PI / 180;
        // profile normals in the (r, y) plane
        var pn = new Vector2[profile.Length];
        for (int i = 0; i < profile.Length; i++)
        {
            var prev = profile[Math.Max(0, i - 1)];
            var next = profile[Math.Min(profile.Length - 1, i + 1)];
            var t = new Vector2(next.R - prev.R, next.Y - prev.Y);
            // The tangent runs from the previous point to the next, and a quarter turn makes it
            // the normal. A wall going straight up, (0, 1), gives (1, 0), outwards; a base going
            // out, (1, 0), gives (0, -1), down. A profile listed from top to bottom would
            // therefore get normals pointing inwards. Where both neighbours coincide there is no
            // direction, so up is used.
            pn[i] = t.LengthSquared() < 1e-12f ? new Vector2(0, 1) : Vector2.Normalize(new Vector2(t.Y, -t.X));
        }
        if (!flat)
        {
            // Each ring repeats its first vertex at the end, so a quad can take s + 1 without
            // wrapping round. With 20 sides a ring has 21 vertices, and the quad at i = 1, s = 0
            // uses 21, 22, 42 and 43.
            int rowLen = sides + 1;
            for (int i = 0; i < profile.Length; i++)
                for (int s = 0; s <= sides; s++)
                {
                    float a = a0 + s * 2 * MathF.PI / sides;
                    var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                    m.Add(dir * profile[i].R + new Vector3(0, profile[i].Y, 0), dir * pn[i].X + new Vector3(0, pn[i].Y, 0));
                }
            for (int i = 0; i < profile.Length - 1; i++)
                for (int s = 0; s < sides; s++)
                {
                    int a = i * rowLen + s, b = a + 1, c = a + rowLen, d = c + 1;
                    m.Tri(a, c, b);
                    m.Tri(b, c, d);
                }
            return m;
        }
        // flat sides: each face has its own corners
        for (int i = 0; i < profile.Length - 1; i++)
            for (int s = 0; s < sides; s++)
            {
                float aa = a0 + s * 2 * MathF.PI / sides, ab = a0 + (s + 1) * 2 * MathF.PI / sides;
                var da = new Vector3(MathF.Cos(aa), 0, MathF.Sin(aa));
                var db = new Vector3(MathF.Cos(ab), 0, MathF.Sin(ab));
                var p0 = da * profile[i].R + Vector3.UnitY * profile[i].Y;
                var p1 = db * profile[i].R + Vector3.UnitY * profile[i].Y;
                var p2 = da * profile[i + 1].R + Vector3.UnitY * profile[i + 1].Y;
                var p3 = db * profile[i + 1].R + Vector3.UnitY * profile[i + 1].Y;
                // Up the side crossed with along the side points away from the axis. This is the
                // same turn as the triangles below, a-c-b and b-c-d, so the flat normal and the
                // winding agree.
                var n = Vector3.Cross(p2 - p0, p1 - p0);
                if (n.LengthSquared() < 1e-14f) n = Vector3.Cross(p3 - p1, p1 - p0);
                if (n.LengthSquared() < 1e-14f) continue;
                int a = m.Add(p0, n), b = m.Add(p1, n), c = m.Add(p2, n), d = m.Add(p3, n);
                m.Tri(a, c, b);
                m.Tri(b, c, d);
            }
        return m;
    }

    /// <summary>A lumpy rock: a subdivided icosahedron pushed in and out by smooth noise, squashed to <paramref name="squash"/>.</summary>
    public static MeshData Rock(float radius, float squash, int seed)
    {
        var (pts, tris) = Ico(2);
        var m = new MeshData();
        var rnd = new Random(seed);
        // Seven random directions, each with a strength between 0.1 and 0.28. The seed alone
        // decides them, so a rock keeps its shape from run to run.
        var bumps = Enumerable.Range(0, 7).Select(_ => (Dir: Vector3.Normalize(new Vector3((float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f)), K: 0.1f + (float)rnd.NextDouble() * 0.18f)).ToArray();
        var pos = new Vector3[pts.Count];
        for (int i = 0; i < pts.Count; i++)
        {
            var d = pts[i];
            float k = 1;
            // A bump pushes out the side that faces it and pulls in the rest, so the rock's size
            // stays near its radius. With a strength of 0.2 the middle of the bump gains 0.2 -
            // 0.07 = 0.13, and the far side loses 0.07.
            foreach (var (dir, amount) in bumps) k += amount * MathF.Pow(MathF.Max(0, Vector3.Dot(d, dir)), 3) - amount * 0.35f;
            // flats where it was knocked
            k = MathF.Min(k, 1.05f - 0.12f * MathF.Abs(Vector3.Dot(d, bumps[0].Dir)));
            var p = d * radius * k;
            p.Y *= squash;
            pos[i] = p;
        }
        float minY = pos.Min(p => p.Y);
        for (int i = 0; i < pos.Length; i++)
        {
            var p = pos[i];
            p.Y -= minY;
            // Presses the lowest band, h = radius * squash * 0.18, into heights from 0 to h / 2;
            // points at h or above stay. For h = 0.0135 a point at 0.012 drops to about 0.0064.
            // The lowest point has to be at 0 first, or the square root could get a negative
            // number.
            if (p.Y < radius * squash * 0.18f) p.Y = radius * squash * 0.18f * MathF.Sqrt(p.Y / (radius * squash * 0.18f)) * 0.5f; // a flat-ish base
            pos[i] = p;
        }
        float baseY = pos.Min(p => p.Y);
        for (int i = 0; i < pos.Length; i++) pos[i].Y -= baseY;
        // flat shading reads as chipped stone
        foreach (var (a, b, c) in tris)
        {
            // The normal depends on the corner order that Ico hands over, which points outwards on
            // the sphere. The three corners are added anew for each face so that neighbouring
            // faces do not blend.
            var n = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
            int ia = m.Add(pos[a], n), ib = m.Add(pos[b], n), ic = m.Add(pos[c], n);
            m.Tri(ia, ib, ic);
        }
        return m;
    }

    /// <summary>
    /// Returns unit directions and outward-wound triangles. Each pass splits a triangle into four,
    /// so two passes go from 20 faces to 320 and from 12 points to 162. Rock relies on the unit
    /// length when it takes dot products with its bumps.
    /// </summary>
    private static (List<Vector3>, List<(int, int, int)>) Ico(int subdivisions)
    {
        float t = (1 + MathF.Sqrt(5)) / 2;
        var pts = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0), new(0, -1, t), new(0, 1, t),
            new(0, -1, -t), new(0, 1, -t), new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (int i = 0; i < pts.Count; i++) pts[i] = Vector3.Normalize(pts[i]);
        var tris = new List<(int, int, int)>
        {
            (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11), (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
            (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9), (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
        };
        for (int s = 0; s < subdivisions; s++)
        {
            var mid = new Dictionary<(int, int), int>();
            int Mid(int a, int b)
            {
                // The smaller index goes first, so (5, 0) and (0, 5) find the same midpoint. Two
                // triangles share each edge and walk it in opposite directions; without this its
                // midpoint would be added twice.
                var key = a < b ? (a, b) : (b, a);
                if (mid.TryGetValue(key, out int i)) return i;
                pts.Add(Vector3.Normalize((pts[a] + pts[b]) / 2));
                return mid[key] = pts.Count - 1;
            }
            var next = new List<(int, int, int)>();
            foreach (var (a, b, c) in tris)
            {
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                // Three corner triangles and the middle one, all turning the same way as their
                // parent.
                next.Add((a, ab, ca)); next.Add((b, bc, ab)); next.Add((c, ca, bc)); next.Add((ab, bc, ca));
            }
            tris = next;
        }
        // the icosahedron above winds its faces outwards as seen from outside with y up and a left-handed
        // turn; flip them so that (b - a) x (c - a) points out
        for (int i = 0; i < tris.Count; i++)
        {
            var (a, b, c) = tris[i];
            var n = Vector3.Cross(pts[b] - pts[a], pts[c] - pts[a]);
            // The solid is centred on the origin, so the sum of a triangle's corners points
            // outwards from its middle and tells which way the normal should go.
            if (Vector3.Dot(n, pts[a] + pts[b] + pts[c]) < 0) tris[i] = (a, c, b);
        }
        return (pts, tris);
    }

    /// <summary>A tube along a path, <paramref name="sides"/> around, with closed ends.</summary>
    public static MeshData Tube(IReadOnlyList<Vector3> path, float radius, int sides)
    {
        var m = new MeshData();
        var up = Vector3.UnitY;
        int rowLen = sides + 1;
        Vector3 prevNormal = Vector3.Zero;
        for (int i = 0; i < path.Count; i++)
        {
            // The direction at a point comes from its two neighbours, or from the one neighbour at
            // an end. The path needs at least two points, and those neighbours must differ, or the
            // direction becomes NaN.
            var t = Vector3.Normalize(path[Math.Min(path.Count - 1, i + 1)] - path[Math.Max(0, i - 1)]);
            // The first ring takes any direction square to the path, crossing with x instead of up
            // when the path is nearly vertical and the cross product would shrink towards zero.
            // Later rings take over the previous normal less its part along the path, which keeps
            // the tube from twisting between rings.
            var n = prevNormal == Vector3.Zero ? Vector3.Normalize(Vector3.Cross(t, MathF.Abs(t.Y) > 0.9f ? Vector3.UnitX : up)) : Vector3.Normalize(prevNormal - t * Vector3.Dot(prevNormal, t));
            prevNormal = n;
            var b = Vector3.Cross(t, n);
            for (int s = 0; s <= sides; s++)
            {
                float a = s * 2 * MathF.PI / sides;
                var dir = n * MathF.Cos(a) + b * MathF.Sin(a);
                m.Add(path[i] + dir * radius, dir);
            }
        }
        for (int i = 0; i < path.Count - 1; i++)
            for (int s = 0; s < sides; s++)
            {
                int a = i * rowLen + s, bb = a + 1, c = a + rowLen, d = c + 1;
                m.Tri(a, bb, c);
                m.Tri(bb, d, c);
            }
        // the ends
        foreach (var (i, sign) in new[] { (0, -1f), (path.Count - 1, 1f) })
        {
            var t = Vector3.Normalize(path[Math.Min(path.Count - 1, i + 1)] - path[Math.Max(0, i - 1)]) * sign;
            int centre = m.Add(path[i], t);
            int first = m.V.Count;
            // Copies the end ring with the cap's own normal, so the edge stays sharp. Ring i
            // starts at i * rowLen only because the rings were added first, in path order.
            for (int s = 0; s <= sides; s++) m.Add(m.V[i * rowLen + s], t);
            for (int s = 0; s < sides; s++)
                if (sign > 0) m.Tri(centre, first + s, first + s + 1);
                else m.Tri(centre, first + s + 1, first + s);
        }
        m.FixWinding();
        return m;
    }

    /// <summary>Turns every triangle so that its face agrees with the normals of its corners.</summary>
    public void FixWinding()
    {
        for (int k = 0; k < I.Count; k += 3)
        {
            var n = Vector3.Cross(V[I[k + 1]] - V[I[k]], V[I[k + 2]] - V[I[k]]);
            // Swapping the last two corners reverses the turn. The normals are taken as right, so
            // they must be set before this runs; a triangle without area gives 0 and is left
            // alone.
            if (Vector3.Dot(n, N[I[k]] + N[I[k + 1]] + N[I[k + 2]]) < 0) (I[k + 1], I[k + 2]) = (I[k + 2], I[k + 1]);
        }
    }

    public static MeshData Coil()
    {
        const float tube = 0.028f;
        var path = new List<Vector3>();
        // three turns, each a little smaller and higher, lying on one another
        int steps = 28 * 3;
        for (int i = 0; i <= steps; i++)
        {
            float u = i / (float)steps;
            float a = u * 3 * 2 * MathF.PI;
            // The radius draws in by 0.012 a turn while the height gains about 0.022. The small
            // sine terms, out of step with the turns, keep the coil from looking machine-made.
            float r = 0.15f - 0.012f * u * 3 + 0.004f * MathF.Sin(a * 2.5f);
            float y = tube + u * 2.2f * tube * 1.05f + 0.004f * MathF.Sin(a * 1.7f);
            path.Add(new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r));
        }
        // the loose end drops to the ground and runs out
        var last = path[^1];
        var outward = Vector3.Normalize(last with { Y = 0 });
        var side = new Vector3(-outward.Z, 0, outward.X);
        for (int i = 1; i <= 10; i++)
        {
            float u = i / 10f;
            // Sets off along the direction of the coil and bends outwards with the square of u, so
            // there is no kink where the loose end begins. Counting from 1 avoids adding the
            // coil's last point twice.
            var p = last + side * (0.1f * u) + outward * (0.12f * u * u);
            // Falls quickly at first and then levels out: halfway along, a quarter of the drop is
            // left. It ends with the middle of the rope one tube radius up, so the rope rests on y
            // = 0.
            p.Y = tube + (last.Y - tube) * (1 - u) * (1 - u);
            path.Add(p);
        }
        return Tube(path, tube, 8);
    }

    /// <summary>
    /// A ring in the x-y plane about the origin, so half of it lies below y = 0. The last path
    /// point repeats the first to close it. The outer width is twice the sum of both radii: 2 *
    /// (0.028 + 0.007) = 0.07 for the key.
    /// </summary>
    public static MeshData Torus(float major, float minor, int around, int sides)
    {
        var path = new List<Vector3>();
        for (int i = 0; i <= around; i++)
        {
            float a = i * 2 * MathF.PI / around;
            path.Add(new Vector3(MathF.Cos(a) * major, MathF.Sin(a) * major, 0));
        }
        // a closed ring: the tube's ends meet, so its end caps stay hidden inside
        return Tube(path, minor, sides);
    }

    /// <summary>
    /// Two rings of six corners, at 0.28 and 0.7 of the height, with the upper one drawn in to 0.92
    /// of the radius, joined to a point at each end. For a height of 0.36 the rings lie at about
    /// 0.1 and 0.25.
    /// </summary>
    public static MeshData Crystal(float radius, float height)
    {
        var m = new MeshData();
        float shoulder = height * 0.28f, top = height * 0.7f;
        var ring0 = new Vector3[6]; var ring1 = new Vector3[6];
        for (int s = 0; s < 6; s++)
        {
            float a = s * MathF.PI / 3;
            ring0[s] = new Vector3(MathF.Cos(a) * radius, shoulder, MathF.Sin(a) * radius);
            ring1[s] = new Vector3(MathF.Cos(a) * radius * 0.92f, top, MathF.Sin(a) * radius * 0.92f);
        }
        var bottom = Vector3.Zero; var apex = new Vector3(0, height, 0);
        void Face(params Vector3[] p)
        {
            var n = Vector3.Cross(p[1] - p[0], p[2] - p[0]);
            var centre = p.Aggregate(Vector3.Zero, (acc, v) => acc + v) / p.Length;
            // Callers need not mind the corner order: a face whose normal points towards the
            // crystal's middle is reversed along with its normal. This works because the shape is
            // convex and its middle lies inside. The corners arrive in an array made for the call,
            // so reversing it leaves the rings untouched.
            if (Vector3.Dot(n, centre - new Vector3(0, height / 2, 0)) < 0) { Array.Reverse(p); n = -n; }
            int first = m.V.Count;
            foreach (var v in p) m.Add(v, n);
            // Splits the face into a fan from its first corner, one triangle for three corners and
            // two for four, which needs a flat, convex face.
            for (int k = 1; k < p.Length - 1; k++) m.Tri(first, first + k, first + k + 1);
        }
        for (int s = 0; s < 6; s++)
        {
            int t = (s + 1) % 6;
            Face(bottom, ring0[s], ring0[t]);
            Face(ring0[s], ring1[s], ring1[t], ring0[t]);
            Face(ring1[s], apex, ring1[t]);
        }
        return m;
    }

    /// <summary>
    /// Writes the three lists in index order, since the indices refer to positions in them. The
    /// comment goes behind a single # and must not contain a line break, or the rest of it would be
    /// read as YAML.
    /// </summary>
    public string ToYaml(string comment)
    {
        var inv = CultureInfo.InvariantCulture;
        // Four decimals keep a tenth of a millimetre. The invariant culture forces a decimal
        // point; a decimal comma would split one number into two list entries.
        string F(float f) => MathF.Round(f, 4).ToString("0.####", inv);
        var sb = new StringBuilder();
        sb.Append("# ").Append(comment).Append('\n');
        sb.Append("# Made by tools/ItemMeshes.cs.\n");
        sb.Append("mesh:\n  vertices: [");
        sb.AppendJoin(", ", V.Select(v => $"[{F(v.X)}, {F(v.Y)}, {F(v.Z)}]"));
        sb.Append("]\n  normals: [");
        sb.AppendJoin(", ", N.Select(v => $"[{F(v.X)}, {F(v.Y)}, {F(v.Z)}]"));
        sb.Append("]\n  indices: [");
        sb.AppendJoin(", ", I);
        sb.Append("]\n");
        return sb.ToString();
    }
}
