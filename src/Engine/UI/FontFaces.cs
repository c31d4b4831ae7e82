namespace Morrowveil.Engine;

/// <summary>
/// The loaded files of a <see cref="FontAsset"/>: for each character the first face that has it, with
/// its advance; vertical metrics come from the primary face.
/// </summary>
public sealed class FontFaces
{
    private readonly Dictionary<int, int> _faceOf = new();

    public FontFaces(IReadOnlyList<TrueTypeFont> faces)
    {
        if (faces.Count == 0) throw new ArgumentException("a font needs at least one face", nameof(faces));
        Faces = faces;
    }

    public IReadOnlyList<TrueTypeFont> Faces { get; }
    public TrueTypeFont Primary => Faces[0];

    /// <summary>Baseline-to-baseline distance of the primary face, in ems.</summary>
    public float LineHeightEm => (Primary.Ascent - Primary.Descent + Primary.LineGap) / (float)Primary.UnitsPerEm;
    /// <summary>Line top to baseline of the primary face, in ems (half the line gap sits above the ascent).</summary>
    public float AscentEm => (Primary.Ascent + Primary.LineGap * 0.5f) / Primary.UnitsPerEm;

    /// <summary>The index of the face that draws a character, or -1 when none has it.</summary>
    public int FaceOf(int codepoint)
    {
        if (_faceOf.TryGetValue(codepoint, out var f)) return f;
        f = -1;
        for (int i = 0; i < Faces.Count; i++)
            if (Faces[i].HasGlyph(codepoint)) { f = i; break; }
        _faceOf[codepoint] = f;
        return f;
    }

    /// <summary>Advance of a character in ems; a character no face has advances by the primary's missing-glyph box.</summary>
    public float AdvanceEm(int codepoint)
    {
        int f = FaceOf(codepoint);
        return f < 0 ? Primary.AdvanceWidth(0) / (float)Primary.UnitsPerEm : Faces[f].AdvanceEm(codepoint);
    }
}
