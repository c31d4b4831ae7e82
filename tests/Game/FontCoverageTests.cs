/*
 * Loads the UI font's faces and looks up each codepoint of the game texts in them; those for which
 * FaceOf returns a negative index are listed as U+ codes on failure.
 */
using Morrowveil.Engine;
using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

[Collection("Game")]
public class FontCoverageTests
{
    [Fact]
    public void Every_character_of_the_game_texts_is_in_one_of_the_label_font_files()
    {
        var assets = new AssetDatabase(RuntimeOptions.DefaultAssetRoot(), new TypeRegistry(Array.Empty<System.Reflection.Assembly>()));
        var faces = new FontMetricsMeasurer(assets).Faces(FontAsset.Load(assets, GameModule.UiFont))!;
        var missing = TextGlyphs.AllCodepoints().Where(c => faces.FaceOf(c) < 0).Select(c => $"U+{c:X4}");
        Assert.Empty(missing);
    }
}
