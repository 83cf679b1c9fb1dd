/*
 * Carries a validated object description into live objects. CreateTree walks an ObjectPlan
 * recursively, creating each object with its transform and components, and adds each target that
 * has fields to the caller's fills list. Fill then runs the ValueFactory delegates against a
 * BuildContext and assigns the results. CreateTree must return for the root before Fill runs,
 * because a factory may look up any object or component in the tree.
 */
using System.Numerics;

namespace Deadwave.Engine;

/// <summary>A checked, ready-to-build object: everything the loader validated, nothing left to parse.</summary>
internal sealed class ObjectPlan
{
    public string Name = "";
    public string Tag = Tags.Untagged;
    public int Layer;
    public bool Active = true;
    public bool Recycle;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public Type? TransformType;
    public List<(MemberSetter Setter, ValueFactory Value)> TransformFields = new();
    public readonly List<ComponentPlan> Components = new();
    public readonly List<ObjectPlan> Children = new();
}

internal sealed class ComponentPlan(Type type)
{
    public Type Type { get; } = type;
    public readonly List<(MemberSetter Setter, ValueFactory Value)> Fields = new();
}

/// <summary>Builds live objects from plans in two passes: the whole tree first, then the fields, so references can point anywhere in it.</summary>
internal static class PlanBuilder
{
    public static GameObject CreateTree(Runtime runtime, ObjectPlan plan, bool template, List<(object Target, List<(MemberSetter, ValueFactory)> Fields)> fills, GameObject? parent = null)
    {
        var obj = template ? runtime.CreateTemplate(plan.Name, plan.TransformType) : runtime.CreateDetached(plan.Name, plan.TransformType);
        obj.Tag = plan.Tag;
        obj.Layer = plan.Layer;
        if (!plan.Active) obj.SetActive(false);
        // Recycle takes effect on the root of a template only; on a child plan or a scene object
        // it is ignored.
        if (template && parent is null) obj.Recycle = plan.Recycle;
        var t = obj.Transform;
        t.LocalPosition = plan.Position;
        t.LocalRotation = plan.Rotation;
        t.LocalScale = plan.Scale;
        if (parent is not null) t.AttachInitial(parent.Transform);
        // The plan's own list goes in, not a copy, so objects built from one plan share its
        // setters and factories.
        if (plan.TransformFields.Count > 0) fills.Add((t, plan.TransformFields));
        foreach (var cp in plan.Components)
        {
            // nonPublic also admits a private parameterless constructor; a type without a
            // parameterless one throws here.
            var c = (Component)Activator.CreateInstance(cp.Type, nonPublic: true)!;
            obj.AddComponentUnwoken(c);
            if (cp.Fields.Count > 0) fills.Add((c, cp.Fields));
        }
        // The same fills list is passed down, so a parent's fields are set before its children's.
        foreach (var child in plan.Children) CreateTree(runtime, child, template, fills, obj);
        return obj;
    }

    public static void Fill(BuildContext ctx, List<(object Target, List<(MemberSetter, ValueFactory)> Fields)> fills)
    {
        foreach (var (target, fields) in fills)
            foreach (var (setter, value) in fields)
                setter.Set(target, value(ctx));
    }
}
