using System.Numerics;
using System.Runtime.CompilerServices;

namespace Morrowveil.Engine;

/// <summary>
/// A small depth picture of the view drawn on the processor from the large solid boxes of the scene
/// (walls, floors, vaults), against which the renderer tests the boxes of what it would draw: a box that
/// lies wholly behind the drawn walls is skipped. The test leans to drawing: a box the camera is close to
/// or inside counts as seen, each box is tested a pixel beyond its outline, and an occluder's depth is
/// taken as the farthest it reaches within each pixel, so a thing peeking round a corner does not drop out.
/// </summary>
public sealed class OcclusionBuffer
{
    private readonly float[] _depth; // 1 / view depth of the nearest occluder (0: nothing drawn)
    private readonly float[] _tileMin; // per tile of 8×8 pixels the farthest occluder (least 1 / depth)
    private readonly bool[] _tileDirty;
    private const int Tile = 8;
    private Vector3 _eye, _right, _up, _forward;
    private float _near, _sx, _sy;

    public OcclusionBuffer(int width = 320, int height = 176)
    {
        if (width % Tile != 0 || height % Tile != 0) throw new ArgumentException($"the size must be a multiple of {Tile}");
        Width = width;
        Height = height;
        _depth = new float[width * height];
        _tileMin = new float[width / Tile * (height / Tile)];
        _tileDirty = new bool[_tileMin.Length];
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>Boxes drawn since <see cref="Begin"/>.</summary>
    public int OccluderCount { get; private set; }

    /// <summary>Clears the picture for a view from <paramref name="eye"/> along the rotation's +Z with +Y up.</summary>
    public void Begin(Vector3 eye, Quaternion rotation, float fieldOfViewY, float aspect, float near)
    {
        Array.Clear(_depth);
        Array.Clear(_tileMin);
        Array.Clear(_tileDirty);
        OccluderCount = 0;
        _eye = eye;
        _forward = Vector3.Transform(Vector3.UnitZ, rotation);
        _right = Vector3.Transform(Vector3.UnitX, rotation);
        _up = Vector3.Transform(Vector3.UnitY, rotation);
        _near = MathF.Max(near, 0.01f);
        float tanY = MathF.Tan(Math.Clamp(fieldOfViewY, 1f, 179f) * 0.5f * MathX.Deg2Rad);
        float tanX = tanY * MathF.Max(aspect, 1e-3f);
        _sx = 0.5f * Width / tanX;
        _sy = 0.5f * Height / tanY;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Vector3 ToView(Vector3 p)
    {
        var v = p - _eye;
        return new Vector3(Vector3.Dot(v, _right), Vector3.Dot(v, _up), Vector3.Dot(v, _forward));
    }

    // the unit box's corners and its faces, each as four corners in order round the face
    private static readonly Vector3[] Corners =
    {
        new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f),
        new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f),
    };

    private static readonly int[] Faces =
    {
        0, 1, 2, 3, // -z
        5, 4, 7, 6, // +z
        4, 0, 3, 7, // -x
        1, 5, 6, 2, // +x
        4, 5, 1, 0, // -y
        3, 2, 6, 7, // +y
    };

    /// <summary>Draws the unit box (−0.5..0.5 on each axis) placed by <paramref name="localToWorld"/>: only the faces turned to the eye.</summary>
    public void AddBox(in Matrix4x4 localToWorld)
    {
        Span<Vector3> world = stackalloc Vector3[8];
        Span<Vector3> view = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            world[i] = Vector3.Transform(Corners[i], localToWorld);
            view[i] = ToView(world[i]);
        }
        var centre = localToWorld.Translation;
        Span<Vector3> poly = stackalloc Vector3[4];
        for (int f = 0; f < 6; f++)
        {
            var a = world[Faces[f * 4]];
            var b = world[Faces[f * 4 + 1]];
            var c = world[Faces[f * 4 + 2]];
            var d = world[Faces[f * 4 + 3]];
            var faceCentre = (a + b + c + d) * 0.25f;
            var n = Vector3.Cross(b - a, d - a);
            if (Vector3.Dot(n, faceCentre - centre) < 0) n = -n;
            if (Vector3.Dot(n, _eye - faceCentre) <= 0) continue; // turned away
            for (int k = 0; k < 4; k++) poly[k] = view[Faces[f * 4 + k]];
            DrawQuad(poly);
        }
        OccluderCount++;
    }

    /// <summary>Clips a face at the near plane and fills it.</summary>
    private void DrawQuad(ReadOnlySpan<Vector3> quad)
    {
        Span<Vector3> clipped = stackalloc Vector3[8];
        int n = 0;
        for (int i = 0; i < quad.Length; i++)
        {
            var p = quad[i];
            var q = quad[(i + 1) % quad.Length];
            bool pin = p.Z >= _near, qin = q.Z >= _near;
            if (pin) clipped[n++] = p;
            if (pin != qin)
            {
                float t = (_near - p.Z) / (q.Z - p.Z);
                clipped[n++] = p + (q - p) * t;
            }
        }
        if (n < 3) return;
        Span<Vector3> screen = stackalloc Vector3[8];
        for (int i = 0; i < n; i++)
        {
            var v = clipped[i];
            float iz = 1f / v.Z;
            screen[i] = new Vector3(Width * 0.5f + v.X * iz * _sx, Height * 0.5f - v.Y * iz * _sy, iz);
        }
        for (int i = 1; i + 1 < n; i++) FillTriangle(screen[0], screen[i], screen[i + 1]);
    }

    /// <summary>
    /// Fills the pixels whose centre lies inside the triangle, keeping the nearest depth. Neighbouring
    /// triangles and boxes that meet leave no crack between them; an occluder's edge may reach half a pixel
    /// too far, which the test makes good by looking a pixel beyond each box.
    /// </summary>
    private void FillTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-6f) return;
        if (area < 0)
        {
            (b, c) = (c, b);
            area = -area;
        }
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(Height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        if (x0 > x1 || y0 > y1) return;
        // edge functions e(p) = (q1 - q0) × (p - q0), positive inside; each moved in by half the pixel's extent along its normal
        Edge(b, c, out float ax, out float ay, out float ac);
        Edge(c, a, out float bx, out float by, out float bc);
        Edge(a, b, out float cx, out float cy, out float cc);
        float inv = 1f / area;
        // the depth over the triangle (1 / z is linear on the screen), from its plane through the three corners
        float dzx = ((b.Z - a.Z) * (c.Y - a.Y) - (c.Z - a.Z) * (b.Y - a.Y)) * inv;
        float dzy = ((c.Z - a.Z) * (b.X - a.X) - (b.Z - a.Z) * (c.X - a.X)) * inv;
        // the least depth inside each pixel: the value at the centre less half its slope each way
        float slack = 0.5f * (MathF.Abs(dzx) + MathF.Abs(dzy));
        for (int y = y0; y <= y1; y++)
        {
            float py = y + 0.5f;
            // the span of pixel centres inside all three edges on this row
            float lo = x0 + 0.5f, hi = x1 + 0.5f;
            if (!Span(ax, ay * py + ac, ref lo, ref hi) || !Span(bx, by * py + bc, ref lo, ref hi) || !Span(cx, cy * py + cc, ref lo, ref hi)) continue;
            int xa = Math.Max(x0, (int)MathF.Ceiling(lo - 0.5f)), xb = Math.Min(x1, (int)MathF.Floor(hi - 0.5f));
            int row = y * Width;
            float z = a.Z + dzx * (xa + 0.5f - a.X) + dzy * (py - a.Y) - slack;
            for (int x = xa; x <= xb; x++, z += dzx)
            {
                ref float d = ref _depth[row + x];
                if (z > d) d = z;
            }
        }
        int tw = Width / Tile;
        for (int ty = y0 / Tile; ty <= y1 / Tile; ty++)
            for (int tx = x0 / Tile; tx <= x1 / Tile; tx++)
                _tileDirty[ty * tw + tx] = true;

        // narrows [lo, hi] to where ex·x + k ≥ 0; false when nothing is left
        static bool Span(float ex, float k, ref float lo, ref float hi)
        {
            if (ex > 1e-12f) lo = MathF.Max(lo, -k / ex);
            else if (ex < -1e-12f) hi = MathF.Min(hi, -k / ex);
            else if (k < 0) return false;
            return lo <= hi;
        }

        static void Edge(Vector3 p, Vector3 q, out float ex, out float ey, out float ec)
        {
            // inside is to the left of p→q in a y-down picture with the triangle turned positively
            ex = -(q.Y - p.Y);
            ey = q.X - p.X;
            ec = -(ex * p.X + ey * p.Y);
        }
    }

    /// <summary>The farthest occluder in a tile, brought up to date when the tile was drawn into since.</summary>
    private float TileMin(int index)
    {
        if (!_tileDirty[index]) return _tileMin[index];
        int tw = Width / Tile;
        int tx = index % tw, ty = index / tw;
        float m = float.MaxValue;
        for (int y = ty * Tile; y < ty * Tile + Tile; y++)
        {
            int row = y * Width + tx * Tile;
            for (int x = 0; x < Tile; x++) m = MathF.Min(m, _depth[row + x]);
        }
        _tileMin[index] = m;
        _tileDirty[index] = false;
        return m;
    }

    /// <summary>False only when every pixel the box could cover has an occluder in front of the box's nearest point.</summary>
    public bool IsVisible(in Bounds box)
    {
        if (OccluderCount == 0) return true;
        var c = box.Center;
        var e = box.Extents;
        float minZ = float.MaxValue;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3(c.X + ((i & 1) != 0 ? e.X : -e.X), c.Y + ((i & 2) != 0 ? e.Y : -e.Y), c.Z + ((i & 4) != 0 ? e.Z : -e.Z));
            var v = ToView(p);
            if (v.Z < _near) return true; // reaches the eye's plane: seen
            float iz = 1f / v.Z;
            float sx = Width * 0.5f + v.X * iz * _sx, sy = Height * 0.5f - v.Y * iz * _sy;
            minZ = MathF.Min(minZ, v.Z);
            minX = MathF.Min(minX, sx);
            maxX = MathF.Max(maxX, sx);
            minY = MathF.Min(minY, sy);
            maxY = MathF.Max(maxY, sy);
        }
        // a pixel more on each side: what the box covers in part counts too
        int x0 = Math.Max(0, (int)MathF.Floor(minX) - 1), x1 = Math.Min(Width - 1, (int)MathF.Floor(maxX) + 1);
        int y0 = Math.Max(0, (int)MathF.Floor(minY) - 1), y1 = Math.Min(Height - 1, (int)MathF.Floor(maxY) + 1);
        if (x0 > x1 || y0 > y1) return true; // off the picture: the frustum decides
        // nearest point of the box, with a little room in front of it
        float need = 1f / MathF.Max(minZ - 0.05f - minZ * 0.002f, _near);
        int tw = Width / Tile;
        for (int ty = y0 / Tile; ty <= y1 / Tile; ty++)
        {
            int ya = Math.Max(y0, ty * Tile), yb = Math.Min(y1, ty * Tile + Tile - 1);
            for (int tx = x0 / Tile; tx <= x1 / Tile; tx++)
            {
                if (TileMin(ty * tw + tx) > need) continue; // the whole tile is nearer
                int xa = Math.Max(x0, tx * Tile), xb = Math.Min(x1, tx * Tile + Tile - 1);
                for (int y = ya; y <= yb; y++)
                {
                    int row = y * Width;
                    for (int x = xa; x <= xb; x++)
                        if (_depth[row + x] <= need) return true;
                }
            }
        }
        return false;
    }

    /// <summary>The same test for a sphere (a light's reach), through the box around it.</summary>
    public bool IsVisible(Vector3 centre, float radius) => IsVisible(new Bounds(centre, new Vector3(radius)));

    /// <summary>The picture as grey levels, near bright, for looking at it (a binary PGM file).</summary>
    public void SavePgm(string path)
    {
        using var f = File.Create(path);
        var header = System.Text.Encoding.ASCII.GetBytes($"P5 {Width} {Height} 255\n");
        f.Write(header);
        var row = new byte[Width * Height];
        for (int i = 0; i < row.Length; i++) row[i] = _depth[i] <= 0 ? (byte)0 : (byte)Math.Clamp(40 + 215 * MathF.Min(1f, _depth[i] * 2f), 0, 255);
        f.Write(row);
    }
}
