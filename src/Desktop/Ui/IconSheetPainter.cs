/*
 * Builds an icon sheet in memory with raylib's image functions and can also write it to disk.
 * Paint makes a transparent image and walks the cells; PaintIcon draws the first thirteen itself
 * and hands the rest to the spell, emote, item or mark painter, and a factory item calls back into
 * PaintIcon for its emblem. MenuIconPainter then draws on the same image. The painters share one
 * convention: o is the top-left corner of the cell and c its centre, both in sheet pixels. Shapes
 * replace the pixels under them instead of blending, so the order of calls is the order of layers,
 * and drawing with Clear cuts a hole.
 */
using System.Numerics;
using IconSheet = Deadwave.Engine.IconSheet;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Deadwave.Desktop.Ui;

/// <summary>
/// Paints the icon sheet from simple shapes, one 64-pixel cell per icon in the order
/// <see cref="IconSheet"/> numbers them: the rich-text icons, the spell kinds, the status marks,
/// the muzzle flashes and the emotes. The committed ui/icons.png is this painter's output; the
/// renderer paints in memory when the file is missing.
/// </summary>
public static class IconSheetPainter
{
    /// <summary>
    /// The caller owns the returned image and has to release it with UnloadImage, as Export does
    /// once it has written the file. Each call paints a new image from the start; nothing is cached
    /// between calls.
    /// </summary>
    public static Image Paint()
    {
        // The sheet starts fully transparent, the same value as Clear, so a cut-out made later
        // looks just like background that was never painted.
        var image = Raylib.GenImageColor(IconSheet.Width, IconSheet.Height, new RColor(0, 0, 0, 0));
        for (var i = 0; i < IconSheet.Count; i++)
        {
            // Each index below Count has to have an area, since a null here would throw. The area
            // supplies just the corner of the cell; its size is not read, because the painters
            // assume 64 by 64.
            var area = IconSheet.Area(i)!.Value;
            PaintIcon(ref image, i, new Vector2(area.X, area.Y));
        }
        // This runs after the loop and gets the same image by reference, so whatever it draws lies
        // on top of the cells painted above.
        MenuIconPainter.Paint(ref image);
        return image;
    }

    /// <summary>Writes the sheet to <paramref name="path"/>; true when it was written.</summary>
    public static bool Export(string path)
    {
        var image = Paint();
        // GetFullPath comes first so that a bare file name works too: GetDirectoryName of
        // "icons.png" alone is an empty string, which CreateDirectory rejects, while the full path
        // yields the current folder. An existing folder is left as it is.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // ExportImage picks the file format from the extension of the path. Its result is kept in
        // a variable so that the image can be released before returning, whether or not the write
        // succeeded.
        var ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        return ok;
    }

    /// <summary>
    /// Draws one icon with its cell's corner at o. The image need not be the sheet: PaintFactory
    /// passes a small scratch image and a zero origin. Nothing here clips a shape to its cell, so
    /// coordinates outside 0 to 63 land in a neighbouring cell when the target is the sheet.
    /// </summary>
    private static void PaintIcon(ref Image img, int index, Vector2 o)
    {
        // Half of the 64-pixel cell. Symmetrical icons are laid out from this point, the others
        // from the corner o.
        var c = o + new Vector2(32, 32);
        switch (index)
        {
            case 0: // Gold: a coin with a rim and a stamped square
                // Discs go from the largest to the smallest, because each one overwrites what is
                // below it. The radii 27, 23 and 17 leave a rim 4 pixels wide and then a lighter
                // band of 6.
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
                // Each face has four corners and is drawn as two triangles that share the corner
                // (14, 26): first the front, then the lighter top. These calls go straight to
                // raylib and skip the reordering in Tri, so their corners have to be listed
                // counter-clockwise on screen already.
                Raylib.ImageDrawTriangle(ref img, o + new Vector2(14, 26), o + new Vector2(6, 46), o + new Vector2(58, 46), new RColor(110, 125, 140, 255));
                Raylib.ImageDrawTriangle(ref img, o + new Vector2(14, 26), o + new Vector2(58, 46), o + new Vector2(50, 26), new RColor(110, 125, 140, 255));
                Raylib.ImageDrawTriangle(ref img, o + new Vector2(14, 26), o + new Vector2(50, 26), o + new Vector2(44, 16), new RColor(185, 200, 215, 255));
                Raylib.ImageDrawTriangle(ref img, o + new Vector2(14, 26), o + new Vector2(44, 16), o + new Vector2(20, 16), new RColor(185, 200, 215, 255));
                break;
            case 4: // Titan: a violet crystal
                Raylib.ImageDrawTriangle(ref img, o + new Vector2(32, 4), o + new Vector2(16, 26), o + new Vector2(48, 26), new RColor(200, 150, 255, 255));
                Raylib.ImageDrawTriangle(ref img, o + new Vector2(16, 26), o + new Vector2(32, 60), o + new Vector2(48, 26), new RColor(130, 70, 200, 255));
                // This half of the crystal is written with alpha 160 over opaque pixels. Because
                // drawing replaces and does not blend, the stored pixels become translucent
                // themselves, and what shows through is whatever the icon is later drawn on.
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
                    // The cartridges start at x 14, 27 and 40 and are 10 wide, so they end at 50,
                    // inside the magazine's span of 10 to 54. Their cases run from y 18 to 38 and
                    // are painted after the magazine, so they cover its top 4 rows.
                    var x = o.X + 14 + k * 13;
                    Raylib.ImageDrawRectangle(ref img, (int)x, (int)o.Y + 18, 10, 20, new RColor(210, 160, 50, 255));
                    Raylib.ImageDrawTriangle(ref img, new Vector2(x + 5, o.Y + 6), new Vector2(x, o.Y + 18), new Vector2(x + 10, o.Y + 18), new RColor(190, 110, 60, 255));
                }
                break;
            case 10: // Damage: a red burst
                // The two stars have different point counts, 12 and 7, so the yellow tips do not
                // line up with the red ones and the burst looks uneven.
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
                // Two discs make the lobes and a triangle the point. The triangle's top edge at y
                // 30 lies within the discs, which reach down to y 38, so the three shapes join
                // without a gap.
                Circle(ref img, o + new Vector2(21, 24), 14, new RColor(220, 30, 50, 255));
                Circle(ref img, o + new Vector2(43, 24), 14, new RColor(220, 30, 50, 255));
                Raylib.ImageDrawTriangle(ref img, o + new Vector2(8, 30), o + new Vector2(32, 58), o + new Vector2(56, 30), new RColor(220, 30, 50, 255));
                Circle(ref img, o + new Vector2(17, 20), 4, new RColor(255, 140, 150, 255));
                break;
            default:
                // Spells, emotes and items get their offset from the start of their range, so they
                // follow when IconSheet moves that range. PaintMark gets the sheet index itself,
                // so its case numbers 31 to 39 have to be changed by hand if the marks move. The
                // literal 18 has to match the cases 0 to 17 in PaintSpell. The ranges are tested
                // in this order, and an index that fits none of them and has no mark case leaves
                // its cell transparent.
                if (index >= IconSheet.FirstSpell && index < IconSheet.FirstSpell + 18) PaintSpell(ref img, index - IconSheet.FirstSpell, o, c);
                else if (index >= IconSheet.FirstEmote && index < IconSheet.FirstEmote + IconSheet.EmoteCount) PaintEmote(ref img, index - IconSheet.FirstEmote, o, c);
                else if (index >= IconSheet.FirstItem && index < IconSheet.FirstItem + IconSheet.ItemCount) PaintItem(ref img, index - IconSheet.FirstItem, o, c);
                else PaintMark(ref img, index, o, c);
                break;
        }
    }

    // The spell kinds in kind order; each reads at header-icon size (about 30 pixels), so one shape
    // and one colour carry it.
    private static void PaintSpell(ref Image img, int kind, Vector2 o, Vector2 c)
    {
        // There is no default case: a kind outside 0 to 17 draws nothing. The case numbers are
        // offsets from FirstSpell, so swapping two of them swaps the pictures on the sheet.
        switch (kind)
        {
            case 0: // Stun blast: shock rings round a yellow bolt
                // The outer ring has to come first. Ring clears everything within its inner
                // radius, here 24, so it would wipe out the smaller ring of radius 19 and the bolt
                // if they were already there.
                Ring(ref img, c, 28, 24, new RColor(250, 235, 150, 255));
                Ring(ref img, c, 19, 16, new RColor(250, 235, 150, 200));
                Tri(ref img, o + new Vector2(38, 6), o + new Vector2(18, 36), o + new Vector2(35, 33), new RColor(255, 210, 40, 255));
                Tri(ref img, o + new Vector2(29, 30), o + new Vector2(46, 28), o + new Vector2(24, 58), new RColor(255, 210, 40, 255));
                break;
            case 1: // Ammo supply: a crate with a cartridge standing on it
                Rect(ref img, o, 10, 30, 44, 28, new RColor(120, 80, 40, 255));
                Rect(ref img, o, 13, 33, 38, 22, new RColor(165, 115, 60, 255));
                Line(ref img, o + new Vector2(13, 33), o + new Vector2(51, 55), 4, new RColor(120, 80, 40, 255));
                Rect(ref img, o, 27, 12, 10, 20, new RColor(215, 165, 50, 255));
                Tri(ref img, o + new Vector2(27, 12), o + new Vector2(32, 2), o + new Vector2(37, 12), new RColor(190, 110, 60, 255));
                break;
            case 2: // Grenade: an olive body with grooves, the lever and the pin's ring
                Circle(ref img, o + new Vector2(30, 40), 19, new RColor(70, 95, 45, 255));
                Line(ref img, o + new Vector2(12, 40), o + new Vector2(48, 40), 3, new RColor(45, 60, 30, 255));
                Line(ref img, o + new Vector2(30, 22), o + new Vector2(30, 58), 3, new RColor(45, 60, 30, 255));
                Rect(ref img, o, 23, 14, 14, 9, new RColor(150, 150, 155, 255));
                Ring(ref img, o + new Vector2(46, 14), 7, 4, new RColor(190, 190, 195, 255));
                break;
            case 3: // Healing: a green cross on a white disc
                Circle(ref img, c, 28, new RColor(235, 240, 235, 255));
                Rect(ref img, o, 26, 12, 12, 40, new RColor(45, 180, 75, 255));
                Rect(ref img, o, 12, 26, 40, 12, new RColor(45, 180, 75, 255));
                break;
            case 4: // Sprint: two cyan chevrons
                Chevron(ref img, o, 12, new RColor(60, 200, 245, 255));
                Chevron(ref img, o, 30, new RColor(150, 235, 255, 255));
                break;
            case 5: // Ice rounds: a frosted bullet
                Rect(ref img, o, 22, 26, 20, 32, new RColor(80, 160, 235, 255));
                Tri(ref img, o + new Vector2(22, 26), o + new Vector2(32, 4), o + new Vector2(42, 26), new RColor(200, 235, 255, 255));
                Rect(ref img, o, 22, 48, 20, 4, new RColor(40, 100, 180, 255));
                Sparkle(ref img, o + new Vector2(11, 18), 8, new RColor(130, 205, 255, 255));
                Sparkle(ref img, o + new Vector2(53, 36), 8, new RColor(130, 205, 255, 255));
                break;
            case 6: // Repair: a wrench
                Line(ref img, o + new Vector2(14, 50), o + new Vector2(42, 22), 10, new RColor(175, 180, 190, 255));
                Circle(ref img, o + new Vector2(44, 20), 13, new RColor(175, 180, 190, 255));
                // Bites the jaw out of the wrench head. The hole's centre is about 9.9 pixels from
                // the head's centre, so with radius 7 it reaches 16.9, past the head's radius of
                // 13, and the bite is open to the outside instead of being a closed hole.
                Circle(ref img, o + new Vector2(51, 13), 7, Clear);
                Circle(ref img, o + new Vector2(14, 50), 6, new RColor(130, 135, 145, 255));
                break;
            case 7: // Thorns: a ring of green spikes round a dark core
                // Burst puts the valleys between its spikes at 0.45 of the radius, here 13.5. The
                // disc of radius 15 covers them, so the spikes seem to grow straight out of the
                // core.
                Burst(ref img, c, 30, 10, new RColor(120, 160, 55, 255));
                Circle(ref img, c, 15, new RColor(70, 50, 30, 255));
                Circle(ref img, c, 9, new RColor(115, 85, 50, 255));
                break;
            case 8: // Fortify: a brick wall
                Rect(ref img, o, 8, 14, 48, 40, new RColor(160, 155, 150, 255));
                for (var row = 0; row < 4; row++)
                {
                    // Odd rows start half a brick to the left, which staggers the joints. Even
                    // rows have bricks at x 8, 24 and 40; odd rows start at 0, 16, 32 and 48,
                    // before clipping.
                    var shift = row % 2 == 0 ? 0 : 8;
                    for (var x = 8 - shift; x < 56; x += 16)
                    {
                        // Clips the brick to the wall, which spans x 8 to 56. In an odd row the
                        // brick at 0 becomes 8 to 15, 7 wide, and the one at 48 stops at 56, 8
                        // wide. The 15-pixel brick in a 16-pixel step, and the 9-pixel height in a
                        // 10-pixel step, leave the grey backing visible as mortar.
                        var x0 = Math.Max(x, 8);
                        var x1 = Math.Min(x + 15, 56);
                        Rect(ref img, o, x0, 15 + row * 10, x1 - x0, 9, new RColor(175, 75, 50, 255));
                    }
                }
                break;
            case 9: // Coin gift: a pile of coins and a plus
                Coin(ref img, o + new Vector2(20, 44));
                Coin(ref img, o + new Vector2(38, 46));
                // The last coin is drawn over the other two, so it has to stay last to lie on top
                // of the pile.
                Coin(ref img, o + new Vector2(29, 32));
                Rect(ref img, o, 46, 6, 5, 17, new RColor(60, 200, 70, 255));
                Rect(ref img, o, 40, 12, 17, 5, new RColor(60, 200, 70, 255));
                break;
            case 10: // Armour vest: a steel-blue vest with two plates
                Rect(ref img, o, 14, 22, 36, 36, new RColor(70, 90, 120, 255));
                Rect(ref img, o, 15, 8, 11, 16, new RColor(70, 90, 120, 255));
                Rect(ref img, o, 38, 8, 11, 16, new RColor(70, 90, 120, 255));
                // Cuts the neck opening as transparent pixels, so it has to follow the body and
                // the shoulders. Its tip is at y 32 and the plates start at y 34, so the cut does
                // not touch them.
                Tri(ref img, o + new Vector2(26, 20), o + new Vector2(38, 20), o + new Vector2(32, 32), Clear);
                Rect(ref img, o, 18, 34, 12, 18, new RColor(120, 140, 170, 255));
                Rect(ref img, o, 34, 34, 12, 18, new RColor(120, 140, 170, 255));
                break;
            case 11: // Lobbed charge: a round black charge with a burning fuse
                Circle(ref img, o + new Vector2(28, 38), 19, new RColor(35, 35, 40, 255));
                Circle(ref img, o + new Vector2(22, 31), 5, new RColor(110, 110, 120, 255));
                Line(ref img, o + new Vector2(38, 24), o + new Vector2(48, 13), 4, new RColor(150, 110, 60, 255));
                Burst(ref img, o + new Vector2(50, 10), 9, 6, new RColor(255, 180, 40, 255));
                break;
            case 12: // Resource gift: a violet box tied with a yellow ribbon
                Rect(ref img, o, 12, 28, 40, 28, new RColor(135, 65, 185, 255));
                Rect(ref img, o, 10, 21, 44, 9, new RColor(170, 100, 220, 255));
                Rect(ref img, o, 29, 21, 6, 35, new RColor(250, 210, 60, 255));
                Tri(ref img, o + new Vector2(32, 21), o + new Vector2(18, 9), o + new Vector2(22, 22), new RColor(250, 210, 60, 255));
                Tri(ref img, o + new Vector2(32, 21), o + new Vector2(46, 9), o + new Vector2(42, 22), new RColor(250, 210, 60, 255));
                break;
            case 13: // Sweeping wave: a breaking blue crest with foam
                Circle(ref img, o + new Vector2(26, 40), 23, new RColor(40, 110, 210, 255));
                // Hollows out the disc to leave a curling crest. The base below is painted after
                // this step because it lies in the hole's path: the hole is centred at y 50 with
                // radius 19, and drawn last it would erase most of the strip from y 52 to 60.
                Circle(ref img, o + new Vector2(36, 50), 19, Clear);
                Rect(ref img, o, 4, 52, 56, 8, new RColor(40, 110, 210, 255));
                Circle(ref img, o + new Vector2(40, 22), 5, new RColor(230, 245, 255, 255));
                Circle(ref img, o + new Vector2(47, 28), 4, new RColor(230, 245, 255, 255));
                break;
            case 14: // Execution: a skull on a dark red disc
                Circle(ref img, c, 29, new RColor(120, 20, 25, 255));
                Circle(ref img, o + new Vector2(32, 28), 17, new RColor(240, 236, 225, 255));
                Rect(ref img, o, 23, 36, 18, 14, new RColor(240, 236, 225, 255));
                Circle(ref img, o + new Vector2(25, 28), 5, new RColor(40, 20, 20, 255));
                Circle(ref img, o + new Vector2(39, 28), 5, new RColor(40, 20, 20, 255));
                Tri(ref img, o + new Vector2(32, 33), o + new Vector2(29, 39), o + new Vector2(35, 39), new RColor(40, 20, 20, 255));
                // Draws four dark slits at x 26, 30, 34 and 38. They end at y 50, the bottom edge
                // of the jaw, so the gaps between them read as teeth.
                for (var x = 26; x <= 38; x += 4) Rect(ref img, o, x, 44, 2, 6, new RColor(40, 20, 20, 255));
                break;
            case 15: // Blast bolt: a fireball with its tail
                // The tail goes first so that the ball hides its broad end. Both far corners, (28,
                // 16) and (48, 36), are about 14.4 pixels from the ball's centre at (40, 24),
                // inside its radius of 16.
                Tri(ref img, o + new Vector2(6, 58), o + new Vector2(28, 16), o + new Vector2(48, 36), new RColor(225, 90, 30, 255));
                Circle(ref img, o + new Vector2(40, 24), 16, new RColor(240, 120, 30, 255));
                Circle(ref img, o + new Vector2(42, 22), 9, new RColor(255, 215, 80, 255));
                break;
            case 16: // Reload reset: a green arrow going round
                Ring(ref img, c, 25, 16, new RColor(60, 190, 90, 255));
                // Erases a wedge on the right side of the ring to open the circle. The arrowhead
                // overlaps this wedge, so it has to be drawn afterwards.
                Tri(ref img, c, o + new Vector2(64, 10), o + new Vector2(64, 34), Clear);
                Tri(ref img, o + new Vector2(46, 2), o + new Vector2(62, 24), o + new Vector2(40, 26), new RColor(60, 190, 90, 255));
                break;
            case 17: // Damage boost: dark glasses under a red arrow
                Tri(ref img, o + new Vector2(32, 3), o + new Vector2(21, 16), o + new Vector2(43, 16), new RColor(225, 45, 40, 255));
                Rect(ref img, o, 28, 15, 8, 9, new RColor(225, 45, 40, 255));
                Line(ref img, o + new Vector2(6, 32), o + new Vector2(58, 32), 4, new RColor(25, 25, 30, 255));
                Circle(ref img, o + new Vector2(20, 40), 12, new RColor(25, 25, 30, 255));
                Circle(ref img, o + new Vector2(44, 40), 12, new RColor(25, 25, 30, 255));
                Circle(ref img, o + new Vector2(16, 36), 3, new RColor(140, 150, 170, 255));
                Circle(ref img, o + new Vector2(40, 36), 3, new RColor(140, 150, 170, 255));
                break;
        }
    }

    // The placeable items, seen from the front as the shop shows them.
    private static void PaintItem(ref Image img, int item, Vector2 o, Vector2 c)
    {
        // Colours shared by several items, so that wood, stone and steel look the same across the
        // barricades, the walls, the decoy and the turrets.
        var plank = new RColor(160, 108, 58, 255);
        var plankDark = new RColor(110, 70, 36, 255);
        var stone = new RColor(140, 138, 134, 255);
        var stoneDark = new RColor(100, 98, 94, 255);
        var steel = new RColor(150, 160, 172, 255);
        var steelDark = new RColor(76, 84, 95, 255);
        switch (item)
        {
            case 0: // Wooden barricade: posts and three planks with a brace
                Rect(ref img, o, 8, 14, 7, 42, plankDark);
                Rect(ref img, o, 49, 14, 7, 42, plankDark);
                // The planks lie at y 18, 30 and 42, over the posts drawn before them. The brace
                // comes last and crosses all three.
                for (var k = 0; k < 3; k++) Rect(ref img, o, 4, 18 + k * 12, 56, 8, plank);
                Line(ref img, o + new Vector2(8, 52), o + new Vector2(56, 18), 5, plankDark);
                break;
            case 1: // Stone barricade: three blocks under two planks, two spikes
                Rect(ref img, o, 4, 38, 20, 20, stone);
                Rect(ref img, o, 24, 40, 16, 18, stoneDark);
                Rect(ref img, o, 40, 38, 20, 20, stone);
                Rect(ref img, o, 2, 28, 60, 8, plank);
                Rect(ref img, o, 6, 18, 52, 7, plankDark);
                Tri(ref img, o + new Vector2(14, 6), o + new Vector2(10, 18), o + new Vector2(18, 18), new RColor(210, 215, 222, 255));
                Tri(ref img, o + new Vector2(50, 6), o + new Vector2(46, 18), o + new Vector2(54, 18), new RColor(210, 215, 222, 255));
                break;
            case 2: // Steel barricade: a plate with a rim and spikes in front
                Rect(ref img, o, 6, 12, 52, 38, steel);
                Rect(ref img, o, 4, 8, 56, 6, steelDark);
                // The spikes are 12 wide at the base and stand 13 apart, so they span x 6 to 57
                // under the plate, which spans 6 to 58. They start at y 38 and so overlap the
                // plate's lower edge at y 50.
                for (var k = 0; k < 4; k++)
                    Tri(ref img, o + new Vector2(12 + k * 13, 38), o + new Vector2(6 + k * 13, 58), o + new Vector2(18 + k * 13, 58), new RColor(215, 220, 228, 255));
                break;
            case 3: // Wall: courses of bricks under a stone cap
                Rect(ref img, o, 4, 10, 56, 6, stone);
                // Bricks start at x 2, 16, 30 and 44 in even rows and 6 further right in odd rows,
                // at 8, 22, 36 and 50, so the joints are staggered. There is no backing here as
                // there is for the Fortify spell: the 2-pixel gaps between the bricks stay
                // transparent.
                for (var row = 0; row < 5; row++)
                    for (var k = 0; k < 4; k++)
                        Rect(ref img, o, 5 + k * 14 + (row % 2) * 6 - 3, 18 + row * 8, 12, 6, new RColor(165, 82, 58, 255));
                Rect(ref img, o, 4, 58, 56, 4, stoneDark);
                break;
            case 4: // Mine: a flat charge with a red light
            case 5: // Big-zombie mine: larger, dark red, two lights
            case 6: // Freezing mine: a frosted tank on the charge
            case 7: // Stunning mine: a yellow cracker on the charge
                // The four mines share a body, so the item number is passed on unchanged and
                // PaintMine tests for 4 to 7 itself. Renumbering the cases here means changing the
                // numbers there as well.
                PaintMine(ref img, item, o, c);
                break;
            case 8: // Alarm: a pole with a red siren and its sound waves
                Rect(ref img, o, 29, 28, 6, 30, new RColor(80, 86, 94, 255));
                Rect(ref img, o, 20, 56, 24, 5, new RColor(80, 86, 94, 255));
                Circle(ref img, o + new Vector2(32, 20), 12, new RColor(220, 40, 30, 255));
                Circle(ref img, o + new Vector2(28, 16), 3, new RColor(255, 160, 150, 255));
                // The sound waves are outlines drawn with ImageDrawCircleLines. Ring would not do
                // here, since it clears its middle and would take the siren with it.
                Raylib.ImageDrawCircleLines(ref img, 32 + (int)o.X, 20 + (int)o.Y, 18, new RColor(255, 200, 80, 255));
                Raylib.ImageDrawCircleLines(ref img, 32 + (int)o.X, 20 + (int)o.Y, 22, new RColor(255, 200, 80, 200));
                break;
            case 9: // Decoy: a scarecrow in a purple coat
                Rect(ref img, o, 30, 20, 4, 42, plankDark);
                Rect(ref img, o, 8, 24, 48, 4, plankDark);
                Rect(ref img, o, 22, 22, 20, 24, new RColor(110, 64, 140, 255));
                Circle(ref img, o + new Vector2(32, 14), 9, new RColor(216, 180, 90, 255));
                Rect(ref img, o, 20, 4, 24, 4, plankDark);
                break;
            case 10: // Healing station: a white case with a green cross
                Rect(ref img, o, 6, 18, 52, 40, new RColor(232, 236, 232, 255));
                Rect(ref img, o, 27, 24, 10, 28, new RColor(48, 192, 80, 255));
                Rect(ref img, o, 18, 33, 28, 10, new RColor(48, 192, 80, 255));
                Rect(ref img, o, 24, 12, 16, 6, new RColor(180, 186, 180, 255));
                break;
            case 11: // Ultraviolet lamp: a violet bulb on a pole, shining
                Rect(ref img, o, 29, 26, 6, 34, new RColor(80, 86, 94, 255));
                // The glow is written translucent, with alpha 160, and before the bulb. Its
                // valleys lie at 9.9 pixels from the centre, under the bulb's radius of 11, so
                // just the spikes stay visible round it.
                Burst(ref img, o + new Vector2(32, 18), 22, 8, new RColor(150, 90, 255, 160));
                Circle(ref img, o + new Vector2(32, 18), 11, new RColor(190, 130, 255, 255));
                Rect(ref img, o, 20, 4, 24, 5, steelDark);
                break;
            case 12: // Machine-gun turret: a squat tower with one barrel
                Rect(ref img, o, 10, 50, 44, 10, new RColor(57, 69, 42, 255));
                Rect(ref img, o, 28, 40, 8, 10, steelDark);
                Rect(ref img, o, 16, 22, 26, 20, new RColor(85, 107, 58, 255));
                Rect(ref img, o, 40, 28, 20, 6, steelDark);
                break;
            case 13: // Cannon turret: a heavier tower with two barrels
                Rect(ref img, o, 8, 50, 48, 10, new RColor(57, 69, 42, 255));
                Rect(ref img, o, 27, 40, 10, 10, steelDark);
                Rect(ref img, o, 10, 16, 32, 26, steel);
                Rect(ref img, o, 40, 20, 22, 7, steelDark);
                Rect(ref img, o, 40, 31, 22, 7, steelDark);
                break;
            default: // Factories: a shed with a chimney and the emblem of what it makes
                // Factories are numbered in the order of the icons they produce: item 14 gives 0,
                // the gold coin, and item 15 gives 1, the wood. A new factory therefore has to
                // stand at 14 plus the number of its product's icon.
                PaintFactory(ref img, item - 14, o);
                break;
        }
    }

    /// <summary>
    /// Draws the flat body shared by items 4 to 7 and then what tells them apart. Item 5 has its
    /// own colours and a wider body; any item other than 4, 5 or 6 gets the yellow cracker.
    /// </summary>
    private static void PaintMine(ref Image img, int item, Vector2 o, Vector2 c)
    {
        var big = item == 5;
        var body = big ? new RColor(90, 44, 44, 255) : new RColor(58, 63, 54, 255);
        // Half of the body's width, measured from the cell's centre: 28 gives a body 56 wide
        // starting at x 4, and 24 gives one 48 wide starting at x 8.
        var half = big ? 28 : 24;
        Raylib.ImageDrawRectangle(ref img, (int)c.X - half, (int)c.Y + 6, half * 2, 10, body);
        var top = big ? new RColor(120, 64, 64, 255) : new RColor(88, 93, 84, 255);
        // The lid is inset 4 pixels on each side and runs from y 34 to 40. The body starts at y
        // 38, so the two overlap by 2 rows and no gap can show between them.
        Raylib.ImageDrawRectangle(ref img, (int)c.X - half + 4, (int)c.Y + 2, half * 2 - 8, 6, top);
        switch (item)
        {
            case 4:
                Circle(ref img, c + new Vector2(0, -4), 6, new RColor(255, 48, 32, 255));
                break;
            case 5:
                Circle(ref img, c + new Vector2(-10, -6), 6, new RColor(255, 48, 32, 255));
                Circle(ref img, c + new Vector2(10, -6), 6, new RColor(255, 48, 32, 255));
                Rect(ref img, o, 26, 40, 12, 4, new RColor(30, 20, 20, 255));
                break;
            case 6:
                Circle(ref img, c + new Vector2(0, -8), 13, new RColor(143, 216, 255, 255));
                Sparkle(ref img, c + new Vector2(0, -8), 8, new RColor(240, 250, 255, 255));
                break;
            default:
                Rect(ref img, o, 18, 16, 28, 10, new RColor(255, 224, 74, 255));
                Burst(ref img, o + new Vector2(46, 14), 10, 5, new RColor(255, 170, 40, 255));
                break;
        }
    }

    private static void PaintFactory(ref Image img, int made, Vector2 o)
    {
        // The order builds the shed from back to front: the roof covers the top edge of the wall,
        // and the chimney then stands in front of the roof's slope.
        Rect(ref img, o, 4, 26, 44, 32, new RColor(184, 168, 138, 255));
        Tri(ref img, o + new Vector2(2, 28), o + new Vector2(26, 12), o + new Vector2(50, 28), new RColor(122, 59, 42, 255));
        Rect(ref img, o, 38, 6, 8, 18, new RColor(100, 98, 94, 255));
        Rect(ref img, o, 12, 40, 10, 18, new RColor(110, 70, 36, 255));
        // The emblem is the resource's own icon, painted small in the lower right.
        var emblem = Raylib.GenImageColor(64, 64, Clear);
        // Goes back into PaintIcon with the scratch image as the target and a zero origin, so the
        // icon fills that image exactly. The recursion stops after one level as long as made is
        // the number of an icon that is not itself a factory.
        PaintIcon(ref emblem, made, Vector2.Zero);
        // Scales the 64-pixel icon down to 34 pixels, which at offset 30 ends exactly at the
        // cell's edge, 64. Unlike the shape calls, ImageDraw blends by alpha, so the emblem's
        // transparent background leaves the shed visible. The white tint keeps the colours
        // unchanged.
        Raylib.ImageDraw(ref img, emblem, new Rectangle(0, 0, 64, 64), new Rectangle(o.X + 30, o.Y + 30, 34, 34), RColor.White);
        // The scratch image belongs to this method. ImageDraw has copied its pixels into the sheet
        // by now, so it can be released.
        Raylib.UnloadImage(emblem);
    }

    // The status marks over units and the muzzle flashes.
    private static void PaintMark(ref Image img, int index, Vector2 o, Vector2 c)
    {
        // These cases are absolute sheet indices, not offsets as in the other painters. An index
        // without a case leaves the cell transparent.
        switch (index)
        {
            case 31: // Stunned: yellow stars circling
                Raylib.ImageDrawCircleLines(ref img, (int)c.X, (int)c.Y + 6, 20, new RColor(200, 180, 90, 255));
                Burst(ref img, o + new Vector2(14, 38), 11, 5, new RColor(255, 220, 50, 255));
                Burst(ref img, o + new Vector2(32, 16), 13, 5, new RColor(255, 235, 90, 255));
                Burst(ref img, o + new Vector2(50, 38), 11, 5, new RColor(255, 220, 50, 255));
                break;
            case 32: // Frozen: a snowflake
                for (var k = 0; k < 3; k++)
                {
                    // The three lines run through the centre at 90, 150 and 210 degrees. Each one
                    // reaches 27 pixels both ways, which makes six arms 60 degrees apart.
                    var a = MathF.PI / 2f + k * MathF.PI / 3f;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    Line(ref img, c - d * 27, c + d * 27, 5, new RColor(170, 220, 255, 255));
                    foreach (var end in (ReadOnlySpan<float>)[-1f, 1f])
                    {
                        // Places two barbs on each half of the line, starting 17 pixels from the
                        // centre; end picks the half. Side is perpendicular to the arm, so a barb
                        // goes 7 outwards and 7 sideways, at 45 degrees. For k = 0 and end = 1, p
                        // is (32, 49) and the barbs end at (25, 56) and (39, 56).
                        var p = c + d * (17 * end);
                        var side = new Vector2(-d.Y, d.X) * 7;
                        Line(ref img, p, p + d * (7 * end) + side, 3, new RColor(170, 220, 255, 255));
                        Line(ref img, p, p + d * (7 * end) - side, 3, new RColor(170, 220, 255, 255));
                    }
                }
                Circle(ref img, c, 5, new RColor(240, 250, 255, 255));
                break;
            case 33: // Poisoned: a green drop with bubbles
                Circle(ref img, o + new Vector2(32, 40), 17, new RColor(85, 190, 50, 255));
                Tri(ref img, o + new Vector2(32, 4), o + new Vector2(16, 36), o + new Vector2(48, 36), new RColor(85, 190, 50, 255));
                Circle(ref img, o + new Vector2(26, 40), 4, new RColor(40, 110, 30, 255));
                Circle(ref img, o + new Vector2(37, 47), 3, new RColor(40, 110, 30, 255));
                Circle(ref img, o + new Vector2(24, 30), 3, new RColor(210, 250, 190, 255));
                break;
            case 34: // Flash: an eight-pointed star, white at the heart
                // Both stars have eight points, so their tips lie in the same directions and the
                // pale one sits evenly inside the orange one.
                Burst(ref img, c, 31, 8, new RColor(255, 190, 70, 255));
                Burst(ref img, c, 20, 8, new RColor(255, 235, 160, 255));
                Circle(ref img, c, 9, new RColor(255, 255, 240, 255));
                break;
            case 35: // Flash: a ragged orange burst
                // Here the point counts differ, 5 outside and 7 inside, so the tips fall out of
                // step and the burst looks ragged.
                Burst(ref img, c, 30, 5, new RColor(255, 140, 40, 255));
                Burst(ref img, c, 19, 7, new RColor(255, 215, 100, 255));
                Circle(ref img, c, 7, new RColor(255, 250, 225, 255));
                break;
            // Spell-tree node plates: the icon covers the middle, so the rim is what tells them apart.
            case 36: // A node not owned: a grey rim on a dark disc
                Circle(ref img, c, 31, new RColor(110, 118, 135, 255));
                Circle(ref img, c, 27, new RColor(28, 32, 42, 255));
                break;
            case 37: // The spell bought: a broad green rim with a bright edge
                // The rim here is 8 pixels wide in all: 2 of bright edge, from radius 31 to 29,
                // and 6 of green, down to 23. The plates for an unowned node and for an upgrade
                // have 4, from 31 to 27, so the widths and colours have to stay distinct.
                Circle(ref img, c, 31, new RColor(150, 255, 170, 255));
                Circle(ref img, c, 29, new RColor(40, 190, 80, 255));
                Circle(ref img, c, 23, new RColor(20, 70, 35, 255));
                break;
            case 38: // An upgrade bought: a narrower green rim
                Circle(ref img, c, 31, new RColor(40, 190, 80, 255));
                Circle(ref img, c, 27, new RColor(22, 60, 34, 255));
                break;
            case 39: // The chosen node: a warm ring, clear inside so the node shows through
                Ring(ref img, c, 32, 27, new RColor(255, 214, 90, 255));
                break;
        }
    }

    // The emotes: a speech bubble (its tail to the lower left) holding one sign, readable at the
    // 56 pixels they float at over a character; faces are round and yellow like the zombie's is green.
    private static void PaintEmote(ref Image img, int emote, Vector2 o, Vector2 c)
    {
        // Emotes not listed get the pale default bubble. The colour is kept in a variable because
        // the question mark also uses it to paint over part of its ring.
        var bubble = emote switch
        {
            3 => new RColor(205, 55, 45, 255),
            4 => new RColor(250, 225, 235, 255),
            6 => new RColor(80, 60, 120, 255),
            7 => new RColor(50, 110, 200, 255),
            8 => new RColor(60, 55, 50, 255),
            9 => new RColor(45, 140, 70, 255),
            _ => new RColor(245, 245, 240, 255),
        };
        var rim = new RColor(30, 30, 36, 255);
        // The outline comes from drawing the bubble twice: tail and disc in the rim colour, then
        // both again slightly smaller. Radius 29 against 26 leaves a rim of 3 pixels. The light
        // tail has to follow the dark disc, or the rim would cut across the place where the tail
        // joins the bubble.
        Tri(ref img, o + new Vector2(8, 62), o + new Vector2(14, 40), o + new Vector2(28, 50), rim);
        Circle(ref img, c - new Vector2(0, 3), 29, rim);
        Tri(ref img, o + new Vector2(11, 58), o + new Vector2(16, 42), o + new Vector2(26, 49), bubble);
        Circle(ref img, c - new Vector2(0, 3), 26, bubble);
        // The bubble's centre, 3 pixels above the cell's centre to leave room for the tail below.
        // The signs are laid out from this point, which is why their coordinates are often
        // negative.
        var f = c - new Vector2(0, 3);
        var face = new RColor(250, 205, 50, 255);
        var ink = new RColor(40, 30, 25, 255);
        switch (emote)
        {
            case 0: // Hello: a smiling face
                Circle(ref img, f, 19, face);
                Circle(ref img, f + new Vector2(-7, -5), 3, ink);
                Circle(ref img, f + new Vector2(7, -5), 3, ink);
                // Y grows downwards, so a mouth whose corners are at 6 and whose middle is at 11
                // smiles. The angry face turns this round, with its corners at 12 and its middle
                // at 8.
                Line(ref img, f + new Vector2(-9, 6), f + new Vector2(-3, 11), 3, ink);
                Line(ref img, f + new Vector2(-3, 11), f + new Vector2(3, 11), 3, ink);
                Line(ref img, f + new Vector2(3, 11), f + new Vector2(9, 6), 3, ink);
                break;
            case 1: // Laugh: eyes shut tight, the mouth wide open
                Circle(ref img, f, 19, face);
                Line(ref img, f + new Vector2(-11, -8), f + new Vector2(-4, -4), 3, ink);
                Line(ref img, f + new Vector2(-11, 0), f + new Vector2(-4, -4), 3, ink);
                Line(ref img, f + new Vector2(11, -8), f + new Vector2(4, -4), 3, ink);
                Line(ref img, f + new Vector2(11, 0), f + new Vector2(4, -4), 3, ink);
                Circle(ref img, f + new Vector2(0, 8), 8, ink);
                // Covers the upper part of the mouth with the face colour. The dark disc spans y 0
                // to 16 and this strip hides 0 to 7, which leaves an open mouth with a flat top
                // edge. The tongue, from y 8 down, is added afterwards.
                Rect(ref img, f, -9, 0, 18, 7, face);
                Circle(ref img, f + new Vector2(0, 12), 4, new RColor(220, 70, 70, 255));
                break;
            case 2: // Thumbs up: a fist, the thumb raised
                Rect(ref img, f, -12, -2, 22, 18, new RColor(235, 180, 130, 255));
                Rect(ref img, f, -6, -20, 8, 20, new RColor(235, 180, 130, 255));
                // Three lines at y 3, 8 and 13 divide the fist into four fingers.
                for (var k = 0; k < 3; k++) Line(ref img, f + new Vector2(-12, 3 + k * 5), f + new Vector2(8, 3 + k * 5), 2, new RColor(180, 120, 80, 255));
                Rect(ref img, f, 10, -2, 5, 18, new RColor(60, 90, 160, 255));
                break;
            case 3: // Help: a white exclamation mark
                Rect(ref img, f, -4, -17, 8, 22, new RColor(255, 255, 255, 255));
                Circle(ref img, f + new Vector2(0, 13), 4, new RColor(255, 255, 255, 255));
                break;
            case 4: // Heart: a pink heart
                Circle(ref img, f + new Vector2(-8, -4), 10, new RColor(235, 70, 130, 255));
                Circle(ref img, f + new Vector2(8, -4), 10, new RColor(235, 70, 130, 255));
                Tri(ref img, f + new Vector2(-17, 0), f + new Vector2(0, 18), f + new Vector2(17, 0), new RColor(235, 70, 130, 255));
                Circle(ref img, f + new Vector2(-10, -7), 3, new RColor(255, 200, 220, 255));
                break;
            case 5: // Angry: a red face, brows down, the mouth turned down
                Circle(ref img, f, 19, new RColor(230, 80, 55, 255));
                // The inner ends of the brows are lower, at y -6, than the outer ends at -11, and
                // that slant makes the look angry.
                Line(ref img, f + new Vector2(-12, -11), f + new Vector2(-3, -6), 4, ink);
                Line(ref img, f + new Vector2(12, -11), f + new Vector2(3, -6), 4, ink);
                Circle(ref img, f + new Vector2(-7, -2), 3, ink);
                Circle(ref img, f + new Vector2(7, -2), 3, ink);
                Line(ref img, f + new Vector2(-8, 12), f + new Vector2(0, 8), 3, ink);
                Line(ref img, f + new Vector2(0, 8), f + new Vector2(8, 12), 3, ink);
                break;
            case 6: // Skull: the zombies got someone
                Circle(ref img, f + new Vector2(0, -3), 14, new RColor(236, 232, 220, 255));
                Rect(ref img, f, -8, 5, 16, 10, new RColor(236, 232, 220, 255));
                Circle(ref img, f + new Vector2(-6, -3), 4, ink);
                Circle(ref img, f + new Vector2(6, -3), 4, ink);
                for (var x = -5; x <= 5; x += 5) Rect(ref img, f, x - 1, 10, 2, 5, ink);
                break;
            case 7: // Question: a white question mark
                Ring(ref img, f + new Vector2(0, -7), 11, 6, new RColor(255, 255, 255, 255));
                // Paints the ring's lower-left quarter over with the bubble colour, from x -12 to
                // -1 and y -7 to 5, so that a hook remains. The stem reaches into this area from x
                // -3, so it has to be drawn after it.
                Rect(ref img, f, -12, -7, 11, 12, bubble);
                Rect(ref img, f, -3, 2, 6, 8, new RColor(255, 255, 255, 255));
                Circle(ref img, f + new Vector2(0, 15), 3, new RColor(255, 255, 255, 255));
                break;
            case 8: // Alarm: an orange bell ringing
                Circle(ref img, f + new Vector2(0, -4), 12, new RColor(250, 160, 40, 255));
                Rect(ref img, f, -12, -4, 24, 14, new RColor(250, 160, 40, 255));
                Rect(ref img, f, -16, 9, 32, 4, new RColor(250, 160, 40, 255));
                Circle(ref img, f + new Vector2(0, 15), 4, new RColor(250, 210, 120, 255));
                Line(ref img, f + new Vector2(-22, -12), f + new Vector2(-17, -6), 3, new RColor(250, 210, 120, 255));
                Line(ref img, f + new Vector2(22, -12), f + new Vector2(17, -6), 3, new RColor(250, 210, 120, 255));
                break;
            case 9: // Follow me: a white arrow pointing on
                Rect(ref img, f, -16, -5, 18, 10, new RColor(255, 255, 255, 255));
                Tri(ref img, f + new Vector2(2, -15), f + new Vector2(2, 15), f + new Vector2(19, 0), new RColor(255, 255, 255, 255));
                break;
        }
    }

    /// <summary>
    /// A colour with alpha 0. Since shape drawing overwrites, using it erases what was painted
    /// before; with blending it would have no effect.
    /// </summary>
    private static readonly RColor Clear = new(0, 0, 0, 0);

    /// <summary>
    /// Here x and y are offsets from o and may be negative, as in the emotes, which pass the
    /// bubble's centre. The origin is cut to whole pixels before the offset is added.
    /// </summary>
    private static void Rect(ref Image img, Vector2 o, int x, int y, int w, int h, RColor colour) =>
        Raylib.ImageDrawRectangle(ref img, (int)o.X + x, (int)o.Y + y, w, h, colour);

    private static void Line(ref Image img, Vector2 a, Vector2 b, int thick, RColor colour) =>
        Raylib.ImageDrawLineEx(ref img, a, b, thick, colour);

    /// <summary>A filled triangle whatever the order of its corners (the painter wants them counter-clockwise on screen).</summary>
    private static void Tri(ref Image img, Vector2 a, Vector2 b, Vector2 c, RColor colour)
    {
        // Twice the signed area of the triangle. With y growing downwards a positive value means
        // the corners run clockwise, so two of them are swapped to turn the direction round. The
        // lower half of the stun bolt, (29, 30), (46, 28), (24, 58), gives 17 * 28 - (-2) * (-5) =
        // 466 and is swapped. Zero means the corners lie on one line, where the order makes no
        // difference.
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) (b, c) = (c, b);
        Raylib.ImageDrawTriangle(ref img, a, b, c, colour);
    }

    /// <summary>A disc with its middle cleared (image drawing overwrites pixels, so the hole is transparent).</summary>
    private static void Ring(ref Image img, Vector2 centre, int outer, int inner, RColor colour)
    {
        Circle(ref img, centre, outer, colour);
        // Clears whatever was inside the inner radius, not just the disc drawn above, so things
        // within a ring have to be painted after it. The inner radius has to be smaller than the
        // outer one, or nothing of the ring is left.
        Circle(ref img, centre, inner, Clear);
    }

    /// <summary>
    /// Draws a "&gt;" whose open side starts at x and whose tip lies 18 pixels further right, on
    /// the cell's middle row. With x at 12 and 30, the second chevron of the Sprint icon starts
    /// where the first has its tip.
    /// </summary>
    private static void Chevron(ref Image img, Vector2 o, int x, RColor colour)
    {
        Line(ref img, o + new Vector2(x, 12), o + new Vector2(x + 18, 32), 9, colour);
        Line(ref img, o + new Vector2(x + 18, 32), o + new Vector2(x, 52), 9, colour);
    }

    /// <summary>
    /// A plus sign whose arms reach r pixels from the centre, with a fixed thickness of 3.
    /// </summary>
    private static void Sparkle(ref Image img, Vector2 c, int r, RColor colour)
    {
        Line(ref img, c - new Vector2(r, 0), c + new Vector2(r, 0), 3, colour);
        Line(ref img, c - new Vector2(0, r), c + new Vector2(0, r), 3, colour);
    }

    /// <summary>
    /// A small version of the gold icon in the same three colours, again from the largest disc to
    /// the smallest. A change to the colours there has to be repeated here to keep the two alike.
    /// </summary>
    private static void Coin(ref Image img, Vector2 c)
    {
        Circle(ref img, c, 12, new RColor(150, 105, 10, 255));
        Circle(ref img, c, 10, new RColor(250, 200, 40, 255));
        Circle(ref img, c, 5, new RColor(230, 170, 20, 255));
    }

    /// <summary>
    /// The centre is cut to whole pixels, since raylib takes integers here.
    /// </summary>
    private static void Circle(ref Image img, Vector2 centre, int radius, RColor colour) =>
        Raylib.ImageDrawCircle(ref img, (int)centre.X, (int)centre.Y, radius, colour);

    private static void Arrow(ref Image img, Vector2 o, bool up, RColor colour)
    {
        if (up)
        {
            // Head and shaft overlap by 2 rows in both directions: up, the head ends at y 32 and
            // the shaft starts at 30; down, the shaft ends at 34 and the head starts at 32. Both
            // have one colour, so no seam shows. The corners are already counter-clockwise, as the
            // call skips Tri.
            Raylib.ImageDrawTriangle(ref img, o + new Vector2(32, 4), o + new Vector2(6, 32), o + new Vector2(58, 32), colour);
            Raylib.ImageDrawRectangle(ref img, (int)o.X + 22, (int)o.Y + 30, 20, 28, colour);
        }
        else
        {
            Raylib.ImageDrawRectangle(ref img, (int)o.X + 22, (int)o.Y + 6, 20, 28, colour);
            Raylib.ImageDrawTriangle(ref img, o + new Vector2(6, 32), o + new Vector2(32, 60), o + new Vector2(58, 32), colour);
        }
    }

    /// <summary>
    /// Draws a filled star by cutting the circle into as many equal sectors as there are points.
    /// Each sector gets a spike and a triangle back to the centre, and a points value of zero draws
    /// nothing.
    /// </summary>
    private static void Burst(ref Image img, Vector2 c, float radius, int points, RColor colour)
    {
        // The valleys between the spikes lie at 45 percent of the radius. Callers that cover the
        // middle with a disc rely on this ratio, as the Thorns icon does.
        var inner = radius * 0.45f;
        for (var k = 0; k < points; k++)
        {
            // The sector runs from a0 to a2 with the tip halfway between, and a2 is the a0 of the
            // next sector, so neighbours meet without a gap. With 5 points, sector 0 goes from 0
            // to 72 degrees with its tip at 36, and sector 2 has its tip at 180, pointing left.
            var a0 = MathF.Tau * k / points;
            var a1 = MathF.Tau * (k + 0.5f) / points;
            var a2 = MathF.Tau * (k + 1) / points;
            var p0 = c + inner * new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var tip = c + radius * new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            var p2 = c + inner * new Vector2(MathF.Cos(a2), MathF.Sin(a2));
            // As angles grow clockwise on screen, p2 is listed before the tip here and before p0
            // in the next call, which keeps both triangles counter-clockwise without going through
            // Tri.
            Raylib.ImageDrawTriangle(ref img, p0, p2, tip, colour);
            Raylib.ImageDrawTriangle(ref img, c, p2, p0, colour);
        }
    }
}
