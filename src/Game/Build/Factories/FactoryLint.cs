using System.Globalization;
using Deadwave.Engine;
using Deadwave.Game.Core;

namespace Deadwave.Game.Build;

/// <summary>
/// Fails the content load, at the value's file and line, on building data the game cannot use:
/// a factory cycle shorter than one tick (it would pay every frame and divide the panel's rates
/// by zero), a factory that makes nothing, a negative or missing resource amount in a factory or
/// a shop entry (a negative cost would pay the buyer), a factory status label with fewer than
/// seven marks, and a store card without its own product.
/// </summary>
public sealed class FactoryLint : IContentLint
{
    /// <summary>Marks of the status label: one per resource and the stopped one.</summary>
    public const int StatusMarks = 7;

    public void Check(ContentDatabase content)
    {
        foreach (var id in content.TemplateIds.Where(content.HasTemplate).Order(StringComparer.Ordinal))
            CheckTree(content, content.OutlineTemplate(id)!);
        foreach (var scene in content.SceneNames.Order(StringComparer.Ordinal))
            foreach (var obj in content.OutlineScene(scene)!.Objects)
                CheckTree(content, obj);
    }

    private static void CheckTree(ContentDatabase content, ContentObject obj)
    {
        if (obj.Component(typeof(FactoryScr)) is { } factory) CheckFactory(obj, factory);
        if (obj.Component(typeof(ItemBuyScr)) is { } entry && entry.Field(nameof(ItemBuyScr.CostArray)) is { } cost)
            CheckAmounts(obj, cost, nameof(ItemBuyScr.CostArray));
        if (obj.Component(typeof(GeneralScr)) is { } manager) CheckManager(content, manager);
        foreach (var child in obj.Children) CheckTree(content, child);
    }

    private static void CheckFactory(ContentObject obj, ContentComponent factory)
    {
        if (factory.Field(nameof(FactoryScr.TimeMaxSec)) is { } time)
        {
            var text = time.Text ?? "";
            if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !(seconds * 60f >= 1f))
                throw new ContentException(time.File, time.Line, nameof(FactoryScr.TimeMaxSec),
                    $"factory '{obj.Name}' has a cycle of '{text}' s; it needs at least one tick (1/60 s), or it would pay every frame");
        }
        var need = factory.Field(nameof(FactoryScr.ResourcesToNeed));
        var make = factory.Field(nameof(FactoryScr.ResourcesToMake));
        if (need is not null) CheckAmounts(obj, need, nameof(FactoryScr.ResourcesToNeed));
        if (make is null || CheckAmounts(obj, make, nameof(FactoryScr.ResourcesToMake)) == 0)
            throw new ContentException(make?.File ?? factory.File, make?.Line ?? factory.Line, nameof(FactoryScr.ResourcesToMake),
                $"factory '{obj.Name}' makes nothing");
    }

    /// <summary>Six whole amounts of zero or more; returns their sum.</summary>
    private static long CheckAmounts(ContentObject obj, ContentValue list, string field)
    {
        if (list.Items.Count != Resource.Count)
            throw new ContentException(list.File, list.Line, field, $"'{obj.Name}' needs {Resource.Count} amounts in {field} (Gold, Wood, Stone, Steel, Titan, diamonds), not {list.Items.Count}");
        long sum = 0;
        foreach (var item in list.Items)
        {
            if (!int.TryParse(item.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < 0)
                throw new ContentException(item.File, item.Line, field, $"'{obj.Name}' has the amount '{item.Text}' in {field}; amounts are whole numbers of zero or more");
            sum += v;
        }
        return sum;
    }

    private static void CheckManager(ContentDatabase content, ContentComponent manager)
    {
        if (manager.Field(nameof(GeneralScr.DopObjects)) is { } dop && DopSlot.FactoryHeader < dop.Items.Count && dop.Items[DopSlot.FactoryHeader].Text is { } label
            && content.OutlineTemplate(label) is { } header && header.Children.Count < StatusMarks)
        {
            var at = dop.Items[DopSlot.FactoryHeader];
            throw new ContentException(at.File, at.Line, label, $"the factory status label '{label}' has {header.Children.Count} children; it shows {StatusMarks} marks (six inputs and the stopped output)");
        }
        if (manager.Field(nameof(GeneralScr.CardsObjs)) is not { } cards) return;
        foreach (var n in CatalogueExpectations.StoreCards)
        {
            if (n >= cards.Items.Count || cards.Items[n].Text is not { } id || content.OutlineTemplate(id)?.Component(typeof(ItemBuyScr)) is not { } card) continue;
            var product = $"card{n}_id";
            var iap = card.Field(nameof(ItemBuyScr.IsIap))?.Text;
            var name = card.Field(nameof(ItemBuyScr.IapName))?.Text;
            if (!string.Equals(iap, "true", StringComparison.OrdinalIgnoreCase) || name != product)
                throw new ContentException(cards.Items[n].File, cards.Items[n].Line, id, $"card {n} ('{id}') is sold in the store: it needs IsIap true and IapName {product}");
        }
    }
}
