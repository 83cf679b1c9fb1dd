using System.Numerics;

namespace Deadwave.Engine;

/// <summary>
/// The interface layer of a runtime: lays out every active canvas for the window, finds the
/// element under the pointer (top-most first: later siblings and higher canvases win, masks cut
/// off what they hide) and sends it press, release, click, drag and wheel events at the start of
/// each frame, before any Update, so a click is seen by the frame's components at once. It also
/// feeds typed text to the focused field.
/// </summary>
public sealed class UiSystem
{
    /// <summary>Pointer travel in window pixels after which a press is a drag and no longer clicks.</summary>
    public const float DragThreshold = 8f;

    private readonly Runtime _runtime;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _ordered = new();
    private readonly List<RectTransform> _children = new();
    private readonly PointerEventData _event = new();
    private GameObject? _downTarget;
    private GameObject? _clickTarget;
    private GameObject? _dragTarget;
    private Vector2 _lastPointer;
    private bool _dragging;
    private bool _ordersDirty;

    internal UiSystem(Runtime runtime)
    {
        _runtime = runtime;
        _runtime.FrameStarted += ProcessPointer;
    }

    /// <summary>Character widths used for wrapping and alignment; the desktop sets its font's.</summary>
    public IGlyphMetrics Metrics { get; set; } = ApproximateGlyphMetrics.Instance;

    /// <summary>Active canvases, lowest sort order first (drawing order).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            Order();
            return _ordered;
        }
    }

    public InputField? Focused { get; private set; }

    /// <summary>The top element that took the pointer this frame, or null over the 3D view.</summary>
    /// <remarks>
    /// Looked for when asked: a level's interface holds a bar and a header for every zombie, and most
    /// frames nothing presses, scrolls or drags, so nothing needs to know what is under the pointer.
    /// </remarks>
    public GameObject? Hovered
    {
        get
        {
            if (_hoverStale)
            {
                _hoverStale = false;
                _hovered = Raycast(_hoverPoint);
            }
            return _hovered;
        }
    }

    private GameObject? _hovered;
    private Vector2 _hoverPoint;
    private bool _hoverStale;

    /// <summary>The pointer is over a graphic of the interface (the game then ignores the press for the 3D view).</summary>
    public bool IsPointerOverUi => Hovered is not null;

    public void Focus(InputField? field)
    {
        if (Focused == field) return;
        var old = Focused;
        Focused = field;
        old?.Finish();
    }

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
        _ordersDirty = true;
    }

    internal void Unregister(Canvas canvas)
    {
        _canvases.Remove(canvas);
        _ordersDirty = true;
    }

    private void Order()
    {
        if (!_ordersDirty && _ordered.Count == _canvases.Count) return;
        _ordered.Clear();
        _ordered.AddRange(_canvases);
        // Stable: equal sort orders keep the order the canvases appeared in.
        for (var i = 1; i < _ordered.Count; i++)
        {
            var c = _ordered[i];
            var j = i - 1;
            while (j >= 0 && _ordered[j].SortOrder > c.SortOrder) { _ordered[j + 1] = _ordered[j]; j--; }
            _ordered[j + 1] = c;
        }
        _ordersDirty = false;
    }

    /// <summary>Root canvases: those not nested inside another canvas's tree.</summary>
    private static bool IsRoot(Canvas c)
    {
        for (var t = c.Transform.Parent; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is not null) return false;
        return true;
    }

    // ---- layout -------------------------------------------------------------------------------

    /// <summary>Lays out every active canvas for the window size in <see cref="InputState.ScreenSize"/>.</summary>
    public void UpdateLayout()
    {
        var screen = _runtime.Input.ScreenSize;
        Order();
        foreach (var canvas in _ordered)
        {
            if (!canvas.IsActiveAndEnabled || canvas.Rect is not { } root || !IsRoot(canvas)) continue;
            canvas.ApplyScreen(screen);
            LayOutChildren(root);
        }
    }

    private void LayOutChildren(RectTransform parent)
    {
        // Index loops: the children list is seen through an interface, whose enumerator would allocate.
        var children = parent.Children;
        var group = parent.GameObject.GetComponent<LayoutGroup>();
        if (group is not null && group.Enabled)
        {
            _children.Clear();
            for (var i = 0; i < children.Count; i++)
                if (children[i] is RectTransform rt && rt.GameObject.ActiveSelf) _children.Add(rt);
            group.Arrange(parent, _children);
            _children.Clear();
        }
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform rt || !rt.GameObject.ActiveSelf) continue;
            rt.ApplyLayout();
            LayOutChildren(rt);
        }
    }

    // ---- hit-testing --------------------------------------------------------------------------

    /// <summary>Window pixels from the top-left (as the host reports the pointer) to canvas space.</summary>
    public Vector2 ToCanvasSpace(Vector2 windowPixels) => new(windowPixels.X, _runtime.Input.ScreenSize.Y - windowPixels.Y);

    /// <summary>The top graphic that takes the pointer at <paramref name="point"/> (canvas space), or null.</summary>
    public GameObject? Raycast(Vector2 point)
    {
        Order();
        for (var i = _ordered.Count - 1; i >= 0; i--)
        {
            var canvas = _ordered[i];
            if (!canvas.IsActiveAndEnabled || canvas.Rect is not { } root || !IsRoot(canvas)) continue;
            var hit = HitTree(root, point);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static GameObject? HitTree(RectTransform node, Vector2 point)
    {
        var obj = node.GameObject;
        if (!obj.ActiveInHierarchy) return null;
        var mask = obj.GetComponent<RectMask>();
        if (mask is not null && mask.Enabled && !mask.ScreenClip.Contains(point)) return null;
        var children = node.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            if (children[i] is not RectTransform rt) continue;
            var hit = HitTree(rt, point);
            if (hit is not null) return hit;
        }
        var g = obj.GetComponent<Graphic>();
        if (g is not null && g.RaycastTarget && g.IsActiveAndEnabled && node.ScreenRect.Contains(point)) return obj;
        return null;
    }

    /// <summary>The object itself or its nearest ancestor with a component of kind <typeparamref name="T"/>.</summary>
    private static GameObject? Handler<T>(GameObject? start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<T>() is not null) return t.GameObject;
        return null;
    }

    // ---- events -------------------------------------------------------------------------------

    private void ProcessPointer()
    {
        var input = _runtime.Input;
        UpdateLayout();
        var point = ToCanvasSpace(input.PointerPosition);
        _hoverPoint = point;
        _hoverStale = true;
        _event.Position = point;
        // Events are sent only on these frames, and they carry what is under the pointer.
        var sends = input.PointerPressed || input.PointerReleased || input.ScrollDelta != 0f || _downTarget is not null || _dragTarget is not null;
        _event.Target = sends ? Hovered : null;
        _event.ScrollDelta = 0f;

        if (input.PointerPressed) Press(point);
        if (_downTarget is not null || _dragTarget is not null) Move(point);
        if (input.PointerReleased) Release();
        if (input.ScrollDelta != 0f && Handler<IScrollHandler>(Hovered) is { } scrolled)
        {
            _event.ScrollDelta = input.ScrollDelta;
            Send<IScrollHandler>(scrolled, static (h, e) => h.OnScroll(e));
        }
        _lastPointer = point;
        FeedFocusedField(input);
    }

    private void Press(Vector2 point)
    {
        _event.PressPosition = point;
        _event.Delta = Vector2.Zero;
        _event.Dragging = false;
        _dragging = false;
        _downTarget = Handler<IPointerDownHandler>(Hovered);
        _clickTarget = Handler<IPointerClickHandler>(Hovered);
        _dragTarget = Handler<IDragHandler>(Hovered);
        _event.Pressed = _downTarget ?? _clickTarget;
        // A press on something that answers it is the interface's, not an on-screen stick's.
        if (_downTarget is not null || _clickTarget is not null || _dragTarget is not null) _runtime.Input.PointerPressClaimed = true;
        var field = _clickTarget?.GetComponent<InputField>();
        if (Focused is not null && Focused != field) Focus(null);
        if (_downTarget is not null) Send<IPointerDownHandler>(_downTarget, static (h, e) => h.OnPointerDown(e));
    }

    private void Move(Vector2 point)
    {
        if (_dragTarget is null || !_runtime.Input.PointerDown && !_runtime.Input.PointerReleased) return;
        if (!_dragging && Vector2.Distance(point, _event.PressPosition) >= DragThreshold)
        {
            _dragging = true;
            _event.Dragging = true;
            _event.Delta = point - _event.PressPosition;
            Send<IDragHandler>(_dragTarget, static (h, e) => h.OnBeginDrag(e));
            Send<IDragHandler>(_dragTarget, static (h, e) => h.OnDrag(e));
        }
        else if (_dragging && point != _lastPointer)
        {
            _event.Delta = point - _lastPointer;
            Send<IDragHandler>(_dragTarget, static (h, e) => h.OnDrag(e));
        }
    }

    private void Release()
    {
        if (_downTarget is not null) Send<IPointerUpHandler>(_downTarget, static (h, e) => h.OnPointerUp(e));
        if (_dragging && _dragTarget is not null) Send<IDragHandler>(_dragTarget, static (h, e) => h.OnEndDrag(e));
        var releasedOver = Handler<IPointerClickHandler>(Hovered);
        if (!_dragging && _clickTarget is not null && releasedOver == _clickTarget)
            Send<IPointerClickHandler>(_clickTarget, static (h, e) => h.OnPointerClick(e));
        _downTarget = _clickTarget = _dragTarget = null;
        _dragging = false;
    }

    /// <summary>Every enabled component of kind <typeparamref name="T"/> on the object hears the event, in component order.</summary>
    private void Send<T>(GameObject target, Action<T, PointerEventData> call) where T : class
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        var comps = target.Components;
        // A handler may add components (or close the window); call the ones present now.
        var n = comps.Count;
        for (var i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not T handler || !c.IsActiveAndEnabled) continue;
            try { call(handler, _event); }
            catch (Exception ex) { _runtime.ReportError(ex, $"{c} pointer event"); }
        }
    }

    private void FeedFocusedField(InputState input)
    {
        var field = Focused;
        if (field is null) return;
        if (!field.IsActiveAndEnabled || !field.Interactable) { Focus(null); return; }
        var backspace = input.WasKeyPressed(Key.Backspace);
        if (input.TypedText.Length > 0 || backspace) field.Type(input.TypedText, backspace);
        if (input.WasKeyPressed(Key.Enter)) Focus(null);
    }
}
