using System.Numerics;
using Deadwave.Engine;

namespace Deadwave.Game.Spells;

/// <summary>A spell's look: the part grows from its own scale to <see cref="EndScale"/> over <see cref="Seconds"/>, and may fade out as it goes.</summary>
public sealed class SpellGrowScr : Component
{
    public Vector3 EndScale = Vector3.One;
    public float Seconds = 0.5f;
    public bool Fade;

    /// <summary>Turns per second about the vertical axis while it grows (a spinning ring).</summary>
    public float Spin;

    private Vector3 _start;
    private float _age;
    private float _alpha = 1f;
    private MeshRenderer? _renderer;

    public override void Start()
    {
        _start = Transform.LocalScale;
        _renderer = GetComponent<MeshRenderer>();
        // Its own copy of the material, so one fading ring does not fade every other.
        if (Fade && _renderer is not null) _alpha = _renderer.Material.Color.A;
    }

    public override void Update()
    {
        _age += Time.DeltaTime;
        var k = Seconds > 0f ? Math.Clamp(_age / Seconds, 0f, 1f) : 1f;
        Transform.LocalScale = Vector3.Lerp(_start, EndScale, k);
        if (Spin != 0f) Transform.LocalRotation *= Mathf.Euler(0f, Spin * 360f * Time.DeltaTime, 0f);
        if (!Fade || _renderer is null) return;
        var c = _renderer.Material.Color;
        c.A = _alpha * (1f - k);
        _renderer.Material.Color = c;
    }
}
