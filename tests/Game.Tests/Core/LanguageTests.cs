using System.Globalization;
using Deadwave.Game.Core;

namespace Deadwave.Game.Tests.Core;

public sealed class LanguageTests
{
    [Theory]
    [InlineData(null, "ru-RU", "Ru")]
    [InlineData(null, "ru", "Ru")]
    [InlineData(null, "en-US", "En")]
    [InlineData(null, "de-DE", "En")]
    [InlineData("en", "ru-RU", "En")]
    [InlineData("ru_RU.UTF-8", "en-US", "Ru")]
    [InlineData("Ru", "en-US", "Ru")]
    [InlineData("Russian", "en-US", "Ru")]
    [InlineData("fr", "ru-RU", "En")]
    public void TheChosenLanguageWinsOverTheSystemOne(string? chosen, string system, string expected) =>
        Assert.Equal(expected, GameLanguage.Resolve(chosen, CultureInfo.GetCultureInfo(system)));
}
