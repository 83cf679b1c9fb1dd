using Raylib_cs;

namespace Deadwave.Desktop;

/// <summary>Tells a picture with something drawn on it from a blank or single-colour one (the window smoke check).</summary>
internal static unsafe class ScreenshotCheck
{
    /// <summary>Share of pixels that may hold the most common colour; the rest must be something drawn.</summary>
    private const double MaxDominantShare = 0.97;
    private const int MinDistinctColours = 16;

    public static (bool Ok, string Why) Check(string path)
    {
        if (!File.Exists(path)) return (false, "no screenshot was written");
        var image = Raylib.LoadImage(path);
        try
        {
            if (image.Width == 0 || image.Height == 0) return (false, "the screenshot is empty");
            var colours = Raylib.LoadImageColors(image);
            try
            {
                return Judge(colours, image.Width * image.Height);
            }
            finally
            {
                Raylib.UnloadImageColors(colours);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static unsafe (bool, string) Judge(Color* pixels, int count)
    {
        var histogram = new Dictionary<int, int>();
        for (var i = 0; i < count; i++)
        {
            var c = pixels[i];
            var key = (c.R << 16) | (c.G << 8) | c.B;
            histogram[key] = histogram.GetValueOrDefault(key) + 1;
        }
        var dominant = histogram.Values.Max() / (double)count;
        if (histogram.Count < MinDistinctColours) return (false, $"only {histogram.Count} colours in the picture");
        if (dominant > MaxDominantShare) return (false, $"{dominant:P1} of the picture is one colour");
        return (true, $"{histogram.Count} colours, the commonest covers {dominant:P1}");
    }
}
