namespace Morrowveil.Engine;

/// <summary>
/// Measures without font files: a space is 0.3 em, a CJK or Hangul character 1 em, any other character
/// 0.55 em; lines are 1.2 em apart. Layout in the headless host uses it, so tests do not depend on fonts.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static ApproximateTextMeasurer Instance { get; } = new();

    public float Advance(FontAsset? font, int codepoint, float fontSize) =>
        fontSize * (codepoint == ' ' ? 0.3f : TextLayout.IsWide(codepoint) ? 1f : 0.55f);

    public float LineHeight(FontAsset? font, float fontSize) => fontSize * 1.2f;

    public float Ascent(FontAsset? font, float fontSize) => fontSize * 0.95f;
}
