/*
 * Checks which language is derived from the POSIX locale variables, using a lookup function in
 * place of the real process environment. LC_ALL outranks LC_MESSAGES, which outranks LANG, and
 * empty values are passed over. A LANGUAGE list goes before them, skipping entries it cannot
 * match, but has no effect when the locale is C, POSIX or unset.
 */
using Splotch.Engine.Runtime;

namespace Splotch.Engine.Tests.Device;

public sealed class SystemLocaleTests
{
    /// <summary>Environment values as "NAME=value" pairs separated by spaces, and the language they name.</summary>
    [Theory]
    [InlineData("LANG=ru_RU.UTF-8", SystemLanguage.Russian)]
    [InlineData("LANG=ru", SystemLanguage.Russian)]
    [InlineData("LANG=en_GB.UTF-8", SystemLanguage.English)]
    [InlineData("LANG=uk_UA.UTF-8", SystemLanguage.Ukrainian)]
    [InlineData("LANG=be_BY.UTF-8", SystemLanguage.Belarusian)]
    [InlineData("LANG=pt_BR.ISO-8859-1@euro", SystemLanguage.Portuguese)]
    [InlineData("LANG=tlh_KX.UTF-8", SystemLanguage.Unknown)]
    [InlineData("LC_ALL=ru_RU.UTF-8 LANG=en_US.UTF-8", SystemLanguage.Russian)]
    [InlineData("LC_MESSAGES=ru_RU.UTF-8 LANG=en_US.UTF-8", SystemLanguage.Russian)]
    [InlineData("LC_ALL=de_DE.UTF-8 LC_MESSAGES=ru_RU.UTF-8 LANG=ru_RU.UTF-8", SystemLanguage.German)]
    [InlineData("LC_ALL= LC_MESSAGES= LANG=ru_RU.UTF-8", SystemLanguage.Russian)]
    [InlineData("LANGUAGE=ru:en LANG=en_US.UTF-8", SystemLanguage.Russian)]
    [InlineData("LANGUAGE=tlh:ru_RU:en LC_ALL=en_US.UTF-8", SystemLanguage.Russian)]
    [InlineData("LANGUAGE=en LANG=ru_RU.UTF-8", SystemLanguage.English)]
    [InlineData("LANGUAGE=tlh LANG=ru_RU.UTF-8", SystemLanguage.Russian)]
    [InlineData("LC_ALL=C LANG=ru_RU.UTF-8", SystemLanguage.English)]
    [InlineData("LANGUAGE=ru LANG=C.UTF-8", SystemLanguage.English)]
    [InlineData("LANGUAGE=ru LANG=POSIX", SystemLanguage.English)]
    [InlineData("LANGUAGE=ru", SystemLanguage.English)]
    [InlineData("", SystemLanguage.English)]
    public void The_locale_variables_name_the_language_in_their_order_of_precedence(string environment, SystemLanguage expected)
    {
        // Dropping empty pieces turns the empty case into no variables at all. Splitting at the
        // first '=' keeps "LC_ALL=" as a name with an empty value, so set-but-empty is tested
        // apart from unset.
        var variables = environment.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('=', 2))
            .ToDictionary(pair => pair[0], pair => pair[1]);

        // An unset name yields null here.
        Assert.Equal(expected, SystemLocale.LanguageOf(name => variables.GetValueOrDefault(name)));
    }
}
