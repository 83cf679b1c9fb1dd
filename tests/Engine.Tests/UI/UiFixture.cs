using System.Numerics;
using Deadwave.Engine;

namespace Deadwave.Engine.Tests.UI;

/// <summary>A runtime with one canvas whose reference resolution equals the window, so canvas units are pixels.</summary>
internal sealed class UiFixture
{
    public readonly Runtime Runtime = new(new RuntimeOptions { ThrowOnComponentError = true });
    public readonly Canvas Canvas;
    public RectTransform Root => (RectTransform)Canvas.Transform;

    public UiFixture(float width = 800, float height = 600)
    {
        Runtime.Input.ScreenSize = new Vector2(width, height);
        Canvas = Runtime.CreateObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        Canvas.ReferenceResolution = new Vector2(width, height);
    }

    /// <summary>An element anchored and pivoted at the parent's lower-left corner, so its numbers read as canvas pixels.</summary>
    public RectTransform Box(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var rt = (RectTransform)Runtime.CreateObject(name, typeof(RectTransform), parent ?? Root).Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    public Image Panel(string name, float x, float y, float w, float h, Transform? parent = null) =>
        Box(name, x, y, w, h, parent).GameObject.AddComponent<Image>();

    public Button ButtonAt(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var image = Panel(name, x, y, w, h, parent);
        return image.GameObject.AddComponent<Button>();
    }

    public void Layout() => Runtime.Ui.UpdateLayout();

    /// <summary>One frame with the pointer at a canvas point (Y up), held or not.</summary>
    public void Frame(Vector2 canvasPoint, bool down, float scroll = 0f, string typed = "")
    {
        var input = Runtime.Input;
        input.PointerPosition = new Vector2(canvasPoint.X, input.ScreenSize.Y - canvasPoint.Y);
        input.PointerDown = down;
        input.ScrollDelta = scroll;
        input.TypedText = typed;
        Runtime.Step(1f / 60f);
        input.EndFrame();
    }

    public void Click(Vector2 canvasPoint)
    {
        Frame(canvasPoint, true);
        Frame(canvasPoint, false);
    }
}
