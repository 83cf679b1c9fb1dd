using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Core;

namespace Deadwave.Game.UI;

/// <summary>
/// The desktop's keys for every menu, on "GeneralObj" so it lives through every scene. Esc goes
/// back one panel (the back button of the panel or window on top), and in a level with nothing
/// open it opens the pause window. The arrow keys, WASD or a pad's stick move a frame between the
/// buttons of the panel on top, and Enter or the pad's A presses the framed one. In a level the
/// movement keys steer the hero, so the frame only moves while a window is open there.
/// </summary>
public sealed class MenuKeysScr : Component
{
    /// <summary>Stick travel that counts as a step, and the wait before a held direction steps again.</summary>
    public float StepThreshold = 0.5f;
    public float RepeatSeconds = 0.28f;

    public const string FrameName = "NavFrame";

    /// <summary>The framed button or field, if any.</summary>
    public GameObject? Selected { get; private set; }

    private bool _fieldWasFocused;
    private Vector2 _lastDirection;
    private float _repeat;
    private GameObject? _frame;
    private readonly List<GameObject> _candidates = new();

    public override void Update()
    {
        var input = Runtime.Input;
        var ui = Runtime.Ui;
        if (ui.Focused is not null)
        {
            // Keys belong to the field while it is edited; Esc ends the edit.
            _fieldWasFocused = true;
            if (input.WasKeyPressed(Key.Escape)) ui.Focus(null);
            return;
        }
        if (_fieldWasFocused)
        {
            // The Enter or Esc that ended an edit this frame is not a press of anything else.
            _fieldWasFocused = false;
            return;
        }
        var top = BackStack.Of(Runtime).Top;
        if (input.WasKeyPressed(Key.Escape))
        {
            GoBack(top);
            return;
        }
        var inLevel = SceneNames.IsLevel(Runtime.Scenes.ActiveScene?.Name ?? "");
        if (inLevel && top is null && !AnyWindow())
        {
            Select(null);
            return;
        }
        Collect(top);
        if (Selected is not null && !_candidates.Contains(Selected)) Select(null);
        Move(input);
        if (input.WasKeyPressed(Key.Enter) && Selected is not null) Press(Selected);
        KeepFrame();
    }

    private void GoBack(EscBackScr? top)
    {
        if (top?.BackButton?.GetComponent<Button>() is { } back && back.IsActiveAndEnabled)
        {
            back.Click();
            return;
        }
        var scene = Runtime.Scenes.ActiveScene?.Name ?? "";
        var manager = this.General.Scr;
        if (manager is null || !SceneNames.IsLevel(scene) || manager.IsVictory || manager.IsDefeat) return;
        if (Runtime.Find(PauseWindowName) is null) manager.PauseGame();
    }

    private const string PauseWindowName = "PauseWindow(Clone)";

    private bool AnyWindow() => Runtime.FindWithTag("Windows2") is not null || Runtime.Find(PauseWindowName) is not null;

    /// <summary>The buttons and fields that can be framed: within the panel on top, else anywhere shown.</summary>
    private void Collect(EscBackScr? top)
    {
        _candidates.Clear();
        var root = top?.Transform;
        foreach (var obj in Runtime.Objects.All)
        {
            if (obj.IsDestroyed || !obj.ActiveInHierarchy || obj.Transform is not RectTransform) continue;
            if (root is not null && !obj.Transform.IsChildOf(root)) continue;
            var pressable = obj.GetComponent<Button>() is { Interactable: true, IsActiveAndEnabled: true }
                || obj.GetComponent<InputField>() is { Interactable: true, IsActiveAndEnabled: true };
            if (pressable) _candidates.Add(obj);
        }
    }

    private void Move(InputState input)
    {
        var axis = new Vector2(input.GetAxis("Horizontal1"), input.GetAxis("Vertical1"));
        var direction = Vector2.Zero;
        if (MathF.Abs(axis.X) >= StepThreshold || MathF.Abs(axis.Y) >= StepThreshold)
            direction = MathF.Abs(axis.X) > MathF.Abs(axis.Y) ? new Vector2(MathF.Sign(axis.X), 0) : new Vector2(0, MathF.Sign(axis.Y));
        if (direction == Vector2.Zero)
        {
            _lastDirection = Vector2.Zero;
            return;
        }
        if (direction == _lastDirection)
        {
            _repeat -= Time.UnscaledDeltaTime;
            if (_repeat > 0f) return;
        }
        _lastDirection = direction;
        _repeat = RepeatSeconds;
        if (_candidates.Count == 0) return;
        Select(Selected is null ? First() : Nearest(Selected, direction) ?? Selected);
    }

    /// <summary>The top-left candidate: where a reader starts.</summary>
    private GameObject First() => _candidates.OrderByDescending(c => Centre(c).Y).ThenBy(c => Centre(c).X).First();

    /// <summary>The candidate nearest in the direction, favouring those straight ahead over those off to a side.</summary>
    private GameObject? Nearest(GameObject from, Vector2 direction)
    {
        var origin = Centre(from);
        GameObject? best = null;
        var bestScore = float.MaxValue;
        foreach (var c in _candidates)
        {
            if (c == from) continue;
            var d = Centre(c) - origin;
            var ahead = Vector2.Dot(d, direction);
            if (ahead <= 1f) continue;
            var aside = MathF.Abs(direction.X != 0 ? d.Y : d.X);
            var score = ahead + aside * 2f;
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        return best;
    }

    private static Vector2 Centre(GameObject obj) => ((RectTransform)obj.Transform).ScreenRect.Center;

    private void Press(GameObject target)
    {
        if (target.GetComponent<InputField>() is { } field)
        {
            Runtime.Ui.Focus(field);
            return;
        }
        target.GetComponent<Button>()?.Click();
    }

    private void Select(GameObject? target)
    {
        if (Selected == target) return;
        Selected = target;
        if (_frame.Exists()) Destroy(_frame);
        _frame = null;
    }

    /// <summary>A thin frame over the framed element, as its last child so it draws on top.</summary>
    private void KeepFrame()
    {
        if (Selected is null || _frame.Exists()) return;
        _frame = Runtime.CreateObject(FrameName, typeof(RectTransform), Selected.Transform);
        var rt = (RectTransform)_frame.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = new Vector2(8, 8);
        Bar(rt, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 3));
        Bar(rt, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 3));
        Bar(rt, new Vector2(0, 0), new Vector2(0, 1), new Vector2(3, 0));
        Bar(rt, new Vector2(1, 0), new Vector2(1, 1), new Vector2(3, 0));
    }

    private void Bar(RectTransform frame, Vector2 min, Vector2 max, Vector2 size)
    {
        var bar = Runtime.CreateObject("Edge", typeof(RectTransform), frame);
        var rt = (RectTransform)bar.Transform;
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.Pivot = (min + max) * 0.5f;
        rt.SizeDelta = size;
        var image = bar.AddComponent<Image>();
        image.Color = new Color(1f, 0.82f, 0.35f, 1f);
        image.RaycastTarget = false;
    }
}
