/*
 * Checks how a locale name becomes a language name: encoding, modifier and the kind of separator
 * make no difference, the region decides between the two Chinese scripts, C and POSIX count as
 * English, and an unrecognised code gives Unknown.
 */
using Morrowveil.Engine;

namespace Morrowveil.Tests.App;

public class SystemLanguageTests
{
    [Theory]
    [InlineData("ru_RU.UTF-8", "Russian")]
    [InlineData("de_DE@euro", "German")]
    [InlineData("pt_BR", "Portuguese")]
    [InlineData("ja_JP.eucJP", "Japanese")]
    [InlineData("ko-KR", "Korean")]
    [InlineData("zh_CN.UTF-8", "ChineseSimplified")]
    [InlineData("zh_SG", "ChineseSimplified")]
    [InlineData("zh_TW.UTF-8", "ChineseTraditional")]
    [InlineData("C", "English")]
    [InlineData("POSIX", "English")]
    [InlineData("en_GB.UTF-8", "English")]
    [InlineData("xx_XX", "Unknown")]
    public void The_locale_gives_the_language_name_as_engines_spell_it(string locale, string language)
    {
        Assert.Equal(language, SystemLanguages.FromLocale(locale));
    }
}
