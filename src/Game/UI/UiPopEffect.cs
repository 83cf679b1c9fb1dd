using System.Numerics;
using Deadwave.Engine;

namespace Deadwave.Game.UI;

/// <summary>An interface effect (coins spent, diamonds credited): it swells, rises and fades, then removes itself.</summary>
public class UiPopEffect : Component
{
    public float Duration = 0.8f;
    public float Grow = 0.6f;
    public float Rise = 60f;

    private float _age;
    private Vector3 _startScale;
    private Vector2 _startPosition;
    // Lists emptied in place when a copy is reused, so a pop spawned again allocates nothing.
    private readonly List<Graphic> _graphics = new();
    private readonly List<Color> _colours = new();

    public override void Start()
    {
        _startScale = Transform.LocalScale;
        _startPosition = Transform is RectTransform r ? r.AnchoredPosition : Vector2.Zero;
        GameObject.GetComponentsInChildren(_graphics);
        _colours.Clear();
        foreach (var g in _graphics) _colours.Add(g.Color);
    }

    public override void Update()
    {
        _age += Time.UnscaledDeltaTime;
        var t = Math.Clamp(_age / MathF.Max(Duration, 0.01f), 0f, 1f);
        Transform.LocalScale = _startScale * (1f + Grow * t);
        if (Transform is RectTransform r) r.AnchoredPosition = _startPosition + new Vector2(0, Rise * t);
        for (var i = 0; i < _graphics.Count; i++)
        {
            var c = _colours[i];
            c.A *= 1f - t;
            _graphics[i].Color = c;
        }
        if (t >= 1f) Destroy(GameObject);
    }
}
