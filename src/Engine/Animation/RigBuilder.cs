namespace Deadwave.Engine;

/// <summary>
/// Runs the hand constraints under it after each animation step. <see cref="Build"/> collects
/// them again (in tree order); call it after changing which constraints exist or are active.
/// </summary>
public sealed class RigBuilder : Component
{
    private TwoBoneIKConstraint[] _constraints = [];

    public IReadOnlyList<TwoBoneIKConstraint> Constraints => _constraints;

    public void Build() => _constraints = GetComponentsInChildren<TwoBoneIKConstraint>();

    public override void Awake() => Build();
    public override void OnEnable() => Runtime.Animation.Register(this);
    public override void OnDisable() => Runtime.Animation.Unregister(this);

    internal void Solve()
    {
        foreach (var c in _constraints)
        {
            if (c.Exists() && c.IsActiveAndEnabled) c.Solve();
        }
    }
}
