/*
 * Checks how a language name, locale code or culture becomes the En or Ru section of the text
 * table, and how text lookups use the result. Russian in its various spellings gives Ru; the other
 * inputs tried, empty and null included, give En. The device language decides until
 * General.Language is set.
 */
using System.Globalization;
using Deadwave.Engine;
using Deadwave.Game.Core;

namespace Deadwave.Game.Tests.Core;

public sealed class LanguageTests
{
    [Theory]
    [InlineData("Russian", "Ru")]
    [InlineData("English", "En")]
    [InlineData("German", "En")]
    [InlineData("ru", "Ru")]
    [InlineData("ru_RU.UTF-8", "Ru")]
    [InlineData("Ru", "Ru")]
    [InlineData("en", "En")]
    [InlineData("", "En")]
    [InlineData(null, "En")]
    public void RussianGivesTheRuSection(string? language, string expected) =>
        Assert.Equal(expected, GameLanguage.Resolve(language));

    [Theory]
    [InlineData("ru-RU", "Ru")]
    [InlineData("en-US", "En")]
    public void TheSystemCultureDecidesUntilTheHostOverridesIt(string culture, string expected)
    {
        // Both Resolve overloads must agree: one takes the language name the device reports, the
        // other the culture itself.
        Assert.Equal(expected, GameLanguage.Resolve(DeviceInfo.LanguageOf(CultureInfo.GetCultureInfo(culture))));
        Assert.Equal(expected, GameLanguage.Resolve(CultureInfo.GetCultureInfo(culture)));
    }

    [Theory]
    [InlineData("Russian", "Волна")]
    [InlineData("English", "Wave")]
    public void TextLookupsUseTheDeviceLanguage(string device, string wave)
    {
        var rt = Content.GameContent.NewRuntime();
        rt.Device.SystemLanguage = device;
        Assert.Equal(wave, rt.General.GetText(19));
        Assert.Null(rt.General.GetText(99999));
    }

    [Fact]
    public void TextsFollowALanguageChosenDuringTheRun()
    {
        // Captions are looked up every frame and kept; the settings panel's choice must still show at once.
        var rt = Content.GameContent.NewRuntime();
        rt.Device.SystemLanguage = "English";
        // This lookup must come before the switch, so that an English text is already kept and a
        // stale one would show.
        Assert.Equal("Wave", rt.General.GetText(19));
        // The device stays on English, so the Russian text below can only come from this choice.
        rt.General.Language = "Ru";
        Assert.Equal("Волна", rt.General.GetText(19));
        Assert.Null(rt.General.GetText(99999));
        rt.General.Language = "En";
        Assert.Equal("Wave", rt.General.GetText(19));
    }
}
