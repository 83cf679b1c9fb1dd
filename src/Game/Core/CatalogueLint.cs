/*
 * Walks the outline of each template and scene object, looking for objects that carry a
 * GeneralScr, and holds each manager's catalogue fields against CatalogueExpectations.All. Check
 * supplies the roots, CheckTree descends through the children, and CheckSlot tests one slot of one
 * manager. It reads outlines only and keeps no state. The first mismatch throws a
 * ContentException, so one run reports a single problem.
 */
using Deadwave.Engine;

namespace Deadwave.Game.Core;

/// <summary>
/// Fails the content load when a game manager's catalogue holds, at a fixed slot, a template
/// without the components the code needs there (<see cref="CatalogueExpectations"/>), at the
/// line of the slot's entry.
/// </summary>
public sealed class CatalogueLint : IContentLint
{
    public void Check(ContentDatabase content)
    {
        // Ordinal order makes the same content fail at the same entry on each run. The HasTemplate
        // filter comes first because the outline is then used as non-null.
        foreach (var id in content.TemplateIds.Where(content.HasTemplate).Order(StringComparer.Ordinal))
            CheckTree(content, content.OutlineTemplate(id)!);
        foreach (var scene in content.SceneNames.Order(StringComparer.Ordinal))
            foreach (var obj in content.OutlineScene(scene)!.Objects)
                CheckTree(content, obj);
    }

    /// <summary>
    /// Recurses through the whole tree, so a manager nested below the root is checked too.
    /// </summary>
    private static void CheckTree(ContentDatabase content, ContentObject obj)
    {
        if (obj.Component(typeof(GeneralScr)) is { } manager)
            foreach (var slot in CatalogueExpectations.All)
                CheckSlot(content, manager, slot);
        foreach (var child in obj.Children) CheckTree(content, child);
    }

    private static void CheckSlot(ContentDatabase content, ContentComponent manager, SlotExpectation slot)
    {
        var list = manager.Field(slot.Catalogue);
        // A missing list and a list too short for the slot both give null here, and so count as an
        // empty slot.
        var entry = list is not null && slot.Slot < list.Items.Count ? list.Items[slot.Slot] : null;
        var what = $"{slot.Catalogue} slot {slot.Slot} ({slot.Meaning})";
        if (entry is null || entry.IsNull || entry.Text is not { } id)
        {
            // An empty optional slot passes. For a required one the error points at the closest
            // place known: the entry, else the list, else the manager.
            if (slot.Required)
                throw new ContentException(entry?.File ?? list?.File ?? manager.File, entry?.Line ?? list?.Line ?? manager.Line,
                    $"{slot.Catalogue}[{slot.Slot}]", $"{what} is empty, and the game cannot do without it");
            return;
        }
        // The loader has checked that the id names a template.
        if (content.OutlineTemplate(id) is not { } template) return;
        foreach (var type in slot.Needs)
            if (!template.Has(type))
                throw new ContentException(entry.File, entry.Line, id, $"{what} holds '{id}', which has no {type.Name}");
        // An empty NeedsOneOf makes no demand; otherwise one matching component is enough.
        if (slot.NeedsOneOf.Length > 0 && !slot.NeedsOneOf.Any(template.Has))
            throw new ContentException(entry.File, entry.Line, id, $"{what} holds '{id}', which has none of {string.Join(", ", slot.NeedsOneOf.Select(t => t.Name))}");
        if (slot.EachChildNeeds is { } each)
        {
            // Tested apart, because the loop below would accept a template with no children.
            if (template.Children.Count == 0)
                throw new ContentException(entry.File, entry.Line, id, $"{what} holds '{id}', which has no children");
            foreach (var child in template.Children)
                if (!child.Has(each))
                    throw new ContentException(child.File, child.Line, child.Name, $"child '{child.Name}' of '{id}' in {what} has no {each.Name}");
        }
        // The number is compared as text: slot 3 needs exactly "3", and an unset field fails as
        // well.
        if (slot.NumberedBy is { } numbered)
        {
            var (type, field) = numbered;
            var value = template.Component(type)?.Field(field);
            var number = slot.Slot.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (value?.Text != number)
                throw new ContentException(value?.File ?? entry.File, value?.Line ?? entry.Line, id,
                    $"{what} holds '{id}', whose {type.Name}.{field} is {value?.Text ?? "not set"} instead of {number}");
        }
        if (slot.ChildNeeds is { } childNeeds)
        {
            var (index, component) = childNeeds;
            // Index 0 needs at least one child, index 1 at least two.
            if (template.Children.Count <= index)
                throw new ContentException(entry.File, entry.Line, id, $"{what} holds '{id}', which has no child {index} (the code writes to it)");
            var child = template.Children[index];
            if (!child.Has(component))
                throw new ContentException(child.File, child.Line, child.Name, $"child {index} '{child.Name}' of '{id}' in {what} has no {component.Name}");
        }
    }
}
