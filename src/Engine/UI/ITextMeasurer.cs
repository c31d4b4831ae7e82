namespace Morrowveil.Engine;

/// <summary>
/// Measures characters for text layout. Every value is in the same units as the font size (canvas units
/// for labels). The headless host approximates; the desktop host measures with the font files.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>How far the pen moves after the character.</summary>
    float Advance(FontAsset? font, int codepoint, float fontSize);

    /// <summary>The distance from one baseline to the next.</summary>
    float LineHeight(FontAsset? font, float fontSize);

    /// <summary>The distance from the top of a line to its baseline.</summary>
    float Ascent(FontAsset? font, float fontSize);
}
