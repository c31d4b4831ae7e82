namespace Morrowveil.Engine;

/// <summary>
/// The loaded files of a <see cref="FontAsset"/>: for each character the first face that has it, with
/// its advance; vertical metrics come from the primary face. The primary file is read at once; a
/// fallback file (several megabytes for the East Asian scripts) only when a text first needs a
/// character that the faces before it lack.
/// </summary>
public sealed class FontFaces
{
    private readonly Dictionary<int, int> _faceOf = new();
    private readonly TrueTypeFont?[] _faces;
    private readonly Func<TrueTypeFont?>?[] _pending;

    /// <param name="primary">The face read first for every character.</param>
    /// <param name="fallbacks">Reads each fallback face in order when it is first needed (null: the file cannot be read).</param>
    public FontFaces(TrueTypeFont primary, IReadOnlyList<Func<TrueTypeFont?>> fallbacks)
    {
        _faces = new TrueTypeFont?[1 + fallbacks.Count];
        _pending = new Func<TrueTypeFont?>?[_faces.Length];
        _faces[0] = primary;
        for (int i = 0; i < fallbacks.Count; i++) _pending[i + 1] = fallbacks[i];
    }

    /// <summary>Faces of the font, the primary and the fallbacks, read or not.</summary>
    public int Count => _faces.Length;
    public TrueTypeFont Primary => _faces[0]!;

    /// <summary>The face at this index, read now if it was not yet; null when its file cannot be read.</summary>
    public TrueTypeFont? Face(int index)
    {
        var load = _pending[index];
        if (load != null)
        {
            _pending[index] = null;
            _faces[index] = load();
        }
        return _faces[index];
    }

    /// <summary>Whether the face at this index has been read (or tried).</summary>
    public bool IsRead(int index) => _pending[index] == null;

    /// <summary>Baseline-to-baseline distance of the primary face, in ems.</summary>
    public float LineHeightEm => (Primary.Ascent - Primary.Descent + Primary.LineGap) / (float)Primary.UnitsPerEm;
    /// <summary>Line top to baseline of the primary face, in ems (half the line gap sits above the ascent).</summary>
    public float AscentEm => (Primary.Ascent + Primary.LineGap * 0.5f) / Primary.UnitsPerEm;

    /// <summary>The index of the face that draws a character, or -1 when none has it.</summary>
    public int FaceOf(int codepoint)
    {
        if (_faceOf.TryGetValue(codepoint, out var f)) return f;
        f = -1;
        for (int i = 0; i < _faces.Length; i++)
            if (Face(i)?.HasGlyph(codepoint) == true) { f = i; break; }
        _faceOf[codepoint] = f;
        return f;
    }

    /// <summary>Advance of a character in ems; a character no face has advances by the primary's missing-glyph box.</summary>
    public float AdvanceEm(int codepoint)
    {
        int f = FaceOf(codepoint);
        return f < 0 ? Primary.AdvanceWidth(0) / (float)Primary.UnitsPerEm : Face(f)!.AdvanceEm(codepoint);
    }
}
