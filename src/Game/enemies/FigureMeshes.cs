using System.Numerics;
using Morrowveil.Engine;
using static Morrowveil.Game.Sculpt;

namespace Morrowveil.Game;

/// <summary>
/// The characters' bodies, sculpted in code when the game loads and named in their assets as
/// <c>mesh: {generated: NAME}</c>: the nun's habit, bodice, face, wimple, veil, sleeves and hands; the
/// skeleton's skull, jaw, ribcage, spine, pelvis and bones. Sizes are in metres in the space of the object
/// that carries each one (the figures' front is +z).
/// </summary>
public static class FigureMeshes
{
    /// <summary>Makes the meshes known to the data files; run once when the game module is first used.</summary>
    internal static void Register()
    {
        Mesh.RegisterGenerator("NunHabit", NunHabit);
        Mesh.RegisterGenerator("NunBodice", NunBodice);
        Mesh.RegisterGenerator("NunFace", NunFace);
        Mesh.RegisterGenerator("NunWimple", NunWimple);
        Mesh.RegisterGenerator("NunVeil", NunVeil);
        Mesh.RegisterGenerator("NunSleeve", NunSleeve);
        Mesh.RegisterGenerator("NunHand", NunHand);
        Mesh.RegisterGenerator("NunHandGrip", NunHandGrip);
        Mesh.RegisterGenerator("NunMouth", NunMouth);
        Mesh.RegisterGenerator("Skull", Skull);
        Mesh.RegisterGenerator("SkullJaw", SkullJaw);
        Mesh.RegisterGenerator("Ribcage", Ribcage);
        Mesh.RegisterGenerator("Spine", Spine);
        Mesh.RegisterGenerator("SkeletPelvis", SkeletPelvis);
        Mesh.RegisterGenerator("LongBone", LongBone);
        Mesh.RegisterGenerator("BoneHand", BoneHand);
        Mesh.RegisterGenerator("BoneFoot", BoneFoot);
        Mesh.RegisterGenerator("MonkFist", MonkFist);
        Mesh.RegisterGenerator("MonkSleeve", MonkSleeve);
    }

    private static readonly Color White = Color.White;

    // ---------------------------------------------------------------- the nun

    /// <summary>
    /// The skirt of the habit, hanging from the waist (y 0) to the floor (y −1.05) in deep folds that
    /// widen towards the hem; the back falls a little longer. Its origin is the waist, so that turning the
    /// object swings the hem.
    /// </summary>
    public static Mesh NunHabit()
    {
        const float drop = 1.05f;
        var s = new Sculpt().Lathe(16, 44, (u, th) =>
        {
            float down = 1 - u; // 1 at the hem
            float r = 0.19f + 0.25f * MathF.Pow(down, 1.5f);
            // folds: a few deep ones and finer ones between, irregular as cloth falls
            float folds = MathF.Sin(7 * th + 0.9f * MathF.Sin(3 * th + 1.3f)) * 0.6f + MathF.Sin(13 * th + 2.1f) * 0.25f;
            r += folds * 0.045f * MathF.Pow(down, 1.1f);
            float back = MathF.Max(0, -MathF.Sin(th));
            r += back * 0.03f * down;
            float y = -drop * down;
            if (u == 0) y -= 0.01f + back * 0.02f; // the hem touches the floor; the train behind
            return (r, y);
        }, depth: 0.86f, shade: (u, v, p) =>
        {
            // the hollows of the folds hold shadow
            float th = MathF.Tau * v;
            float fold = MathF.Sin(7 * th + 0.9f * MathF.Sin(3 * th + 1.3f));
            float k = 0.75f + 0.25f * (0.5f + 0.5f * fold) * (1 - u * 0.7f) + 0.1f * u;
            return new Color(k, k, k, 1);
        });
        return s.ToMesh("NunHabit");
    }

    /// <summary>The upper body of the habit from the waist (y 0) to the neck (y 0.62), narrow shoulders sloping.</summary>
    public static Mesh NunBodice()
    {
        var s = new Sculpt().Surface(10, 28, (u, v) =>
        {
            float th = MathF.Tau * v;
            float y = 0.62f * u;
            // width across (x) and depth (z) along the height: waist, ribs, shoulders, neck
            float wx = Lerp3(u, 0.19f, 0.22f, 0.27f, 0.075f);
            float wz = Lerp3(u, 0.15f, 0.17f, 0.15f, 0.07f);
            float slump = MathF.Max(0, -MathF.Sin(th)) * 0.02f * u; // a stoop in the back
            return new Vector3(wx * MathF.Cos(th), y + (u > 0.8f ? -0.04f * MathF.Abs(MathF.Cos(th)) : 0), (wz + slump) * MathF.Sin(th));
        });
        return s.ToMesh("NunBodice");
    }

    // a smooth curve through four values at u = 0, 0.45, 0.82, 1
    private static float Lerp3(float u, float a, float b, float c, float d)
    {
        if (u < 0.45f) return a + (b - a) * Smooth(0, 0.45f, u);
        if (u < 0.82f) return b + (c - b) * Smooth(0.45f, 0.82f, u);
        return c + (d - c) * Smooth(0.82f, 1f, u);
    }

    /// <summary>
    /// The face: a long pale oval with a narrow chin, cheekbones over hollow cheeks, a thin nose, and deep
    /// dark eye sockets; the lips a dark line. About 0.19 wide and 0.25 tall, the front at +z.
    /// </summary>
    public static Mesh NunFace()
    {
        var eyeL = new Vector2(-0.038f, 0.03f);
        var eyeR = new Vector2(0.038f, 0.03f);
        var s = new Sculpt().Blob(Vector3.Zero, new Vector3(0.095f, 0.13f, 0.105f), 22, 28, (p, n) =>
        {
            var q = p;
            float front = MathF.Max(0, n.Z);
            // narrower towards the chin, fuller at the brow
            float taper = 1 - 0.28f * Smooth(0.0f, -0.13f, p.Y);
            q.X *= taper;
            // eye sockets: pressed in
            float sock = Socket(q, eyeL) + Socket(q, eyeR);
            q.Z -= 0.038f * sock * front;
            // cheek hollows under the cheekbones
            float cheek = Gauss(MathF.Abs(q.X) - 0.055f, 0.02f) * Gauss(q.Y + 0.035f, 0.025f);
            q.Z -= 0.012f * cheek * front;
            // the nose, thin and long
            float nose = Gauss(q.X, 0.009f) * Smooth(0.03f, -0.005f, q.Y) * Smooth(-0.05f, -0.03f, q.Y);
            q.Z += 0.022f * nose * front;
            // a slight pout of the mouth
            q.Z += 0.004f * Gauss(q.X, 0.025f) * Gauss(q.Y + 0.07f, 0.01f) * front;
            return q;
        }, (u, v, p) =>
        {
            float lat = -MathF.PI / 2 + MathF.PI * u, lon = MathF.Tau * v;
            var n = new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
            var at = new Vector3(n.X * 0.095f, n.Y * 0.13f, 0);
            float sock = Socket(at, eyeL) + Socket(at, eyeR);
            float lips = Gauss(at.X, 0.028f) * Gauss(at.Y + 0.07f, 0.006f);
            float cheek = Gauss(MathF.Abs(at.X) - 0.055f, 0.02f) * Gauss(at.Y + 0.035f, 0.025f);
            // the sockets are black at the bottom, bruised grey round the rim
            float k = 1 - 0.97f * Math.Min(1, sock * 1.6f) - 0.6f * lips - 0.3f * cheek;
            // a grey, bloodless skin that darkens towards the sides
            k *= 0.78f + 0.22f * MathF.Max(0, n.Z);
            return new Color(k, k * 0.98f, k * 0.97f, 1);
        });
        return s.ToMesh("NunFace");
    }

    private static float Gauss(float x, float w) => MathF.Exp(-(x * x) / (2 * w * w));

    private static float Socket(Vector3 p, Vector2 eye)
    {
        float dx = (p.X - eye.X) / 0.03f, dy = (p.Y - eye.Y) / 0.024f;
        return MathF.Exp(-(dx * dx + dy * dy) * 1.1f);
    }

    /// <summary>The mouth: a dark oval the kill clip opens (scale y) on her scream.</summary>
    public static Mesh NunMouth() =>
        new Sculpt().Blob(Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), 6, 10, shade: (_, _, _) => new Color(0.05f, 0.01f, 0.01f, 1)).ToMesh("NunMouth");

    /// <summary>
    /// The white wimple: a close hood round the face, open in front from brow to chin, and below it the
    /// cloth that wraps the chin and neck and falls on the chest.
    /// </summary>
    public static Mesh NunWimple()
    {
        var s = new Sculpt().Lathe(10, 28, (u, th) =>
        {
            float y = -0.1f + 0.27f * u;
            float r = 0.128f * MathF.Sqrt(MathF.Max(0.03f, 1 - MathF.Pow((y - 0.02f) / 0.16f, 2))) + 0.03f;
            return (r, y);
        }, depth: 1.08f, arcFrom: MathF.PI / 2 + 0.6f, arcTo: MathF.PI / 2 + MathF.Tau - 0.6f);
        // chin and neck closed all round, spreading a little over the collar
        s.Lathe(6, 24, (u, th) =>
        {
            float y = -0.22f + 0.14f * u;
            float r = 0.092f + 0.05f * MathF.Pow(1 - u, 1.5f);
            return (r, y);
        }, depth: 0.86f);
        return s.ToMesh("NunWimple");
    }

    /// <summary>The black veil over the wimple: a hood with a peak over the brow, falling to the shoulders behind.</summary>
    public static Mesh NunVeil()
    {
        var s = new Sculpt().Lathe(14, 30, (u, th) =>
        {
            float y = -0.42f + 0.6f * u;
            float back = MathF.Max(0, -MathF.Sin(th));
            float head = 0.155f * MathF.Sqrt(MathF.Max(0.0f, 1 - MathF.Pow((y - 0.03f) / 0.17f, 2)));
            float fall = y < -0.05f ? 0.16f + (-0.05f - y) * (0.35f + 0.25f * back) : 0;
            float r = MathF.Max(head, fall) + 0.02f;
            // folds in the fall of the cloth
            r += 0.012f * MathF.Sin(9 * th + 1.7f) * Smooth(-0.05f, -0.4f, y);
            if (u > 0.96f) r *= 0.5f;
            return (r, y);
        }, depth: 1.0f, arcFrom: MathF.PI / 2 + 0.55f, arcTo: MathF.PI / 2 + MathF.Tau - 0.55f,
        shade: (u, v, p) => new Color(0.8f + 0.2f * u, 0.8f + 0.2f * u, 0.8f + 0.2f * u, 1));
        return s.ToMesh("NunVeil");
    }

    /// <summary>A wide sleeve hanging from the shoulder (y 0) to a bell-shaped cuff (y −0.58).</summary>
    public static Mesh NunSleeve()
    {
        var s = new Sculpt().Lathe(10, 16, (u, th) =>
        {
            float down = 1 - u;
            float r = 0.065f + 0.06f * MathF.Pow(down, 2.2f) + 0.006f * MathF.Sin(5 * th) * down;
            return (r, -0.58f * down);
        });
        return s.ToMesh("NunSleeve");
    }

    /// <summary>A long, thin, bony hand hanging from the wrist (y 0): palm and five fingers, slightly curled.</summary>
    public static Mesh NunHand()
    {
        var s = new Sculpt();
        s.Blob(new Vector3(0, -0.055f, 0), new Vector3(0.036f, 0.055f, 0.016f), 6, 10);
        float[] xs = [-0.027f, -0.009f, 0.009f, 0.026f];
        float[] lens = [0.085f, 0.1f, 0.095f, 0.075f];
        for (int f = 0; f < 4; f++)
        {
            var knuckle = new Vector3(xs[f], -0.105f, 0.002f);
            var mid = knuckle + new Vector3(xs[f] * 0.08f, -lens[f] * 0.55f, 0.012f);
            var tip = mid + new Vector3(0, -lens[f] * 0.45f, 0.022f);
            s.Tube(knuckle, mid, t => 0.0075f - 0.001f * t, 2, 5);
            s.Tube(mid, tip, t => 0.0065f - 0.0035f * t, 2, 5);
        }
        var thumbBase = new Vector3(-0.034f, -0.04f, 0.01f);
        s.Tube(thumbBase, thumbBase + new Vector3(-0.02f, -0.05f, 0.03f), t => 0.009f - 0.004f * t, 2, 5);
        return s.ToMesh("NunHand");
    }

    /// <summary>The hand that holds the torch: the long fingers closed round the stick, the thumb over them.</summary>
    public static Mesh NunHandGrip()
    {
        var s = new Sculpt();
        s.Blob(new Vector3(0, -0.05f, 0), new Vector3(0.034f, 0.05f, 0.017f), 6, 10);
        for (int f = 0; f < 4; f++)
        {
            float x = -0.026f + f * 0.0175f;
            var knuckle = new Vector3(x, -0.095f, 0.008f);
            var a = knuckle + new Vector3(0, -0.02f, 0.03f);
            var b = a + new Vector3(0, 0.025f, 0.02f);
            var c = b + new Vector3(0, 0.03f, -0.012f);
            s.Tube(knuckle, a, _ => 0.0075f, 1, 5);
            s.Tube(a, b, _ => 0.007f, 1, 5);
            s.Tube(b, c, t => 0.0065f - 0.003f * t, 1, 5);
        }
        s.Tube(new Vector3(-0.032f, -0.04f, 0.012f), new Vector3(-0.012f, -0.085f, 0.05f), t => 0.0085f - 0.003f * t, 2, 5);
        return s.ToMesh("NunHandGrip");
    }

    // ---------------------------------------------------------------- the skeleton

    /// <summary>The skull (without the jaw): a cranium, the brow ridge over two deep round orbits, the nasal hole, cheekbones and the upper teeth.</summary>
    public static Mesh Skull()
    {
        var eyeL = new Vector2(-0.032f, 0.0f);
        var eyeR = new Vector2(0.032f, 0.0f);
        var s = new Sculpt().Blob(new Vector3(0, 0.02f, -0.01f), new Vector3(0.078f, 0.09f, 0.1f), 16, 22, (p, n) =>
        {
            var q = p;
            float front = MathF.Max(0, n.Z);
            // the face of the skull is flatter and narrower than the cranium
            q.Z = q.Z > 0 ? q.Z * 0.82f : q.Z;
            q.X *= 1 - 0.18f * Smooth(0.0f, -0.08f, q.Y);
            float orb = Orbit(q, eyeL) + Orbit(q, eyeR);
            q.Z -= 0.035f * orb * front;
            float nose = Gauss(q.X, 0.01f) * Gauss(q.Y + 0.04f, 0.012f);
            q.Z -= 0.02f * nose * front;
            return q;
        }, (u, v, p) =>
        {
            float orb = Orbit(p - new Vector3(0, 0.02f, 0), eyeL) + Orbit(p - new Vector3(0, 0.02f, 0), eyeR);
            float nose = Gauss(p.X, 0.01f) * Gauss(p.Y + 0.02f, 0.014f);
            float k = 1 - 0.9f * Math.Min(1, orb * 1.2f) - 0.8f * nose;
            float stain = 0.9f + 0.1f * Hash(p.X * 31 + p.Y * 17 + p.Z * 11);
            return new Color(k * stain, k * stain * 0.97f, k * stain * 0.88f, 1);
        });
        // upper teeth: a row of small blocks under the nose
        for (int t = -3; t <= 3; t++)
        {
            float x = t * 0.011f;
            float z = 0.074f - t * t * 0.0016f;
            s.Blob(new Vector3(x, -0.058f, z), new Vector3(0.0055f, 0.009f, 0.005f), 3, 4);
        }
        return s.ToMesh("Skull");
    }

    private static float Orbit(Vector3 p, Vector2 eye)
    {
        float dx = (p.X - eye.X) / 0.024f, dy = (p.Y - eye.Y) / 0.022f;
        return MathF.Exp(-(dx * dx + dy * dy) * 1.2f);
    }

    /// <summary>The lower jaw, hinged at its back (the object's origin), with its teeth.</summary>
    public static Mesh SkullJaw()
    {
        var s = new Sculpt();
        // a U of bone from hinge to hinge
        const int n = 10;
        for (int i = 0; i < n; i++)
        {
            float a0 = MathF.PI * i / n, a1 = MathF.PI * (i + 1) / n;
            var p0 = new Vector3(-0.05f * MathF.Cos(a0), -0.035f * MathF.Sin(a0), 0.075f * MathF.Sin(a0));
            var p1 = new Vector3(-0.05f * MathF.Cos(a1), -0.035f * MathF.Sin(a1), 0.075f * MathF.Sin(a1));
            s.Tube(p0, p1, _ => 0.011f, 1, 5);
        }
        for (int t = -3; t <= 3; t++)
        {
            float x = t * 0.01f;
            float z = 0.07f - t * t * 0.0016f;
            s.Blob(new Vector3(x, -0.022f, z), new Vector3(0.005f, 0.008f, 0.0045f), 3, 4);
        }
        return s.ToMesh("SkullJaw");
    }

    /// <summary>The ribcage: the sternum in front and seven pairs of ribs curving back to the spine, from the collar (y 0.38) down (y 0).</summary>
    public static Mesh Ribcage()
    {
        var s = new Sculpt();
        s.Tube(new Vector3(0, 0.36f, 0.12f), new Vector3(0, 0.12f, 0.135f), _ => 0.014f, 3, 6);
        for (int r = 0; r < 7; r++)
        {
            float y = 0.34f - r * 0.045f;
            float width = 0.12f + 0.035f * MathF.Sin(MathF.PI * (r + 1) / 8f);
            float depth = 0.1f + 0.02f * MathF.Sin(MathF.PI * (r + 1) / 8f);
            for (int side = -1; side <= 1; side += 2)
            {
                Vector3? prev = null;
                for (int k = 0; k <= 6; k++)
                {
                    float a = MathF.PI * k / 6; // 0 at the spine behind, π at the sternum
                    var p = new Vector3(side * width * MathF.Sin(a), y - 0.03f * MathF.Sin(a * 0.5f), -0.03f - depth * MathF.Cos(a) * 0.9f + 0.05f);
                    if (prev is { } q) s.Tube(q, p, _ => 0.008f, 1, 3);
                    prev = p;
                }
            }
        }
        // the collarbones
        s.Tube(new Vector3(-0.17f, 0.39f, 0.03f), new Vector3(0, 0.37f, 0.1f), _ => 0.009f, 2, 5);
        s.Tube(new Vector3(0.17f, 0.39f, 0.03f), new Vector3(0, 0.37f, 0.1f), _ => 0.009f, 2, 5);
        return s.ToMesh("Ribcage");
    }

    /// <summary>The spine from the pelvis (y 0) to the skull (y 0.62): a column of knobbed vertebrae.</summary>
    public static Mesh Spine()
    {
        var s = new Sculpt();
        for (int i = 0; i < 11; i++)
        {
            float y = 0.02f + i * 0.056f;
            float z = -0.03f * MathF.Sin(MathF.PI * i / 10f);
            s.Blob(new Vector3(0, y, z), new Vector3(0.024f, 0.02f, 0.021f), 3, 6);
            s.Tube(new Vector3(0, y, z - 0.01f), new Vector3(0, y - 0.01f, z - 0.04f), _ => 0.006f, 1, 4);
        }
        return s.ToMesh("Spine");
    }

    /// <summary>The pelvis: two flaring hip blades and the sacrum between them.</summary>
    public static Mesh SkeletPelvis()
    {
        var s = new Sculpt();
        for (int side = -1; side <= 1; side += 2)
            s.Blob(new Vector3(side * 0.085f, 0.03f, 0), new Vector3(0.07f, 0.055f, 0.025f), 6, 10,
                (p, n) => p + new Vector3(side * 0.02f * n.Y, 0, -0.02f * n.X * side));
        s.Blob(new Vector3(0, 0.0f, -0.03f), new Vector3(0.035f, 0.06f, 0.025f), 6, 8);
        s.Tube(new Vector3(-0.1f, -0.03f, 0.04f), new Vector3(0.1f, -0.03f, 0.04f), _ => 0.012f, 3, 6);
        return s.ToMesh("SkeletPelvis");
    }

    /// <summary>A long bone of unit length hanging down from its origin (y 0 to −1), knobbed at both ends; scaled per limb.</summary>
    public static Mesh LongBone()
    {
        var s = new Sculpt().Lathe(10, 8, (u, th) =>
        {
            // u 0 at the lower end
            float shaft = 0.26f;
            float knob = 0.5f * (Gauss(u - 0.05f, 0.05f) + Gauss(u - 0.95f, 0.05f));
            return (MathF.Max(0.02f, shaft + knob * 0.4f) * (u is 0 or 1 ? 0.2f : 1f), -1 + u);
        });
        return s.ToMesh("LongBone");
    }

    /// <summary>A bony hand hanging from the wrist (y 0): carpals and four long fingers.</summary>
    public static Mesh BoneHand()
    {
        var s = new Sculpt();
        s.Blob(new Vector3(0, -0.02f, 0), new Vector3(0.03f, 0.025f, 0.013f), 5, 8);
        for (int f = 0; f < 4; f++)
        {
            float x = -0.024f + f * 0.016f;
            var a = new Vector3(x, -0.04f, 0);
            var b = a + new Vector3(x * 0.1f, -0.05f, 0.01f);
            var c = b + new Vector3(0, -0.04f, 0.02f);
            s.Tube(a, b, _ => 0.005f, 2, 5);
            s.Tube(b, c, t => 0.0045f - 0.002f * t, 2, 5);
        }
        return s.ToMesh("BoneHand");
    }

    /// <summary>A bony foot from the ankle (origin): heel, five toes forward (+z).</summary>
    public static Mesh BoneFoot()
    {
        var s = new Sculpt();
        s.Blob(new Vector3(0, -0.02f, -0.02f), new Vector3(0.03f, 0.025f, 0.04f), 5, 8);
        for (int t = 0; t < 5; t++)
        {
            float x = -0.03f + t * 0.015f;
            s.Tube(new Vector3(x * 0.6f, -0.03f, 0.02f), new Vector3(x, -0.045f, 0.13f - MathF.Abs(x) * 0.6f), _ => 0.0065f, 3, 5);
        }
        return s.ToMesh("BoneFoot");
    }

    // ---------------------------------------------------------------- the monk's own hand

    /// <summary>
    /// The monk's right hand closed round a handle that runs up through its middle (the origin): four
    /// fingers wrapped round the front, the thumb over them, the heel of the hand and the wrist behind.
    /// </summary>
    public static Mesh MonkFist()
    {
        var s = new Sculpt();
        var skin = new Color(1f, 1f, 1f, 1f);
        var knuckle = new Color(0.93f, 0.84f, 0.8f, 1f);
        s.Blob(new Vector3(0.026f, -0.004f, -0.018f), new Vector3(0.03f, 0.05f, 0.03f), 10, 14);
        const float grip = 0.027f;
        for (int k = 0; k < 4; k++)
        {
            float y = 0.03f - k * 0.02f;
            float r = 0.0105f - k * 0.0006f;
            float[] at = [-25f, 45f, 115f, 190f];
            for (int j = 0; j < 3; j++)
            {
                float a0 = at[j] * MathF.PI / 180f, a1 = at[j + 1] * MathF.PI / 180f;
                var p0 = Around(a0, grip + (j == 0 ? 0.008f : 0.002f), y);
                var p1 = Around(a1, grip + (j == 2 ? -0.004f : 0.002f), y - 0.002f);
                s.Tube(p0, p1, _ => r * (j == 2 ? 0.85f : 1f), 1, 6, j == 0 ? knuckle : skin);
            }
        }
        // the thumb lies over the first finger
        s.Tube(new Vector3(-0.012f, 0.028f, -0.03f), new Vector3(-0.022f, 0.042f, 0.006f), t => 0.012f - 0.002f * t, 3, 8, skin);
        s.Tube(new Vector3(-0.022f, 0.042f, 0.006f), new Vector3(-0.008f, 0.046f, 0.026f), t => 0.01f - 0.003f * t, 3, 8, skin);
        // the wrist, back and down into the sleeve
        s.Tube(new Vector3(0.026f, -0.02f, -0.03f), new Vector3(0.03f, -0.045f, -0.1f), t => 0.025f + 0.003f * t, 4, 12, skin);
        return s.ToMesh("MonkFist");
    }

    /// <summary>The monk's wide sleeve of coarse wool over the forearm, from the wrist back out of the view, in folds.</summary>
    public static Mesh MonkSleeve()
    {
        var s = new Sculpt();
        s.Tube(new Vector3(0.03f, -0.032f, -0.075f), new Vector3(0.036f, -0.17f, -0.36f),
            (t, a) => (0.042f + 0.028f * t) * (1f + 0.09f * MathF.Sin(5 * a + 3 * t) + 0.05f * MathF.Sin(11 * a)), 8, 20, Color.White);
        return s.ToMesh("MonkSleeve");
    }
}
