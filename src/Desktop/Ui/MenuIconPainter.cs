/*
 * Draws weapon icons, small marks and two larger scenes straight into an image in memory. Paint
 * asks IconSheet where each cell lies and passes the top-left corner on as o, which the painters
 * add to coordinates counted from the cell's own corner. Box, Disc, Line, Tri and Quad turn those
 * coordinates into raylib image calls. Later shapes cover earlier ones, so the order of the
 * statements is part of each picture. Nothing clips to a cell: a shape that leaves its area lands
 * elsewhere on the sheet. The palette is the only shared state and is read-only.
 */
using System.Numerics;
using IconSheet = Deadwave.Engine.IconSheet;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Deadwave.Desktop.Ui;

/// <summary>
/// Paints the menus' block of the icon sheet: the 24 weapons seen from the side with the muzzle to
/// the right (their colours follow the 3D models), the menus' small marks, and the victory and
/// defeat pictures of the end-of-level windows. Flat shapes with a lighter top edge, like the rest
/// of the sheet.
/// </summary>
internal static class MenuIconPainter
{
    /// <summary>
    /// Works as an eraser: raylib's image calls write the pixel instead of blending it, so zero
    /// alpha cuts a hole in what was painted before. The lock and the gear rely on this.
    /// </summary>
    private static readonly RColor Clear = new(0, 0, 0, 0);
    /// <summary>
    /// Shared by many icons, so changing a palette entry recolours every shape that names it.
    /// Darker has to stay apart from Dark, because magazines and drums in Darker touch bodies
    /// painted in Dark, as in weapon 1.
    /// </summary>
    private static readonly RColor Dark = new(52, 56, 64, 255);
    private static readonly RColor Darker = new(34, 36, 42, 255);
    private static readonly RColor Steel = new(150, 156, 168, 255);
    private static readonly RColor SteelDark = new(96, 100, 110, 255);
    private static readonly RColor Wood = new(146, 94, 52, 255);
    private static readonly RColor WoodDark = new(104, 64, 34, 255);
    private static readonly RColor Grip = new(70, 52, 40, 255);
    private static readonly RColor Olive = new(96, 110, 62, 255);
    private static readonly RColor Tan = new(176, 154, 112, 255);
    private static readonly RColor Gold = new(226, 184, 64, 255);
    private static readonly RColor Chrome = new(206, 212, 222, 255);
    private static readonly RColor Heavy = new(84, 90, 98, 255);

    /// <summary>
    /// Draws into the caller's image by reference; nothing here creates, resizes or frees it. The
    /// cells are not wiped first, so any pixel no shape touches keeps what the image already held.
    /// </summary>
    public static void Paint(ref Image img)
    {
        for (var i = 0; i < IconSheet.WeaponCount; i++)
        {
            // A cell without an area would make Value throw here, since the exclamation mark only
            // quiets the compiler. The painter receives the weapon's own index i, not the cell
            // number FirstWeapon + i.
            var area = IconSheet.Area(IconSheet.FirstWeapon + i)!.Value;
            PaintWeapon(ref img, i, new Vector2(area.X, area.Y));
        }
        // Both ends are included, so the mark cells must be numbered in one run from StarOff to
        // Gear. A cell in that run with no case in PaintMark simply stays unpainted.
        for (var cell = IconSheet.StarOff; cell <= IconSheet.Gear; cell++)
        {
            var area = IconSheet.Area(cell)!.Value;
            PaintMark(ref img, cell, new Vector2(area.X, area.Y));
        }
        PaintVictory(ref img, IconSheet.VictoryPicture);
        PaintDefeat(ref img, IconSheet.DefeatPicture);
    }

    // ---- weapons ----------------------------------------------------------------------------------

    private static void PaintWeapon(ref Image img, int weapon, Vector2 o)
    {
        // The case number is the weapon's position counted from FirstWeapon, so reordering the
        // weapons means reordering the cases. There is no default: an index above 23 draws nothing
        // and raises no error.
        switch (weapon)
        {
            case 0: // service pistol
                Pistol(ref img, o, 0, Dark, Grip);
                break;
            case 1: // compact submachine gun
                Box(ref img, o, 4, 25, 9, 4, Steel);
                // Boxes start where their neighbour ends: this body begins at x 12 and is 34 wide,
                // so the barrel below starts at 12 + 34 = 46. Moving one part means moving those
                // that touch it.
                Box(ref img, o, 12, 21, 34, 11, Dark);
                Box(ref img, o, 46, 24, 12, 4, Steel);
                Quad(ref img, o, (17, 32), (25, 32), (23, 46), (15, 46), Grip);
                Box(ref img, o, 30, 32, 7, 17, Darker);
                break;
            case 2: // old revolver
                Box(ref img, o, 30, 21, 26, 6, Steel);
                Box(ref img, o, 15, 19, 17, 13, Steel);
                // The cylinder is centred on the frame's lower middle and drawn after it, so it
                // overlaps the frame's edge; the small dark disc must follow to stay visible.
                Disc(ref img, o, 24, 26, 7, SteelDark);
                Disc(ref img, o, 24, 26, 2, Darker);
                Box(ref img, o, 13, 15, 5, 5, SteelDark);
                Quad(ref img, o, (13, 32), (22, 32), (20, 49), (9, 47), Wood);
                break;
            case 3: // twin pistols
                // The same pistol is drawn twice by shifting the origin. The first slide starts at
                // row 19 - 9 = 10 and the second at 19 + 9 = 28. Across, the pair runs from x 14 -
                // 4 = 10 to 52 + 6 = 58, so both fit the cell, and the second covers part of the
                // first one's grip.
                Pistol(ref img, o + new Vector2(-4, -9), 0, Chrome, Grip);
                Pistol(ref img, o + new Vector2(6, 9), 0, Chrome, Grip);
                break;
            case 4: // hand cannon
                Box(ref img, o, 8, 17, 42, 14, Gold);
                // Repaints the top 3 of the body's 14 rows as the lit edge, so it has to come
                // after the body. The tint is written out here; Lighter(Gold) would give (255,
                // 224, 104) instead.
                Box(ref img, o, 8, 17, 42, 3, new RColor(250, 220, 120, 255));
                Box(ref img, o, 50, 18, 9, 12, SteelDark);
                Quad(ref img, o, (12, 31), (24, 31), (21, 52), (9, 50), Grip);
                break;
            case 5: // hunting rifle
                Quad(ref img, o, (2, 29), (18, 26), (18, 34), (4, 39), Wood);
                Box(ref img, o, 18, 25, 24, 8, Wood);
                Box(ref img, o, 42, 27, 20, 3, Steel);
                Box(ref img, o, 20, 18, 18, 5, Dark);
                // The two feet fill rows 23 and 24, exactly the gap between the scope, which ends
                // at 18 + 5 = 23, and the stock, which starts at 25.
                Box(ref img, o, 23, 23, 2, 2, Dark);
                Box(ref img, o, 33, 23, 2, 2, Dark);
                Box(ref img, o, 28, 33, 4, 6, Dark);
                break;
            case 6: // assault carbine
                Box(ref img, o, 3, 24, 13, 8, Olive);
                Box(ref img, o, 16, 23, 28, 9, Olive);
                Box(ref img, o, 44, 26, 16, 3, Steel);
                Box(ref img, o, 22, 18, 10, 5, Dark);
                Quad(ref img, o, (30, 32), (36, 32), (39, 47), (32, 48), Darker);
                Quad(ref img, o, (19, 32), (25, 32), (23, 43), (17, 43), Grip);
                break;
            case 7: // hornet submachine gun
                Box(ref img, o, 5, 26, 10, 4, Dark);
                Box(ref img, o, 14, 19, 28, 15, Tan);
                Box(ref img, o, 14, 19, 28, 3, new RColor(206, 188, 146, 255));
                Box(ref img, o, 42, 23, 14, 6, Dark);
                Box(ref img, o, 26, 34, 7, 17, Darker);
                Quad(ref img, o, (16, 34), (23, 34), (22, 46), (15, 46), Grip);
                break;
            case 8: // grenade launcher
                Box(ref img, o, 4, 27, 10, 6, Dark);
                Box(ref img, o, 14, 21, 40, 13, Olive);
                Box(ref img, o, 52, 20, 6, 15, SteelDark);
                Disc(ref img, o, 27, 37, 8, Dark);
                Disc(ref img, o, 27, 37, 3, Steel);
                Quad(ref img, o, (16, 34), (22, 34), (21, 48), (14, 48), Grip);
                break;
            case 9: // drum submachine gun
                Box(ref img, o, 3, 24, 12, 8, Wood);
                Box(ref img, o, 15, 22, 26, 9, Dark);
                Box(ref img, o, 41, 24, 18, 5, Dark);
                // Gives four bands, at x 43, 47, 51 and 55. Each is 7 rows high over a barrel of
                // 5, so it stands out by one row above and below.
                for (var x = 43; x < 57; x += 4) Box(ref img, o, x, 23, 2, 7, Steel);
                Disc(ref img, o, 30, 39, 9, Darker);
                Disc(ref img, o, 30, 39, 4, SteelDark);
                Quad(ref img, o, (17, 31), (24, 31), (22, 44), (15, 44), Wood);
                break;
            case 10: // battle rifle
                Box(ref img, o, 2, 25, 14, 8, Heavy);
                Box(ref img, o, 16, 24, 28, 9, Heavy);
                Box(ref img, o, 44, 26, 18, 4, Dark);
                Box(ref img, o, 20, 18, 16, 3, Dark);
                Box(ref img, o, 22, 20, 2, 4, Dark);
                Box(ref img, o, 33, 20, 2, 4, Dark);
                Box(ref img, o, 30, 33, 7, 13, Darker);
                Quad(ref img, o, (19, 33), (25, 33), (23, 44), (17, 44), Grip);
                break;
            case 11: // sniper rifle
                Quad(ref img, o, (1, 27), (16, 26), (16, 33), (3, 37), Steel);
                Box(ref img, o, 16, 26, 20, 7, Dark);
                Box(ref img, o, 36, 28, 27, 2, Steel);
                Box(ref img, o, 17, 17, 22, 6, Darker);
                // Centred on x 39, where the scope ends (17 + 22), so half of the lens sticks out
                // beyond the tube.
                Disc(ref img, o, 39, 20, 3, new RColor(120, 200, 255, 255));
                // Both legs start at the same point under the barrel and spread to row 42, which
                // keeps them joined at the top.
                Line(ref img, o, (44, 30), (40, 42), 2, Dark);
                Line(ref img, o, (44, 30), (49, 42), 2, Dark);
                break;
            case 12: // light machine gun
                Box(ref img, o, 3, 24, 13, 8, Dark);
                Box(ref img, o, 16, 21, 26, 11, Heavy);
                Box(ref img, o, 42, 24, 20, 4, Dark);
                Box(ref img, o, 24, 32, 13, 12, Olive);
                Line(ref img, o, (50, 28), (46, 42), 2, Dark);
                Line(ref img, o, (50, 28), (55, 42), 2, Dark);
                Quad(ref img, o, (17, 32), (23, 32), (21, 44), (15, 44), Grip);
                break;
            case 13: // marksman rifle
                Quad(ref img, o, (2, 28), (17, 26), (17, 34), (4, 38), Wood);
                Box(ref img, o, 17, 25, 24, 8, WoodDark);
                Box(ref img, o, 41, 27, 22, 3, Steel);
                Box(ref img, o, 21, 19, 14, 4, Dark);
                Box(ref img, o, 28, 33, 6, 10, Darker);
                break;
            case 14: // rocket launcher
                Box(ref img, o, 3, 22, 48, 12, new RColor(74, 110, 58, 255));
                Box(ref img, o, 3, 22, 48, 3, new RColor(110, 150, 86, 255));
                // The base of the warhead sits on the tube's end at 3 + 48 = 51 and is 2 rows
                // taller than the tube on either side (20 to 36 against 22 to 34).
                Tri(ref img, o, (51, 20), (51, 36), (62, 28), new RColor(214, 64, 46, 255));
                Box(ref img, o, 20, 16, 8, 6, Dark);
                Box(ref img, o, 18, 34, 5, 10, Grip);
                Box(ref img, o, 32, 34, 5, 8, Grip);
                break;
            case 15: // flamethrower
                Disc(ref img, o, 14, 40, 10, new RColor(200, 60, 40, 255));
                Box(ref img, o, 10, 30, 8, 4, SteelDark);
                Box(ref img, o, 18, 24, 32, 7, new RColor(228, 120, 40, 255));
                Box(ref img, o, 50, 25, 6, 5, SteelDark);
                Tri(ref img, o, (56, 22), (56, 33), (63, 27), new RColor(255, 200, 60, 255));
                break;
            case 16: // field mortar
                Quad(ref img, o, (18, 44), (26, 50), (50, 16), (42, 10), Heavy);
                // Shares the edge (42, 10) to (50, 16) with the tube above, so the muzzle ring
                // joins it without a gap. Change those two corners in both calls together.
                Quad(ref img, o, (42, 10), (50, 16), (53, 12), (45, 6), SteelDark);
                Box(ref img, o, 8, 50, 26, 5, Dark);
                Line(ref img, o, (38, 26), (50, 52), 3, Dark);
                break;
            case 17: // pump shotgun
                Quad(ref img, o, (2, 29), (16, 25), (16, 33), (4, 38), Wood);
                Box(ref img, o, 16, 24, 16, 9, Dark);
                Box(ref img, o, 32, 23, 30, 4, Steel);
                Box(ref img, o, 32, 28, 22, 4, SteelDark);
                // Drawn last because it wraps the lower tube: rows 27 to 32 hide rows 28 to 31 of
                // the tube and overlap it by one row on each side.
                Box(ref img, o, 36, 27, 12, 6, Wood);
                break;
            case 18: // rotary gun
                Box(ref img, o, 8, 20, 18, 18, Heavy);
                // Four barrels at rows 21, 25, 29 and 33, each 2 rows thick with 2 rows left open
                // between them; even ones are Steel and odd ones SteelDark. The clamp on the next
                // line must follow, since it crosses all four.
                for (var k = 0; k < 4; k++) Box(ref img, o, 26, 21 + k * 4, 34, 2, k % 2 == 0 ? Steel : SteelDark);
                Box(ref img, o, 40, 20, 4, 18, Dark);
                Box(ref img, o, 14, 14, 10, 6, Dark);
                Box(ref img, o, 12, 38, 6, 10, Grip);
                break;
            case 19: // heavy machine gun
                Box(ref img, o, 6, 22, 20, 12, Heavy);
                Box(ref img, o, 26, 24, 34, 7, Dark);
                // Six holes, at x 29, 34, 39, 44, 49 and 54, all inside the jacket that spans x 26
                // to 60.
                for (var x = 29; x < 57; x += 5) Disc(ref img, o, x, 27, 1, Steel);
                Box(ref img, o, 2, 24, 4, 8, SteelDark);
                Line(ref img, o, (18, 34), (8, 52), 3, Dark);
                Line(ref img, o, (18, 34), (28, 52), 3, Dark);
                break;
            case 20: // laser rifle
                Quad(ref img, o, (2, 27), (16, 24), (16, 34), (4, 36), new RColor(60, 100, 184, 255));
                Box(ref img, o, 16, 22, 32, 12, new RColor(150, 210, 250, 255));
                Box(ref img, o, 18, 27, 28, 2, new RColor(90, 240, 255, 255));
                Box(ref img, o, 48, 24, 10, 8, new RColor(60, 100, 184, 255));
                Disc(ref img, o, 59, 28, 3, new RColor(140, 250, 255, 255));
                Box(ref img, o, 24, 34, 6, 10, Darker);
                break;
            case 21: // auto shotgun
                Box(ref img, o, 3, 24, 12, 9, Heavy);
                Box(ref img, o, 15, 21, 28, 12, Heavy);
                Box(ref img, o, 43, 23, 16, 6, Dark);
                Box(ref img, o, 26, 33, 14, 12, Darker);
                Quad(ref img, o, (17, 33), (23, 33), (21, 45), (15, 45), Grip);
                break;
            case 22: // double barrel
                Quad(ref img, o, (2, 30), (18, 25), (18, 34), (4, 40), Wood);
                Box(ref img, o, 18, 25, 12, 9, SteelDark);
                // This barrel ends at row 27 and the next starts at row 29. The single unpainted
                // row between them is what makes them read as two.
                Box(ref img, o, 30, 24, 32, 4, Steel);
                Box(ref img, o, 30, 29, 32, 4, Steel);
                Box(ref img, o, 30, 33, 16, 3, Wood);
                break;
            case 23: // slug shotgun
                Quad(ref img, o, (2, 29), (16, 25), (16, 34), (4, 38), Steel);
                Box(ref img, o, 16, 23, 20, 11, Steel);
                Box(ref img, o, 36, 24, 26, 5, SteelDark);
                Box(ref img, o, 36, 29, 18, 4, Dark);
                Box(ref img, o, 20, 18, 10, 5, Dark);
                break;
        }
    }

    /// <summary>
    /// Shared by weapons 0 and 3. dx moves the parts sideways inside the cell, while o places the
    /// whole cell, so a vertical shift has to go through o.
    /// </summary>
    private static void Pistol(ref Image img, Vector2 o, int dx, RColor slide, RColor grip)
    {
        Box(ref img, o, 14 + dx, 19, 34, 10, slide);
        Box(ref img, o, 14 + dx, 19, 34, 2, Lighter(slide));
        Box(ref img, o, 16 + dx, 29, 26, 4, Darker);
        Box(ref img, o, 48 + dx, 21, 4, 5, Steel);
        Quad(ref img, o, (17 + dx, 33), (27 + dx, 33), (24 + dx, 50), (14 + dx, 49), grip);
    }

    // ---- marks ------------------------------------------------------------------------------------

    private static void PaintMark(ref Image img, int cell, Vector2 o)
    {
        // Absolute centre of the cell in the image, for Star and the gear's teeth. Disc, Box and
        // Line take cell coordinates and add o themselves, so passing them c would add the origin
        // twice.
        var c = o + new Vector2(32, 32);
        switch (cell)
        {
            case IconSheet.StarOff:
                // The rim is what the smaller star on top leaves uncovered: 29 - 22 = 7 pixels at
                // the tips but only 0.45 * 7, about 3, at the inner corners.
                Star(ref img, c, 29, new RColor(120, 126, 140, 255));
                Star(ref img, c, 22, new RColor(54, 58, 70, 255));
                break;
            case IconSheet.StarOn:
                Star(ref img, c, 29, new RColor(200, 130, 20, 255));
                Star(ref img, c, 24, new RColor(255, 206, 60, 255));
                Disc(ref img, o, 26, 24, 3, new RColor(255, 240, 170, 255));
                break;
            case IconSheet.StoreBadge: // a green tag with a coin slot: bought in the store
                Disc(ref img, o, 32, 32, 28, new RColor(30, 120, 60, 255));
                Disc(ref img, o, 32, 32, 24, new RColor(60, 180, 90, 255));
                // A dollar sign from strokes: the sheet is painted without a window, so without a font.
                var white = new RColor(255, 255, 255, 255);
                // The first five strokes form one path, each starting where the last one ended, so
                // the S has no breaks; the sixth is the upright bar through it.
                Line(ref img, o, (42, 20), (24, 20), 5, white);
                Line(ref img, o, (24, 20), (22, 30), 5, white);
                Line(ref img, o, (22, 30), (42, 34), 5, white);
                Line(ref img, o, (42, 34), (40, 44), 5, white);
                Line(ref img, o, (40, 44), (21, 44), 5, white);
                Line(ref img, o, (32, 12), (32, 52), 4, white);
                break;
            case IconSheet.OwnedMark: // a tick in a green disc
                Disc(ref img, o, 32, 32, 28, new RColor(240, 250, 240, 255));
                Disc(ref img, o, 32, 32, 24, new RColor(50, 170, 80, 255));
                // The two strokes meet at (28, 43); move that corner in both calls or the tick
                // comes apart.
                Line(ref img, o, (18, 33), (28, 43), 7, new RColor(255, 255, 255, 255));
                Line(ref img, o, (28, 43), (47, 22), 7, new RColor(255, 255, 255, 255));
                break;
            case IconSheet.Lock:
                Disc(ref img, o, 32, 24, 14, new RColor(170, 176, 190, 255));
                // Cuts the grey disc down to a ring 5 pixels wide. This must come before the body:
                // the hole reaches down to about row 33, and the body starts at row 26, so the
                // other order would bite into it.
                Disc(ref img, o, 32, 24, 9, Clear);
                Box(ref img, o, 14, 26, 36, 28, new RColor(210, 170, 60, 255));
                Box(ref img, o, 14, 26, 36, 4, new RColor(240, 210, 110, 255));
                Disc(ref img, o, 32, 38, 4, Darker);
                Box(ref img, o, 30, 38, 4, 9, Darker);
                break;
            case IconSheet.ArrowLeft:
                Chevron(ref img, o, left: true);
                break;
            case IconSheet.ArrowRight:
                Chevron(ref img, o, left: false);
                break;
            case IconSheet.Gear:
                for (var k = 0; k < 8; k++)
                {
                    // Eight teeth 45 degrees apart. For k = 1 the direction is about (0.71, 0.71),
                    // so the tooth runs from about (42, 42) to (52, 52) in the cell.
                    var a = MathF.Tau * k / 8f;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    Raylib.ImageDrawLineEx(ref img, c + d * 14, c + d * 28, 9, new RColor(200, 206, 218, 255));
                }
                // Covers the inner part of the teeth, which run from 14 to 28 pixels out, and
                // leaves 8 of them showing. The hub is erased last, because this disc would fill
                // it again.
                Disc(ref img, o, 32, 32, 20, new RColor(200, 206, 218, 255));
                Disc(ref img, o, 32, 32, 8, Clear);
                break;
        }
    }

    private static void Chevron(ref Image img, Vector2 o, bool left)
    {
        var colour = new RColor(232, 217, 176, 255);
        // The two directions mirror each other about the middle, x becoming 64 - x: 16 pairs with
        // 48 and 42 with 22. Change them in pairs.
        var tip = left ? 16 : 48;
        var back = left ? 42 : 22;
        Raylib.ImageDrawLineEx(ref img, o + new Vector2(back, 10), o + new Vector2(tip, 32), 10, colour);
        Raylib.ImageDrawLineEx(ref img, o + new Vector2(tip, 32), o + new Vector2(back, 54), 10, colour);
        // Radius 5 is half the stroke width of 10, so the disc rounds off the notch where the two
        // strokes meet at the tip.
        Disc(ref img, o, tip, 32, 5, colour);
    }

    /// <summary>
    /// Takes an absolute centre, unlike the helpers that take o. The star is built from five kites,
    /// each made of a tip, its two inner corners and the centre. Neighbouring kites share an inner
    /// corner, so together they fill the shape.
    /// </summary>
    private static void Star(ref Image img, Vector2 c, float r, RColor colour)
    {
        var inner = r * 0.45f;
        for (var k = 0; k < 5; k++)
        {
            // Starts at minus 90 degrees, which points up because y grows downwards, and steps by
            // 72. The inner corners lie 36 degrees to either side. With r = 29 the first tip is 29
            // pixels above the centre and the inner corners are about 13 out.
            var a0 = -MathF.PI / 2 + MathF.Tau * k / 5f;
            var a1 = a0 + MathF.PI / 5f;
            var a2 = a0 - MathF.PI / 5f;
            var tip = c + r * new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var right = c + inner * new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            var left = c + inner * new Vector2(MathF.Cos(a2), MathF.Sin(a2));
            TriAbs(ref img, tip, left, right, colour);
            TriAbs(ref img, c, right, left, colour);
        }
    }

    // ---- pictures ---------------------------------------------------------------------------------

    /// <summary>Morning after the last wave: the sun up behind the barricade, the flag flying.</summary>
    private static void PaintVictory(ref Image img, Vector4 area)
    {
        // The area holds the left and top edges in X and Y, the width in Z and the height in W.
        // Only the sky, the ground and the sun follow that size; everything else has fixed offsets
        // and would not move if the area were resized.
        var o = new Vector2(area.X, area.Y);
        var w = (int)area.Z;
        var h = (int)area.W;
        Sky(ref img, o, w, 130, new RColor(255, 214, 130, 255), new RColor(120, 190, 240, 255));
        // Rays and the sun sitting on the horizon.
        for (var k = 0; k < 9; k++)
        {
            // Spreads nine rays over the upper half circle, from 190 to 350 degrees in steps of
            // 20, the half step keeping them off the horizon. For k = 4 the angle is 270, straight
            // up.
            var a = MathF.PI + MathF.PI * (k + 0.5f) / 9f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // The ray's direction turned by a quarter and scaled to 10, so each ray widens from a
            // point at the sun's centre to 20 pixels at distance 150.
            var s = new Vector2(-d.Y, d.X) * 10;
            var sun = o + new Vector2(w * 0.62f, 128);
            TriAbs(ref img, sun, sun + d * 150 + s, sun + d * 150 - s, new RColor(255, 240, 190, 90));
        }
        // Painted after the rays to hide the point where they meet. The ground box below then
        // covers the sun from row 140 down, which makes it look half risen.
        Disc(ref img, o, (int)(w * 0.62f), 128, 34, new RColor(255, 236, 150, 255));
        Disc(ref img, o, (int)(w * 0.62f), 128, 28, new RColor(255, 250, 210, 255));
        // Hills and the field.
        Disc(ref img, o, 40, 190, 80, new RColor(90, 150, 70, 255));
        Disc(ref img, o, 220, 200, 90, new RColor(70, 130, 60, 255));
        Box(ref img, o, 0, 140, w, h - 140, new RColor(80, 140, 64, 255));
        Box(ref img, o, 0, 140, w, 4, new RColor(120, 180, 90, 255));
        // The barricade that held: crossed planks.
        for (var x = 20; x < 200; x += 36)
        {
            // Five crosses, at x 20, 56, 92, 128 and 164. Each is 38 wide but the step is 36, so
            // neighbours overlap by 2 pixels. The rail after the loop ties them together and must
            // stay on top.
            Quad(ref img, o, (x, 170), (x + 30, 130), (x + 38, 136), (x + 8, 176), Wood);
            Quad(ref img, o, (x, 136), (x + 8, 130), (x + 38, 170), (x + 30, 176), WoodDark);
        }
        Box(ref img, o, 12, 150, 200, 8, new RColor(170, 112, 62, 255));
        // The flag on its pole, a diamond on the cloth.
        Box(ref img, o, 196, 40, 5, 130, new RColor(220, 220, 225, 255));
        // Starts at x 201, the pole's right edge (196 + 5), so the cloth touches the pole.
        Quad(ref img, o, (201, 42), (246, 50), (240, 70), (201, 78), new RColor(60, 190, 90, 255));
        // The diamond is two triangles back to back on the line x = 216, in two tints, so that
        // line must stay the same in both.
        Tri(ref img, o, (216, 52), (226, 60), (216, 68), new RColor(160, 240, 255, 255));
        Tri(ref img, o, (216, 52), (206, 60), (216, 68), new RColor(90, 210, 250, 255));
    }

    /// <summary>The night they broke through: a red moon, a smashed barricade, hands out of the ground.</summary>
    private static void PaintDefeat(ref Image img, Vector4 area)
    {
        var o = new Vector2(area.X, area.Y);
        var w = (int)area.Z;
        var h = (int)area.W;
        // The sky ends at row 140, exactly where the ground box begins. Here too the bottom colour
        // comes first in the call, then the top one.
        Sky(ref img, o, w, 140, new RColor(120, 24, 30, 255), new RColor(24, 12, 30, 255));
        Disc(ref img, o, 190, 48, 26, new RColor(230, 90, 70, 255));
        Disc(ref img, o, 182, 42, 6, new RColor(200, 70, 56, 255));
        Disc(ref img, o, 198, 58, 4, new RColor(200, 70, 56, 255));
        // Dead trees on the skyline.
        Line(ref img, o, (40, 140), (44, 70), 5, new RColor(20, 10, 20, 255));
        // Both branches start on the trunk, which leans from x 40 at row 140 to 44 at row 70 and
        // so passes x 43 at about these heights.
        Line(ref img, o, (43, 92), (24, 72), 3, new RColor(20, 10, 20, 255));
        Line(ref img, o, (43, 84), (60, 66), 3, new RColor(20, 10, 20, 255));
        Box(ref img, o, 0, 140, w, h - 140, new RColor(34, 28, 30, 255));
        Box(ref img, o, 0, 140, w, 3, new RColor(70, 40, 44, 255));
        // Planks of the barricade, thrown down.
        Quad(ref img, o, (20, 176), (90, 150), (94, 158), (24, 184), WoodDark);
        Quad(ref img, o, (120, 182), (150, 132), (158, 136), (128, 186), new RColor(90, 56, 32, 255));
        Quad(ref img, o, (170, 170), (240, 176), (238, 184), (168, 178), WoodDark);
        // Hands out of the ground.
        Hand(ref img, o, 70, 150);
        Hand(ref img, o, 214, 156);
        // The skull in the middle.
        Disc(ref img, o, 128, 96, 30, new RColor(232, 226, 210, 255));
        Box(ref img, o, 112, 108, 32, 22, new RColor(232, 226, 210, 255));
        Disc(ref img, o, 116, 96, 9, new RColor(40, 16, 20, 255));
        Disc(ref img, o, 140, 96, 9, new RColor(40, 16, 20, 255));
        Disc(ref img, o, 116, 96, 3, new RColor(230, 40, 30, 255));
        Disc(ref img, o, 140, 96, 3, new RColor(230, 40, 30, 255));
        Tri(ref img, o, (128, 104), (122, 114), (134, 114), new RColor(40, 16, 20, 255));
        // Five gaps between the teeth, at x 114 to 138 in steps of 6. They end at row 129, just
        // inside the jaw, whose last row is also 129.
        for (var x = 114; x <= 138; x += 6) Box(ref img, o, x, 120, 3, 9, new RColor(40, 16, 20, 255));
    }

    /// <summary>
    /// Builds upwards from the ground row, so the parts are placed by subtracting from it. The arm
    /// goes 2 rows below ground, and each part overlaps the next so that no seam shows.
    /// </summary>
    private static void Hand(ref Image img, Vector2 o, int x, int ground)
    {
        var skin = new RColor(110, 150, 80, 255);
        Box(ref img, o, x - 5, ground - 26, 11, 28, skin);
        Box(ref img, o, x - 9, ground - 40, 18, 16, skin);
        // Fingers start at x - 9, x - 4, x + 1 and x + 6, each 3 wide, so the last one ends at x +
        // 9, flush with the palm's right edge.
        for (var k = 0; k < 4; k++) Box(ref img, o, x - 9 + k * 5, ground - 52, 3, 13, skin);
        Line(ref img, o, (x + 8, ground - 34), (x + 15, ground - 44), 3, skin);
    }

    /// <summary>
    /// Fills a vertical gradient in strips 2 rows high. h should be even, since an odd one would
    /// paint one row too far; a zero h draws nothing.
    /// </summary>
    private static void Sky(ref Image img, Vector2 o, int w, int h, RColor bottom, RColor top)
    {
        for (var y = 0; y < h; y += 2)
        {
            // Runs from 0 at the top to just under 1, so the bottom colour is approached but not
            // quite reached. In the defeat sky, row 70 of 140 gives t = 0.5 and red 24 + 96 * 0.5
            // = 72. The mix stays between the two colours, so the byte casts cannot overflow.
            var t = y / (float)h;
            var c = new RColor((byte)(top.R + (bottom.R - top.R) * t), (byte)(top.G + (bottom.G - top.G) * t), (byte)(top.B + (bottom.B - top.B) * t), (byte)255);
            Raylib.ImageDrawRectangle(ref img, (int)o.X, (int)o.Y + y, w, 2, c);
        }
    }

    // ---- primitives, in cell coordinates --------------------------------------------------------

    private static RColor Lighter(RColor c) => new((byte)Math.Min(255, c.R + 40), (byte)Math.Min(255, c.G + 40), (byte)Math.Min(255, c.B + 40), c.A);

    /// <summary>
    /// The corner is cut to whole pixels before x and y are added, while Line and Tri keep any
    /// fraction of o. Shapes from both groups line up exactly only when o is whole.
    /// </summary>
    private static void Box(ref Image img, Vector2 o, int x, int y, int w, int h, RColor colour) =>
        Raylib.ImageDrawRectangle(ref img, (int)o.X + x, (int)o.Y + y, w, h, colour);

    private static void Disc(ref Image img, Vector2 o, int x, int y, int r, RColor colour) =>
        Raylib.ImageDrawCircle(ref img, (int)o.X + x, (int)o.Y + y, r, colour);

    private static void Line(ref Image img, Vector2 o, (int X, int Y) a, (int X, int Y) b, int thick, RColor colour) =>
        Raylib.ImageDrawLineEx(ref img, o + new Vector2(a.X, a.Y), o + new Vector2(b.X, b.Y), thick, colour);

    private static void Tri(ref Image img, Vector2 o, (int X, int Y) a, (int X, int Y) b, (int X, int Y) c, RColor colour) =>
        TriAbs(ref img, o + new Vector2(a.X, a.Y), o + new Vector2(b.X, b.Y), o + new Vector2(c.X, c.Y), colour);

    /// <summary>
    /// Splits the shape along the line from a to c, so the corners must be given in order around
    /// the outline and the shape should be convex. Crossed corners would give two overlapping
    /// triangles instead.
    /// </summary>
    private static void Quad(ref Image img, Vector2 o, (int X, int Y) a, (int X, int Y) b, (int X, int Y) c, (int X, int Y) d, RColor colour)
    {
        Tri(ref img, o, a, b, c, colour);
        Tri(ref img, o, a, c, d, colour);
    }

    /// <summary>A filled triangle whatever the order of its corners.</summary>
    private static void TriAbs(ref Image img, Vector2 a, Vector2 b, Vector2 c, RColor colour)
    {
        // The sign tells the turning direction. With y downwards, (0, 0), (10, 0), (0, 10) gives
        // 100, which is clockwise on screen, so b and c are swapped. Every triangle thus reaches
        // raylib counter-clockwise, which lets Star and Quad list corners freely. Zero means the
        // corners lie on one line, where no order matters.
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) (b, c) = (c, b);
        Raylib.ImageDrawTriangle(ref img, a, b, c, colour);
    }
}
