using System.Numerics;
using IconSheet = Deadwave.Engine.IconSheet;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Deadwave.Desktop.Ui;

/// <summary>
/// Paints the rich-text icon sheet from simple shapes, one 64-pixel cell per icon in the order
/// <see cref="IconSheet"/> numbers them. The committed ui/icons.png is this painter's output; the
/// renderer paints in memory when the file is missing.
/// </summary>
public static class IconSheetPainter
{
    public static Image Paint()
    {
        var image = Raylib.GenImageColor(IconSheet.Width, IconSheet.Height, new RColor(0, 0, 0, 0));
        for (var i = 0; i < IconSheet.Count; i++)
        {
            var area = IconSheet.Area(i)!.Value;
            PaintIcon(ref image, i, new Vector2(area.X, area.Y));
        }
        return image;
    }

    /// <summary>Writes the sheet to <paramref name="path"/>; true when it was written.</summary>
    public static bool Export(string path)
    {
        var image = Paint();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        return ok;
    }

    private static void PaintIcon(ref Image img, int index, Vector2 o)
    {
        var c = o + new Vector2(32, 32);
        switch (index)
        {
            case 0: // Gold: a coin with a rim and a stamped square
                Circle(ref img, c, 27, new RColor(150, 105, 10, 255));
                Circle(ref img, c, 23, new RColor(250, 200, 40, 255));
                Circle(ref img, c, 17, new RColor(230, 170, 20, 255));
                Raylib.ImageDrawRectangle(ref img, (int)c.X - 6, (int)c.Y - 10, 12, 20, new RColor(255, 225, 90, 255));
                break;
            case 1: // Wood: a log seen from the side, rings on its end
                Raylib.ImageDrawRectangle(ref img, (int)o.X + 8, (int)o.Y + 20, 40, 26, new RColor(120, 72, 30, 255));
                Raylib.ImageDrawRectangle(ref img, (int)o.X + 8, (int)o.Y + 24, 40, 3, new RColor(95, 55, 22, 255));
                Raylib.ImageDrawRectangle(ref img, (int)o.X + 8, (int)o.Y + 36, 40, 3, new RColor(95, 55, 22, 255));
                Circle(ref img, o + new Vector2(48, 33), 14, new RColor(200, 150, 90, 255));
                Circle(ref img, o + new Vector2(48, 33), 9, new RColor(170, 115, 60, 255));
                Circle(ref img, o + new Vector2(48, 33), 4, new RColor(200, 150, 90, 255));
                break;
            case 2: // Stone: a heap of grey boulders
                Circle(ref img, o + new Vector2(22, 40), 15, new RColor(105, 105, 110, 255));
                Circle(ref img, o + new Vector2(42, 40), 14, new RColor(125, 125, 130, 255));
                Circle(ref img, o + new Vector2(32, 24), 14, new RColor(150, 150, 155, 255));
                Circle(ref img, o + new Vector2(28, 20), 4, new RColor(190, 190, 195, 255));
                break;
            case 3: // Steel: a bar of metal with a bright top face
                Raylib.ImageDrawTriangle(ref img, o + new Vector2(14, 26), o + new Vector2(6, 46), o + new Vector2(58, 46), new RColor(110, 125, 140, 255));
                Raylib.ImageDrawTriangle(ref img, o + new Vector2(14, 26), o + new Vector2(58, 46), o + new Vector2(50, 26), new RColor(110, 125, 140, 255));
                Raylib.ImageDrawTriangle(ref img, o + new Vector2(14, 26), o + new Vector2(50, 26), o + new Vector2(44, 16), new RColor(185, 200, 215, 255));
                Raylib.ImageDrawTriangle(ref img, o + new Vector2(14, 26), o + new Vector2(44, 16), o + new Vector2(20, 16), new RColor(185, 200, 215, 255));
                break;
            case 4: // Titan: a violet crystal
                Raylib.ImageDrawTriangle(ref img, o + new Vector2(32, 4), o + new Vector2(16, 26), o + new Vector2(48, 26), new RColor(200, 150, 255, 255));
                Raylib.ImageDrawTriangle(ref img, o + new Vector2(16, 26), o + new Vector2(32, 60), o + new Vector2(48, 26), new RColor(130, 70, 200, 255));
                Raylib.ImageDrawTriangle(ref img, o + new Vector2(32, 4), o + new Vector2(32, 60), o + new Vector2(48, 26), new RColor(100, 50, 170, 160));
                break;
            case 5: // Diamond: a cut gem
                Raylib.ImageDrawTriangle(ref img, o + new Vector2(18, 14), o + new Vector2(6, 26), o + new Vector2(58, 26), new RColor(150, 240, 255, 255));
                Raylib.ImageDrawTriangle(ref img, o + new Vector2(18, 14), o + new Vector2(58, 26), o + new Vector2(46, 14), new RColor(150, 240, 255, 255));
                Raylib.ImageDrawTriangle(ref img, o + new Vector2(6, 26), o + new Vector2(32, 58), o + new Vector2(58, 26), new RColor(40, 170, 230, 255));
                Raylib.ImageDrawTriangle(ref img, o + new Vector2(22, 26), o + new Vector2(32, 58), o + new Vector2(42, 26), new RColor(90, 210, 250, 255));
                break;
            case 6: // Production: a green arrow up
                Arrow(ref img, o, up: true, new RColor(60, 200, 70, 255));
                break;
            case 7: // Consumption: a red arrow down
                Arrow(ref img, o, up: false, new RColor(220, 60, 50, 255));
                break;
            case 8: // Time: a clock face
                Circle(ref img, c, 27, new RColor(60, 60, 70, 255));
                Circle(ref img, c, 23, new RColor(240, 240, 235, 255));
                Raylib.ImageDrawRectangle(ref img, (int)c.X - 2, (int)c.Y - 17, 4, 19, new RColor(40, 40, 50, 255));
                Raylib.ImageDrawRectangle(ref img, (int)c.X, (int)c.Y - 2, 13, 4, new RColor(40, 40, 50, 255));
                Circle(ref img, c, 3, new RColor(200, 40, 40, 255));
                break;
            case 9: // Clip: three cartridges standing in a magazine
                Raylib.ImageDrawRectangle(ref img, (int)o.X + 10, (int)o.Y + 34, 44, 24, new RColor(70, 70, 75, 255));
                for (var k = 0; k < 3; k++)
                {
                    var x = o.X + 14 + k * 13;
                    Raylib.ImageDrawRectangle(ref img, (int)x, (int)o.Y + 18, 10, 20, new RColor(210, 160, 50, 255));
                    Raylib.ImageDrawTriangle(ref img, new Vector2(x + 5, o.Y + 6), new Vector2(x, o.Y + 18), new Vector2(x + 10, o.Y + 18), new RColor(190, 110, 60, 255));
                }
                break;
            case 10: // Damage: a red burst
                Burst(ref img, c, 29, 12, new RColor(230, 50, 40, 255));
                Burst(ref img, c, 17, 7, new RColor(255, 200, 60, 255));
                break;
            case 11: // Zombie: a green head with hollow eyes and a crooked mouth
                Circle(ref img, c, 26, new RColor(70, 120, 50, 255));
                Circle(ref img, c, 22, new RColor(110, 170, 80, 255));
                Circle(ref img, c + new Vector2(-9, -5), 6, new RColor(20, 20, 20, 255));
                Circle(ref img, c + new Vector2(9, -5), 6, new RColor(20, 20, 20, 255));
                Circle(ref img, c + new Vector2(-9, -5), 2, new RColor(230, 40, 40, 255));
                Circle(ref img, c + new Vector2(9, -5), 2, new RColor(230, 40, 40, 255));
                Raylib.ImageDrawLineEx(ref img, c + new Vector2(-10, 11), c + new Vector2(10, 8), 4, new RColor(30, 40, 20, 255));
                break;
            case 12: // Hit points: a red heart
                Circle(ref img, o + new Vector2(21, 24), 14, new RColor(220, 30, 50, 255));
                Circle(ref img, o + new Vector2(43, 24), 14, new RColor(220, 30, 50, 255));
                Raylib.ImageDrawTriangle(ref img, o + new Vector2(8, 30), o + new Vector2(32, 58), o + new Vector2(56, 30), new RColor(220, 30, 50, 255));
                Circle(ref img, o + new Vector2(17, 20), 4, new RColor(255, 140, 150, 255));
                break;
        }
    }

    private static void Circle(ref Image img, Vector2 centre, int radius, RColor colour) =>
        Raylib.ImageDrawCircle(ref img, (int)centre.X, (int)centre.Y, radius, colour);

    private static void Arrow(ref Image img, Vector2 o, bool up, RColor colour)
    {
        if (up)
        {
            Raylib.ImageDrawTriangle(ref img, o + new Vector2(32, 4), o + new Vector2(6, 32), o + new Vector2(58, 32), colour);
            Raylib.ImageDrawRectangle(ref img, (int)o.X + 22, (int)o.Y + 30, 20, 28, colour);
        }
        else
        {
            Raylib.ImageDrawRectangle(ref img, (int)o.X + 22, (int)o.Y + 6, 20, 28, colour);
            Raylib.ImageDrawTriangle(ref img, o + new Vector2(6, 32), o + new Vector2(32, 60), o + new Vector2(58, 32), colour);
        }
    }

    private static void Burst(ref Image img, Vector2 c, float radius, int points, RColor colour)
    {
        var inner = radius * 0.45f;
        for (var k = 0; k < points; k++)
        {
            var a0 = MathF.Tau * k / points;
            var a1 = MathF.Tau * (k + 0.5f) / points;
            var a2 = MathF.Tau * (k + 1) / points;
            var p0 = c + inner * new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var tip = c + radius * new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            var p2 = c + inner * new Vector2(MathF.Cos(a2), MathF.Sin(a2));
            Raylib.ImageDrawTriangle(ref img, p0, p2, tip, colour);
            Raylib.ImageDrawTriangle(ref img, c, p2, p0, colour);
        }
    }
}
