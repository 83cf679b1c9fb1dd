using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Deadwave.Engine;

/// <summary>
/// How the house-advert network behaves: how long a load takes, how often it fails, how long an
/// advert counts down before it may be closed. Read from the remote configuration under "ads:".
/// </summary>
public sealed class HouseAdSettings
{
    /// <summary>Seconds from a load request to its loaded or failed event.</summary>
    public float LoadDelay { get; set; } = 0.5f;

    /// <summary>Share of loads that fail, 0 to 1.</summary>
    public double FailureRate { get; set; }

    /// <summary>Units whose every load fails, whatever the failure rate.</summary>
    public HashSet<string> FailingUnits { get; } = new(StringComparer.Ordinal);

    /// <summary>Seconds an advert plays before it pays its reward and may be closed.</summary>
    public float Countdown { get; set; } = 5f;

    /// <summary>Seed of the failure draws; null draws from the shared generator.</summary>
    public int? Seed { get; set; }

    public static HouseAdSettings From(RemoteConfig config, ILogger log)
    {
        var s = new HouseAdSettings();
        s.LoadDelay = Number(config, "ads:loadDelay", s.LoadDelay, 0, 600, log);
        s.FailureRate = Number(config, "ads:failureRate", (float)s.FailureRate, 0, 1, log);
        s.Countdown = Number(config, "ads:countdown", s.Countdown, 0, 600, log);
        var seed = config.GetString("ads:seed");
        if (seed is not null)
        {
            if (int.TryParse(seed, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) s.Seed = n;
            else log.LogWarning("Setting ads:seed is '{Value}', not a whole number; failures are drawn at random", seed);
        }
        foreach (var unit in (config.GetString("ads:failUnits") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            s.FailingUnits.Add(unit);
        return s;
    }

    private static float Number(RemoteConfig config, string key, float fallback, float min, float max, ILogger log)
    {
        var text = config.GetString(key);
        if (text is null) return fallback;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) && v >= min && v <= max) return v;
        log.LogWarning("Setting {Key} is '{Value}', not a number from {Min} to {Max}; using {Fallback}", key, text, min, max, fallback);
        return fallback;
    }
}
