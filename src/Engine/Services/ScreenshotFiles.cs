using System.Globalization;

namespace Deadwave.Engine;

/// <summary>Names of the screenshots the screenshot key saves, one file per shot.</summary>
public static class ScreenshotFiles
{
    /// <summary>
    /// A path in <paramref name="folder"/> that no file holds yet, named for <paramref name="taken"/>
    /// to the millisecond ("deadwave-20261224-061502-123.png"); when that name is taken, as by a
    /// shot in the same millisecond or a clock set back, "-2", "-3"... follow it, so a shot never
    /// overwrites another.
    /// </summary>
    public static string Next(string folder, DateTime taken)
    {
        var stem = "deadwave-" + taken.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, stem + ".png");
        for (var n = 2; File.Exists(path); n++) path = Path.Combine(folder, stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ".png");
        return path;
    }
}
