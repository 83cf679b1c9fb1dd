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
}
