using System.Numerics;
using Deadwave.Engine;
using Raylib_cs;
using EColor = Deadwave.Engine.Color;
using EImage = Deadwave.Engine.Image;
using RColor = Raylib_cs.Color;

namespace Deadwave.Desktop.Ui;

/// <summary>
/// Draws every active canvas of a runtime over the 3D view: images (sprites or plain colour,
/// filled bars), rich text with inline icons in DejaVu Sans, and masks as scissor rectangles.
/// Call <see cref="Draw"/> after the 3D pass, inside BeginDrawing.
/// </summary>
public sealed class UiRenderer
{
    public const string FontFile = "fonts/DejaVuSans.ttf";

    /// <summary>Glyphs baked into the atlas: Latin with its supplement and extensions, Cyrillic, and the punctuation the texts use.</summary>
    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly string _contentRoot;
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly Font _font;
    private readonly Texture2D _icons;
    private readonly IGlyphMetrics _metrics;
    private Rect? _scissor;
    private float _screenHeight;

    private UiRenderer(string contentRoot, Font font, Texture2D icons)
    {
        _contentRoot = contentRoot;
        _font = font;
        _icons = icons;
        _metrics = new RaylibGlyphMetrics(font);
    }

    /// <summary>Loads the font and the icon sheet (painted in memory when ui/icons.png is missing). Needs an open window.</summary>
    public static UiRenderer Load(string contentRoot)
    {
        var fontPath = Path.Combine(contentRoot, FontFile);
        Font font;
        if (File.Exists(fontPath))
        {
            // One large atlas with mipmaps: every size is drawn from the same glyphs, so the
            // advances that wrapping measured are the ones drawn, and small text stays smooth.
            font = Raylib.LoadFontEx(fontPath, 64, Codepoints, Codepoints.Length);
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        }
        else
        {
            Console.Error.WriteLine($"UI font {fontPath} is missing; using Raylib's built-in font (no Cyrillic)");
            font = Raylib.GetFontDefault();
        }

        var iconPath = Path.Combine(contentRoot, IconSheet.Texture);
        Texture2D icons;
        if (File.Exists(iconPath))
        {
            icons = Raylib.LoadTexture(iconPath);
        }
        else
        {
            var painted = IconSheetPainter.Paint();
            icons = Raylib.LoadTextureFromImage(painted);
            Raylib.UnloadImage(painted);
        }
        Raylib.SetTextureFilter(icons, TextureFilter.Bilinear);
        return new UiRenderer(contentRoot, font, icons);
    }

    public void Unload()
    {
        foreach (var t in _textures.Values)
            if (t is { } tex) Raylib.UnloadTexture(tex);
        _textures.Clear();
        Raylib.UnloadTexture(_icons);
        if (_font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(_font);
    }

    public void Draw(Runtime runtime)
    {
        var ui = runtime.Ui;
        if (!ReferenceEquals(ui.Metrics, _metrics)) ui.Metrics = _metrics;
        ui.UpdateLayout();
        _screenHeight = runtime.Input.ScreenSize.Y;
        var full = new Rect(0, 0, runtime.Input.ScreenSize.X, runtime.Input.ScreenSize.Y);
        foreach (var canvas in ui.Canvases)
        {
            if (!canvas.IsActiveAndEnabled || canvas.Rect is not { } root || IsNested(canvas)) continue;
            DrawNode(root, full);
        }
        SetScissor(null);
    }

    private static bool IsNested(Canvas c)
    {
        for (var t = c.Transform.Parent; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is not null) return true;
        return false;
    }

    private void DrawNode(RectTransform node, Rect clip)
    {
        var obj = node.GameObject;
        if (!obj.ActiveInHierarchy) return;
        var graphic = obj.GetComponent<Graphic>();
        if (graphic is not null && graphic.Enabled)
        {
            SetScissor(clip);
            if (graphic is EImage image) DrawImage(image, node);
            else if (graphic is Text text) DrawText(text, node);
        }
        var mask = obj.GetComponent<RectMask>();
        if (mask is not null && mask.Enabled) clip = clip.Intersect(mask.ScreenClip);
        if (clip.Width <= 0 || clip.Height <= 0) return;
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i] is RectTransform rt) DrawNode(rt, clip);
    }

    /// <summary>Scissor only when the clip is smaller than the window, and only when it changes (each change flushes the batch).</summary>
    private void SetScissor(Rect? clip)
    {
        if (clip is { } c && c.X <= 0 && c.Y <= 0 && c.XMax >= Raylib.GetScreenWidth() && c.YMax >= _screenHeight) clip = null;
        if (clip == _scissor) return;
        if (_scissor is not null) Raylib.EndScissorMode();
        _scissor = clip;
        if (clip is { } r)
        {
            var x = (int)MathF.Floor(r.X);
            var top = (int)MathF.Floor(_screenHeight - r.YMax);
            Raylib.BeginScissorMode(x, top, (int)MathF.Ceiling(r.XMax) - x, (int)MathF.Ceiling(_screenHeight - r.Y) - top);
        }
    }

    /// <summary>A canvas-space rectangle (Y up) as a Raylib rectangle (Y down).</summary>
    private Rectangle ToScreen(Rect r) => new(r.X, _screenHeight - r.YMax, r.Width, r.Height);

    private void DrawImage(EImage image, RectTransform node)
    {
        var colour = ToRaylib(image.DrawColor);
        if (colour.A == 0) return;
        var (area, u0, v0, u1, v1) = image.DrawnPart(node.ScreenRect);
        if (area.Width <= 0 || area.Height <= 0) return;
        var dest = ToScreen(area);
        if (image.Sprite is null || TextureOf(image.Sprite.Texture) is not { } tex)
        {
            Raylib.DrawRectangleRec(dest, colour);
            return;
        }
        var a = image.Sprite.Area;
        if (a.Z <= 0 || a.W <= 0) a = new Vector4(0, 0, tex.Width, tex.Height);
        var src = new Rectangle(a.X + u0 * a.Z, a.Y + v0 * a.W, (u1 - u0) * a.Z, (v1 - v0) * a.W);
        Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, colour);
    }

    private void DrawText(Text text, RectTransform node)
    {
        var layout = text.Layout(_metrics);
        if (layout.Runs.Count == 0 && layout.Icons.Count == 0) return;
        var scale = node.ScreenScale;
        var box = node.ScreenRect;
        var origin = new Vector2(box.X, _screenHeight - box.YMax);
        var size = layout.FontSize * scale;
        // The glyph box is one font size tall; centre it in the taller line box.
        var lift = (layout.LineHeight - layout.FontSize) * 0.5f;
        var tint = text.Tint;
        foreach (var run in layout.Runs)
        {
            var c = run.Color;
            var colour = ToRaylib(new EColor(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A));
            Raylib.DrawTextEx(_font, run.Text, origin + new Vector2(run.X, run.Y + lift) * scale, size, 0f, colour);
        }
        var iconTint = ToRaylib(new EColor(tint.R, tint.G, tint.B, text.Color.A * tint.A));
        foreach (var icon in layout.Icons)
        {
            if (IconSheet.Area(icon.Sprite) is not { } a) continue;
            var dest = new Rectangle(origin.X + icon.X * scale, origin.Y + icon.Y * scale, icon.Size * scale, icon.Size * scale);
            Raylib.DrawTexturePro(_icons, new Rectangle(a.X, a.Y, a.Z, a.W), dest, Vector2.Zero, 0f, iconTint);
        }
    }

    /// <summary>The texture of a file under content/, loaded once; the icon sheet is the one loaded (or painted) at start.</summary>
    public Texture2D? TextureOf(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (_textures.TryGetValue(path, out var cached)) return cached;
        Texture2D? tex = null;
        if (path == IconSheet.Texture)
        {
            tex = _icons;
        }
        else
        {
            var full = Path.Combine(_contentRoot, path);
            if (File.Exists(full))
            {
                var t = Raylib.LoadTexture(full);
                Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
                tex = t;
            }
            else
            {
                Console.Error.WriteLine($"UI texture {full} is missing; drawn as plain colour");
            }
        }
        _textures[path] = tex;
        return tex;
    }

    private static RColor ToRaylib(EColor c) => new(
        (byte)MathF.Round(Math.Clamp(c.R, 0f, 1f) * 255f), (byte)MathF.Round(Math.Clamp(c.G, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.B, 0f, 1f) * 255f), (byte)MathF.Round(Math.Clamp(c.A, 0f, 1f) * 255f));

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (var c = 0xA0; c <= 0x17F; c++) list.Add(c);
        for (var c = 0x400; c <= 0x45F; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x2116, 0x20BD, 0x2022, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x00D7]);
        return list.ToArray();
    }
}
