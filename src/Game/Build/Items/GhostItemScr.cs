using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Core;

namespace Deadwave.Game.Build;

/// <summary>
/// The translucent preview of a bought item, carried ahead of the hero under its anchor
/// (<c>ItemsChild</c>, under a pivot in front of the hero): green where the item can stand, red
/// while its trigger touches something. Factory ghosts keep the item's own orientation and stand
/// on a 5-unit grid. It holds the resources paid for it until it is placed or cancelled.
/// </summary>
public class GhostItemScr : Component
{
    public int ItemIndex;
    public int[] Cost = new int[Resource.Count];
    public float Height = 1f;
    public bool IsCollide;
    public bool IsFactory;
    public bool IsRotate = true;
    public GameObject? Model;
    public GameObject? Model2;
    public Color GreenColor = new(0.04f, 1f, 0.49f, 0.43f);
    public Color RedColor = new(1f, 0.04f, 0.2f, 0.43f);
    public Vector3 Eurler;
    public Quaternion StartDir = Quaternion.Identity;
    public Vector3 Pos;
    public Vector3 Pos0;

    private MeshRenderer[] _tinted = [];

    /// <summary>The object the anchor hangs from: the pivot ahead of the hero.</summary>
    private Transform? Anchor => Transform.Parent?.Parent;

    public override void Start()
    {
        var list = new List<MeshRenderer>();
        if (Model.Exists()) list.AddRange(Model!.GetComponentsInChildren<MeshRenderer>(true));
        if (Model2.Exists()) list.AddRange(Model2!.GetComponentsInChildren<MeshRenderer>(true));
        _tinted = list.ToArray();
        var items = this.General.Scr?.ItemsToPlace;
        if (items is not null && ItemIndex >= 0 && ItemIndex < items.Length && items[ItemIndex] is { } item) StartDir = item.Transform.Rotation;
        if (Anchor is not { } a) return;
        if (!IsFactory)
        {
            var angles = Mathf.ToEuler(a.Rotation);
            Eurler = new Vector3(Mathf.ToEuler(Transform.Rotation).X, angles.Y, angles.Z);
            Transform.Rotation = Mathf.Euler(Eurler);
        }
        Transform.Position = a.Position + new Vector3(0f, Height, 0f);
        Tint();
    }

    public override void Update()
    {
        if (IsFactory || !IsRotate) Transform.Rotation = StartDir;
        Tint();
        if (!IsFactory || Anchor is not { } a) return;
        Pos0 = a.Position + new Vector3(0f, Height, 0f);
        Pos = BuildRules.Snap(Pos0, Transform.Position.Y);
        Transform.Position = Pos;
    }

    // Each physics step with a collider inside the trigger sets the flag again; any leaving clears it.
    public override void OnTriggerStay(Collider other) => IsCollide = true;

    public override void OnTriggerEnter(Collider other) => IsCollide = true;

    public override void OnTriggerExit(Collider other) => IsCollide = false;

    /// <summary>Where the item will stand: a factory ghost's snapped point, else the ghost's own.</summary>
    public Vector3 PlacePosition => IsFactory && Anchor is { } a ? BuildRules.Snap(a.Position + new Vector3(0f, Height, 0f), Transform.Position.Y) : Transform.Position;

    private void Tint()
    {
        var colour = IsCollide ? RedColor : GreenColor;
        foreach (var r in _tinted)
        {
            var m = r.Material;
            if (m.Color == colour && m.Transparent) continue;
            m.Color = colour;
            m.Transparent = true;
        }
    }
}
