/*
 * Finds where a ray enters a placed shape, how far apart or how deep two shapes are, and which
 * surface a round shape rests on. Ray, Contact and Touch choose a routine by ShapeKind; the
 * contact tests treat spheres and capsules alike, as a segment A..B grown by a radius. Round
 * against round comes down to SegmentSegment, and round against box to SegmentBoxSq once the
 * segment is expressed along the box's axes, while two boxes go through the axis test in BoxBox.
 * No state is kept between calls, and the box maths relies on Ax, Ay and Az being perpendicular
 * unit vectors.
 */
using System.Numerics;

namespace Morrowveil.Engine;

/// <summary>Distance, contact and ray tests between the world shapes.</summary>
internal static class Geometry
{
    // ------------------------------------------------------------------ rays

    /// <summary>
    /// Where a ray (unit direction) enters a shape, within <paramref name="maxT"/>. A ray that starts inside
    /// a shape does not hit it.
    /// </summary>
    public static bool Ray(in ColliderShape s, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        if (s.Kind == ShapeKind.Box) return RayBox(s, o, d, maxT, out t, out normal);
        if (s.Kind == ShapeKind.Sphere)
        {
            // The limit is checked here because RaySphere knows nothing of it; t may hold a
            // distance beyond maxT when the result is false, so read it only on true.
            if (RaySphere(s.A, s.R, o, d, out t) && t <= maxT)
            {
                normal = Normal(o + d * t - s.A);
                return true;
            }
            normal = default;
            return false;
        }
        return RayCapsule(s.A, s.B, s.R, o, d, maxT, out t, out normal);
    }

    /// <summary>
    /// Slab test: each pair of opposite faces gives an interval of t, and the ray is in the box
    /// where all three intervals overlap. With half sizes 1 at the origin, a ray from (-3, 0, 0)
    /// along +X gets 2..4 on X and no bound from Y or Z, so it enters at t = 2 with normal -X.
    /// </summary>
    private static bool RayBox(in ColliderShape s, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        var rel = o - s.C;
        // Dot products with the unit axes turn the ray into box coordinates without changing
        // lengths, so t found here is also the world distance.
        var lo = new Vector3(Vector3.Dot(rel, s.Ax), Vector3.Dot(rel, s.Ay), Vector3.Dot(rel, s.Az));
        var ld = new Vector3(Vector3.Dot(d, s.Ax), Vector3.Dot(d, s.Ay), Vector3.Dot(d, s.Az));
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            float di = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z;
            float hi = i == 0 ? s.H.X : i == 1 ? s.H.Y : s.H.Z;
            // A ray parallel to this pair of faces never crosses them: it misses if it starts
            // outside the slab, otherwise the axis sets no bound. This also avoids dividing by
            // almost zero.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) goto miss;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            // The latest entry over the axes is the real one, and its axis names the face that was
            // hit. On an exact tie at an edge the earlier axis is kept.
            if (t1 > tmin)
            {
                tmin = t1;
                axis = i;
            }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) goto miss;
        }
        // A negative entry means the ray starts inside or the box lies behind it. An entry of
        // exactly 0 or exactly maxT still counts, so when Collider.Raycast passes its best
        // distance as the limit, a later box at the same distance replaces the earlier hit.
        if (axis < 0 || tmin < 0 || tmin > maxT) goto miss;
        t = tmin;
        var ax = axis == 0 ? s.Ax : axis == 1 ? s.Ay : s.Az;
        float dd = axis == 0 ? ld.X : axis == 1 ? ld.Y : ld.Z;
        // The normal must face back along the ray, so it takes the opposite sign to the travel on
        // that axis.
        normal = dd > 0 ? -ax : ax;
        return true;
        miss:
        t = 0;
        normal = default;
        return false;
    }

    /// <summary>
    /// Solves t² + 2bt + cc = 0, which holds only for a unit direction d. For radius 1 at the
    /// origin and a ray from (-3, 0, 0) along +X, b = -3, cc = 8 and disc = 1, so the nearer root
    /// is 3 - 1 = 2.
    /// </summary>
    private static bool RaySphere(Vector3 c, float r, Vector3 o, Vector3 d, out float t)
    {
        var m = o - c;
        float b = Vector3.Dot(m, d);
        float cc = Vector3.Dot(m, m) - r * r;
        t = 0;
        if (cc < 0 || b > 0) return false; // starts inside, or points away
        float disc = b * b - cc;
        if (disc < 0) return false;
        // Clamping keeps rounding from giving a slightly negative distance when the ray starts on
        // the surface.
        t = MathF.Max(-b - MathF.Sqrt(disc), 0f);
        return true;
    }

    /// <summary>
    /// Tests the side as an endless cylinder cut off at both ends, then the two end spheres, and
    /// keeps the earliest entry. The ends must differ, since baba is a divisor; Ray sends shapes
    /// whose ends coincide to RaySphere.
    /// </summary>
    private static bool RayCapsule(Vector3 pa, Vector3 pb, float r, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        normal = default;
        t = 0;
        var ba = pb - pa;
        var oa = o - pa;
        float baba = Vector3.Dot(ba, ba);
        float baoa = Vector3.Dot(ba, oa);
        // inside the capsule: no hit
        float along = Math.Clamp(baoa / baba, 0f, 1f);
        // Measures from the origin to the nearest point of the core segment. This has to come
        // first: the later tests look at side and ends separately, and a start inside the side
        // could still lie outside both end spheres and report one of them.
        if ((oa - ba * along).LengthSquared() < r * r) return false;
        float bard = Vector3.Dot(ba, d);
        float rdoa = Vector3.Dot(d, oa);
        float oaoa = Vector3.Dot(oa, oa);
        float a = baba - bard * bard;
        float best = float.PositiveInfinity;
        // a shrinks to zero as the ray becomes parallel to the core. The side then gives no usable
        // root, and only the end spheres can be entered.
        if (a > 1e-9f * baba)
        {
            // The cylinder quadratic is multiplied through by baba to avoid divisions. With the
            // core from (0, 0, 0) to (0, 2, 0), r = 1 and a ray from (-3, 1, 0) along +X: a = 4, b
            // = -12, c = 32, h = 16, so tc = (12 - 4) / 4 = 2.
            float b = baba * rdoa - baoa * bard;
            float c = baba * oaoa - baoa * baoa - r * r * baba;
            float h = b * b - a * c;
            if (h >= 0)
            {
                float tc = (-b - MathF.Sqrt(h)) / a;
                // Position of the hit along the core, scaled by baba: 0 is at pa and baba at pb.
                // Hits outside that range are on the endless cylinder but not on the capsule, and
                // are left to the end spheres.
                float y = baoa + tc * bard;
                if (tc >= 0 && y > 0 && y < baba)
                {
                    best = tc;
                    normal = Normal(oa + d * tc - ba * (y / baba));
                }
            }
        }
        if (RaySphere(pa, r, o, d, out var ta) && ta < best)
        {
            best = ta;
            normal = Normal(o + d * ta - pa);
        }
        if (RaySphere(pb, r, o, d, out var tb) && tb < best)
        {
            best = tb;
            normal = Normal(o + d * tb - pb);
        }
        if (best > maxT) return false;
        t = best;
        return true;
    }

    /// <summary>
    /// A zero vector, such as a hit on a sphere of radius 0, gets straight up instead of a division
    /// by zero.
    /// </summary>
    private static Vector3 Normal(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-12f ? v / l : Vector3.UnitY;
    }

    // ------------------------------------------------------------------ contacts

    /// <summary>
    /// The gap between two shapes (negative when they overlap, then minus the depth to push apart) and the
    /// unit direction that moves <paramref name="mover"/> away from <paramref name="other"/>.
    /// </summary>
    public static float Contact(in ColliderShape mover, in ColliderShape other, out Vector3 normal)
    {
        if (mover.Kind != ShapeKind.Box)
        {
            if (other.Kind != ShapeKind.Box) return RoundRound(mover, other, out normal);
            return RoundBox(mover.A, mover.B, mover.R, other, out normal);
        }
        if (other.Kind != ShapeKind.Box)
        {
            // RoundBox's normal leads from the box to the round shape. Here the box is the mover,
            // so the direction is reversed while the gap stays the same.
            float s = RoundBox(other.A, other.B, other.R, mover, out var n);
            normal = -n;
            return s;
        }
        return BoxBox(mover, other, out normal);
    }

    /// <summary>
    /// For a round mover: the point of <paramref name="other"/> it touches and the surface it stands on
    /// there. On a box edge or corner that is the face pointing most upwards, so a ledge's rim counts as
    /// its top.
    /// </summary>
    public static void Touch(in ColliderShape mover, in ColliderShape other, out Vector3 point, out Vector3 surface)
    {
        if (other.Kind != ShapeKind.Box)
        {
            SegmentSegment(mover.A, mover.B, other.A, other.B, out var c1, out var c2);
            var d = c1 - c2;
            float l = d.Length();
            surface = l > 1e-6f ? d / l : Vector3.UnitY;
            point = c2 + surface * other.R;
            return;
        }
        var ra = mover.A - other.C;
        var rb = mover.B - other.C;
        var la = new Vector3(Vector3.Dot(ra, other.Ax), Vector3.Dot(ra, other.Ay), Vector3.Dot(ra, other.Az));
        var lb = new Vector3(Vector3.Dot(rb, other.Ax), Vector3.Dot(rb, other.Ay), Vector3.Dot(rb, other.Az));
        // Works in box coordinates, where q is the box point nearest to the mover's core segment;
        // the radius plays no part in choosing it.
        SegmentBoxSq(la, lb - la, other.H, out _, out var q);
        point = other.C + other.Ax * q.X + other.Ay * q.Y + other.Az * q.Z;
        surface = Vector3.Zero;
        float bestUp = float.NegativeInfinity;
        for (int i = 0; i < 3; i++)
        {
            float qi = Get(q, i), hi = Get(other.H, i);
            // Only faces that q lies on, within 1e-4, are candidates. For half sizes 1 and a
            // sphere centred at (1.2, 1.3, 0) on an unrotated box, q is (1, 1, 0): the X and Y
            // faces qualify, and Y wins because it points up.
            if (MathF.Abs(qi) < hi - 1e-4f) continue;
            var axis = i == 0 ? other.Ax : i == 1 ? other.Ay : other.Az;
            var face = qi >= 0 ? axis : -axis;
            if (face.Y > bestUp)
            {
                bestUp = face.Y;
                surface = face;
            }
        }
        // No face qualified, so the core runs inside the box; the direction of least push-out
        // serves as the surface.
        if (surface == Vector3.Zero) Contact(mover, other, out surface);
    }

    /// <summary>True when the shapes overlap or come closer than <paramref name="tolerance"/>.</summary>
    public static bool Overlap(in ColliderShape a, in ColliderShape b, float tolerance)
    {
        // A cheap rejection before the exact test. The box is widened by the tolerance so that
        // pairs which are close but not touching still reach Contact.
        if (!a.Bounds.Inflate(tolerance).Intersects(b.Bounds)) return false;
        // The comparison is strict: with tolerance 0, shapes that exactly touch do not count.
        return Contact(a, b, out _) < tolerance;
    }

    /// <summary>
    /// The gap is the distance between the core segments less both radii: two spheres of radius 0.5
    /// with centres 0.8 apart give -0.2.
    /// </summary>
    private static float RoundRound(in ColliderShape m, in ColliderShape o, out Vector3 normal)
    {
        float sq = SegmentSegment(m.A, m.B, o.A, o.B, out var c1, out var c2);
        float dist = MathF.Sqrt(sq);
        if (dist > 1e-6f) normal = (c1 - c2) / dist;
        else
        {
            // The cores meet, so their difference gives no direction. Any direction across the
            // mover's core is taken, or straight up for a sphere.
            var axis = m.B - m.A;
            normal = axis.LengthSquared() > 1e-12f ? ColliderShape.AnyPerpendicular(Vector3.Normalize(axis)) : Vector3.UnitY;
        }
        return dist - m.R - o.R;
    }

    /// <summary>Segment (a..b, radius r) against a box, both in world space.</summary>
    private static float RoundBox(Vector3 a, Vector3 b, float r, in ColliderShape box, out Vector3 normal)
    {
        var ra = a - box.C;
        var rb = b - box.C;
        var la = new Vector3(Vector3.Dot(ra, box.Ax), Vector3.Dot(ra, box.Ay), Vector3.Dot(ra, box.Az));
        var lb = new Vector3(Vector3.Dot(rb, box.Ax), Vector3.Dot(rb, box.Ay), Vector3.Dot(rb, box.Az));
        var h = box.H;
        float sq = SegmentBoxSq(la, lb - la, h, out float t, out var q);
        // The core is outside the box, so the nearest points give the direction. The gap may still
        // be negative, when the core is closer than r.
        if (sq > 1e-12f)
        {
            var p = la + (lb - la) * t;
            var dl = p - q;
            float dist = MathF.Sqrt(sq);
            dl /= dist;
            normal = box.Ax * dl.X + box.Ay * dl.Y + box.Az * dl.Z;
            return dist - r;
        }
        // the segment runs into the box: push it out through the face that needs the least travel
        float best = float.PositiveInfinity;
        normal = box.Ay;
        for (int i = 0; i < 3; i++)
        {
            float ai = i == 0 ? la.X : i == 1 ? la.Y : la.Z;
            float bi = i == 0 ? lb.X : i == 1 ? lb.Y : lb.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            var axis = i == 0 ? box.Ax : i == 1 ? box.Ay : box.Az;
            // Travel along +axis until the lower end of the segment clears the face by r; down is
            // the mirror case with the higher end. For half sizes 1, a sphere at 0.8 on X with r =
            // 0.5 needs 1 + 0.5 - 0.8 = 0.7 to leave through +X.
            float up = hi + r - MathF.Min(ai, bi);
            float down = hi + r + MathF.Max(ai, bi);
            if (up < best)
            {
                best = up;
                normal = axis;
            }
            if (down < best)
            {
                best = down;
                normal = -axis;
            }
        }
        return -best;
    }

    /// <summary>
    /// Squared distance from the segment a + t·d (t in 0..1) to the box of half sizes h at the origin;
    /// the distance is convex and piecewise quadratic in t, so each piece is minimised exactly.
    /// </summary>
    internal static float SegmentBoxSq(Vector3 a, Vector3 d, Vector3 h, out float tBest, out Vector3 boxPoint)
    {
        if (d.LengthSquared() < 1e-14f)
        {
            tBest = 0;
            boxPoint = Vector3.Clamp(a, -h, h);
            return (a - boxPoint).LengthSquared();
        }
        // Room for both ends of the segment plus two face-plane crossings on each of three axes.
        Span<float> ts = stackalloc float[8];
        int n = 0;
        ts[n++] = 0f;
        ts[n++] = 1f;
        for (int i = 0; i < 3; i++)
        {
            float ai = Get(a, i), di = Get(d, i), hi = Get(h, i);
            if (MathF.Abs(di) < 1e-12f) continue;
            float t1 = (-hi - ai) / di, t2 = (hi - ai) / di;
            if (t1 > 0 && t1 < 1) ts[n++] = t1;
            if (t2 > 0 && t2 < 1) ts[n++] = t2;
        }
        // insertion sort of at most eight values
        for (int i = 1; i < n; i++)
        {
            float v = ts[i];
            int j = i - 1;
            while (j >= 0 && ts[j] > v)
            {
                ts[j + 1] = ts[j];
                j--;
            }
            ts[j + 1] = v;
        }
        float bestSq = float.PositiveInfinity;
        tBest = 0;
        for (int k = 0; k + 1 < n; k++)
        {
            float t0 = ts[k], t1 = ts[k + 1];
            // No face plane is crossed within a piece, so the midpoint tells for the whole piece
            // whether each axis is below, within or above the box.
            float mid = (t0 + t1) * 0.5f;
            float num = 0, den = 0;
            for (int i = 0; i < 3; i++)
            {
                float ai = Get(a, i), di = Get(d, i), hi = Get(h, i);
                float p = ai + mid * di;
                // NaN marks an axis that is within the box's range and adds nothing to the
                // distance.
                float side = p > hi ? hi : p < -hi ? -hi : float.NaN;
                if (float.IsNaN(side)) continue;
                num += di * (side - ai);
                den += di * di;
            }
            // Setting the derivative of the summed squares to zero gives num / den, clamped to the
            // piece. When den is zero the distance is constant there, so the start will do. For a
            // = (-3, 2, 0), d = (6, 0, 0) and half sizes 1, the first piece gives 12 / 36 = 1/3
            // and a squared distance of 1.
            float t = den > 1e-14f ? Math.Clamp(num / den, t0, t1) : t0;
            var pt = a + d * t;
            float sq = (pt - Vector3.Clamp(pt, -h, h)).LengthSquared();
            if (sq < bestSq)
            {
                bestSq = sq;
                tBest = t;
                if (sq == 0) break;
            }
        }
        var pb = a + d * tBest;
        boxPoint = Vector3.Clamp(pb, -h, h);
        return bestSq;
    }

    private static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    /// <summary>Closest points of two segments (Ericson, Real-Time Collision Detection 5.1.9); returns the squared distance.</summary>
    internal static float SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        const float eps = 1e-12f;
        if (a <= eps && e <= eps)
        {
            c1 = p1;
            c2 = p2;
            return Vector3.Dot(c1 - c2, c1 - c2);
        }
        // The first segment is a point, as for a sphere: project it onto the second and clamp to
        // its ends.
        if (a <= eps)
        {
            s = 0;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= eps)
            {
                t = 0;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // denom is near zero for parallel segments, where many pairs are equally near;
                // starting from s = 0 is enough, as t and the corrections below follow from it.
                s = denom > eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // t ran past an end of the second segment, so it is pinned there and s is worked
                // out again for that end point; keeping the old s could give a pair that is not
                // the nearest.
                if (t < 0)
                {
                    t = 0;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1)
                {
                    t = 1;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
        return Vector3.Dot(c1 - c2, c1 - c2);
    }

    /// <summary>
    /// Separating-axis test of two boxes: the largest gap over the fifteen axes (negative: the smallest
    /// depth) and that axis, pointing from <paramref name="other"/> to <paramref name="mover"/>.
    /// </summary>
    private static float BoxBox(in ColliderShape mover, in ColliderShape other, out Vector3 normal)
    {
        var tvec = mover.C - other.C;
        float bestScore = float.NegativeInfinity, bestGap = 0;
        normal = Vector3.UnitY;
        Span<Vector3> axes = stackalloc Vector3[15];
        axes[0] = mover.Ax; axes[1] = mover.Ay; axes[2] = mover.Az;
        axes[3] = other.Ax; axes[4] = other.Ay; axes[5] = other.Az;
        int n = 6;
        for (int i = 0; i < 3; i++)
            for (int j = 3; j < 6; j++)
            {
                var c = Vector3.Cross(axes[i], axes[j]);
                float l = c.LengthSquared();
                // Nearly parallel edges give a cross product too short to normalise reliably; the
                // face axes already cover that direction.
                if (l > 1e-6f) axes[n++] = c / MathF.Sqrt(l);
            }
        for (int k = 0; k < n; k++)
        {
            var L = axes[k];
            // ra and rb are half the lengths of the boxes' shadows on L. The centre distance along
            // L less both is the gap on that axis.
            float ra = mover.H.X * MathF.Abs(Vector3.Dot(mover.Ax, L)) + mover.H.Y * MathF.Abs(Vector3.Dot(mover.Ay, L)) + mover.H.Z * MathF.Abs(Vector3.Dot(mover.Az, L));
            float rb = other.H.X * MathF.Abs(Vector3.Dot(other.Ax, L)) + other.H.Y * MathF.Abs(Vector3.Dot(other.Ay, L)) + other.H.Z * MathF.Abs(Vector3.Dot(other.Az, L));
            float proj = Vector3.Dot(tvec, L);
            float gap = MathF.Abs(proj) - ra - rb;
            // prefer face axes a little: edge axes only win when clearly better
            float score = k < 6 ? gap : gap - 1e-3f;
            // Choice goes by score, but the unreduced gap is returned: a face at -0.2 beats an
            // edge at -0.1995, whose score is -0.2005. For boxes apart corner to corner the result
            // is the gap on one axis, not the corner distance: unrotated boxes of half size 1
            // offset by (3, 3, 0) give 1.
            if (score > bestScore)
            {
                bestScore = score;
                bestGap = gap;
                normal = proj >= 0 ? L : -L;
            }
        }
        return bestGap;
    }
}
