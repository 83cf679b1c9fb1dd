using System.Globalization;
using System.Numerics;

namespace Deadwave.Engine;

/// <summary>Builds the stand-in services' windows out of the engine's UI tree, on a canvas of their own above the game's.</summary>
internal static class StandInUi
{
    public static readonly Vector2 Reference = new(1280f, 720f);

    /// <summary>A root canvas that survives scene loads, since an advert or a purchase may outlive the screen that started it.</summary>
    public static GameObject Canvas(Runtime runtime, string name, int sortOrder)
    {
        var root = runtime.CreateObject(name, typeof(RectTransform));
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = Reference;
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.SortOrder = sortOrder;
        runtime.DontDestroyOnLoad(root);
        return root;
    }

    public static GameObject Box(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var obj = parent.Runtime.CreateObject(name, typeof(RectTransform), parent.Transform);
        var rt = (RectTransform)obj.Transform;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return obj;
    }

    public static GameObject Fill(GameObject parent, string name) =>
        Box(parent, name, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);

    public static GameObject Centered(GameObject parent, string name, Vector2 position, Vector2 size) =>
        Box(parent, name, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), position, size);

    public static Image Image(GameObject obj, string colour)
    {
        var image = obj.AddComponent<Image>();
        image.Color = Parse(colour);
        return image;
    }

    /// <summary>A label whose content is never read as tags: the texts come from settings and the text table, not from code.</summary>
    public static Text Label(GameObject parent, string name, Vector2 position, Vector2 size, string content, float fontSize, string colour, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var obj = Centered(parent, name, position, size);
        var text = obj.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = Parse(colour);
        text.Alignment = align;
        text.RichText = false;
        return text;
    }

    public static Button Button(GameObject parent, string name, Vector2 position, Vector2 size, string caption, string colour, Action onClick)
    {
        var obj = Centered(parent, name, position, size);
        Image(obj, colour);
        var button = obj.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        var label = Fill(obj, "Label").AddComponent<Text>();
        label.Content = caption;
        label.FontSize = 28f;
        label.Alignment = TextAnchor.MiddleCenter;
        label.RichText = false;
        return button;
    }

    public static void SetCaption(Button button, string caption)
    {
        var label = button.GetComponentInChildren<Text>(includeInactive: true);
        if (label is not null) label.Content = caption;
    }

    /// <summary>A count into a text from the table; a template without a valid {0} still shows the number.</summary>
    public static string Count(string template, int n)
    {
        try
        {
            return template.Contains("{0}", StringComparison.Ordinal)
                ? string.Format(CultureInfo.InvariantCulture, template, n)
                : template + " " + n.ToString(CultureInfo.InvariantCulture);
        }
        catch (FormatException)
        {
            return template + " " + n.ToString(CultureInfo.InvariantCulture);
        }
    }

    private static Color Parse(string colour) => Color.TryParse(colour, out var c) ? c : Color.White;
}
