/*
 * Checks how advert settings are built from configuration text: good values are parsed into typed
 * fields, while a bad one is logged as a warning and its default kept, without throwing. The log
 * is collected in memory so that its lines can be checked.
 */
using Microsoft.Extensions.Logging;

namespace Deadwave.Engine.Tests.Services;

public sealed class HouseAdSettingsTests
{
    [Fact]
    public void SettingsAreReadFromTheConfiguration()
    {
        var config = RemoteConfig.FromValues(new Dictionary<string, string?>
        {
            ["ads:loadDelay"] = "0.25",
            ["ads:failureRate"] = "0.3",
            ["ads:countdown"] = "7",
            ["ads:seed"] = "42",
            ["ads:failUnits"] = "a, b",
        });
        var log = new LogLines();
        var s = HouseAdSettings.From(config, log);
        // Rounded to three places so that a tiny parsing error can't fail the match with 0.3.
        Assert.Equal((0.25f, 0.3, 7f, (int?)42), (s.LoadDelay, Math.Round(s.FailureRate, 3), s.Countdown, s.Seed));
        // Sorted so that the order of the collection doesn't matter. The space in "a, b" must not
        // end up in the second name.
        Assert.Equal(["a", "b"], s.FailingUnits.Order());
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("ads:failureRate", "2")]
    [InlineData("ads:failureRate", "half")]
    [InlineData("ads:loadDelay", "-1")]
    [InlineData("ads:countdown", "NaN")]
    [InlineData("ads:seed", "x")]
    public void ABadValueIsLoggedAndTheDefaultKept(string key, string value)
    {
        var log = new LogLines();
        var s = HouseAdSettings.From(RemoteConfig.FromValues(new Dictionary<string, string?> { [key] = value }), log);
        var d = new HouseAdSettings();
        // Compares all four fields, so a bad value must not disturb its neighbours either. NaN is
        // a case of its own because .NET can parse it as a number.
        Assert.Equal((d.LoadDelay, d.FailureRate, d.Countdown, d.Seed), (s.LoadDelay, s.FailureRate, s.Countdown, s.Seed));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(key, StringComparison.Ordinal) && l.Text.Contains(value, StringComparison.Ordinal));
    }
}
