using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Build;
using Deadwave.Game.Combat;
using Deadwave.Game.Net;
using Microsoft.Extensions.Logging;

namespace Deadwave.Game.Core;

// Placed items online: the authority makes every item and owns its hit points; it lists them to
// the room, and the others keep replicas of that list. A player without authority asks for a
// placement instead of making the item.
public sealed partial class GeneralScr
{
    /// <summary>Bytes of one item record: id, slot, position, yaw, hit points.</summary>
    public const int ItemRecordBytes = 28;

    /// <summary>More hit points than any item has: a record claiming more is forged.</summary>
    public const float MaxItemHp = 1000000f;

    /// <summary>
    /// Squared distance from the requester's hero within which a placement is taken. The ghost hangs
    /// 9 units ahead of the hero, and the hero shown here trails its owner by a few tenths of a
    /// second: 40 units covers both with room to spare, and keeps items from being dropped across the map.
    /// </summary>
    public const float PlaceReachSquared = 1600f;

    /// <summary>Item creations in one list that show the placement effect and sound; a newcomer's first list makes many.</summary>
    public const int PlacementEffectsPerList = 2;

    private readonly HashSet<int> _itemIds = [];
    private readonly Dictionary<int, ItemScr> _itemsById = [];
    private readonly List<ItemScr> _itemsHere = [];
    private readonly Dictionary<string, int> _itemSlots = new(StringComparer.Ordinal);

    // What the last item list told the room, to send again early when a hit point changes.
    private readonly Dictionary<int, float> _itemsSent = [];
    private readonly HashSet<int> _itemsSeenScratch = [];

    // ---- case 5: item states ------------------------------------------------------------------------

    /// <summary>The authority's items, each with its identifier, slot, resting place, yaw and hit points.</summary>
    public void SendItems()
    {
        CollectObjects();
        var items = General.ItemsArray;
        BufferWrite.StartPackage(items.Length == 0 ? NetCapacity.ItemStatesEmpty : 4 + NetCapacity.PerItem * items.Length);
        var n = items.Length;
        BufferWrite.AddBytes(n);
        _itemsSent.Clear();
        foreach (var t in items)
        {
            var item = t.Exists() ? t.GetComponent<ItemScr>() : null;
            var id = item?.GetComponent<NetObjectID>();
            var slot = item is null ? -1 : ItemSlotOf(item.Name);
            if (item is null || id is null || slot < 0 || t.GameObject.IsDestroying)
            {
                // Remembered all the same, so an item no list can carry does not count as a change every tick.
                if (item is not null && id is not null && !t.GameObject.IsDestroying) _itemsSent[id.ObjectID] = item.Hp;
                n--;
                BufferWrite.ChangeBytes(n, 0);
                continue;
            }
            BufferWrite.AddBytes(id.ObjectID);
            BufferWrite.AddBytes(slot);
            WriteVector(item.RestingPosition);
            BufferWrite.AddBytes(ReplicaFollow.YawOf(t.Rotation));
            BufferWrite.AddBytes(item.Hp);
            _itemsSent[id.ObjectID] = item.Hp;
        }
        BufferWrite.EndPackage();
        SendMessageToAll(NetCases.ItemStates, BufferWrite.newarr);
    }

    /// <summary>The delayed call after a requested placement: the requester sees its item within a tenth of a second.</summary>
    public void SendItemsNow()
    {
        if (General.IsMultiplayer && General.IsServer && SceneNames.IsLevel(SceneName)) SendItems();
    }

    /// <summary>
    /// True when an item came, went or changed its hit points since the last list. The list goes
    /// out every second regardless; a change goes out on the next 0.2 s tick, so a barricade that
    /// zombies are breaking shows its damage on every client as it happens.
    /// </summary>
    private bool ItemsChanged()
    {
        CollectObjects();
        _itemsSeenScratch.Clear();
        foreach (var t in General.ItemsArray)
        {
            if (!t.Exists() || t.GameObject.IsDestroying || t.GetComponent<ItemScr>() is not { } item || t.GetComponent<NetObjectID>() is not { } id) continue;
            if (!_itemsSent.TryGetValue(id.ObjectID, out var hp) || hp != item.Hp) return true;
            _itemsSeenScratch.Add(id.ObjectID);
        }
        return _itemsSeenScratch.Count != _itemsSent.Count;
    }

    /// <summary>
    /// Case 5: the items the authority has. Each record moves the replica of its identifier and sets
    /// its hit points, or creates it; a replica the list no longer names falls. The whole list is
    /// checked first, so a bad record never leaves half a list applied.
    /// </summary>
    public void GetItems(byte[] bytes, int sender)
    {
        if (General.HoldsAuthority) return;
        BufferRead.StartRead(bytes);
        var n = BufferRead.ReadInt();
        if (n < 0 || bytes.Length != 4 + (long)n * ItemRecordBytes)
        {
            Drop(NetCases.ItemStates, sender, "a count of " + n + " items in " + bytes.Length + " bytes");
            return;
        }
        var start = BufferRead.Position;
        for (var i = 0; i < n; i++)
        {
            BufferRead.SkipInt();
            var slot = BufferRead.ReadInt();
            var pos = ReadVector();
            var yaw = BufferRead.ReadFloat();
            var hp = BufferRead.ReadFloat();
            if (ItemTemplateAt(slot) is null || !IsPlace(pos) || !float.IsFinite(yaw) || !float.IsFinite(hp) || MathF.Abs(hp) > MaxItemHp)
            {
                Drop(NetCases.ItemStates, sender, "item record " + i + " has slot " + slot + " without an item, or a bad position, yaw or hit points");
                return;
            }
        }

        IndexItemsHere();
        _itemIds.Clear();
        var created = 0;
        BufferRead.Position = start;
        for (var i = 0; i < n; i++)
        {
            var id = BufferRead.ReadInt();
            var slot = BufferRead.ReadInt();
            var pos = ReadVector();
            var yaw = BufferRead.ReadFloat();
            var hp = BufferRead.ReadFloat();
            if (!_itemIds.Add(id)) continue;
            var template = ItemTemplateAt(slot)!;
            if (_itemsById.TryGetValue(id, out var item))
            {
                item.Transform.Position = pos;
                item.StartPosition = pos;
                item.Transform.Rotation = ItemRotation(template, yaw);
                item.Hp = hp;
                continue;
            }
            // An item at 0 falls on the authority this frame; made here it would start at full health.
            if (hp <= 0f) continue;
            var obj = Runtime.Instantiate(template, pos, ItemRotation(template, yaw));
            (obj.GetComponent<NetObjectID>() ?? obj.AddComponent<NetObjectID>()).Give(id);
            if (obj.GetComponent<ItemScr>() is { } made) made.Hp = hp;
            if (++created <= PlacementEffectsPerList) ShowPlacement(pos);
        }
        RetireUnlisted(_itemsHere, _itemIds, static item => item.Hp = 0f);
    }

    /// <summary>This client's items by identifier, as they were before this message.</summary>
    private void IndexItemsHere() => IndexHere("Items", static (ItemScr _) => true, _itemsHere, _itemsById);

    // ---- case 6: a placement request ----------------------------------------------------------------

    /// <summary>
    /// Case 6, on the authority: a player without authority placed a ghost. The item is made here and
    /// reaches everyone, the requester included, with the item list a tenth of a second later. Only a
    /// player with a hero in this level may place, and only near that hero.
    /// </summary>
    public void GetItemPlace(byte[] bytes, int sender)
    {
        if (!General.IsMultiplayer || !General.IsServer) return;
        if (bytes.Length != OpenShopScr.PlacementRequestSize)
        {
            Drop(NetCases.ItemPlaceRequest, sender, "a placement request of " + bytes.Length + " bytes");
            return;
        }
        BufferRead.StartRead(bytes);
        var slot = BufferRead.ReadInt();
        var pos = ReadVector();
        var yaw = BufferRead.ReadFloat();
        if (ItemTemplateAt(slot) is not { } template)
        {
            Drop(NetCases.ItemPlaceRequest, sender, "item slot " + slot + " outside the " + ItemsToPlace.Length + " placeable items");
            return;
        }
        if (!IsPlace(pos) || !float.IsFinite(yaw))
        {
            Drop(NetCases.ItemPlaceRequest, sender, "a position or yaw that is not a finite number in range");
            return;
        }
        if (FindReplicaHero(sender) is not { IsDie: false } hero)
        {
            Drop(NetCases.ItemPlaceRequest, sender, "that player has no standing hero here");
            return;
        }
        if (UniScrs.SqrtDistance3(hero.Transform.Position, pos) > PlaceReachSquared)
        {
            Drop(NetCases.ItemPlaceRequest, sender, "a placement out of its hero's reach");
            return;
        }
        Runtime.Instantiate(template, pos, ItemRotation(template, yaw));
        BuildTally.Of(Runtime).ItemPlaced(template.Name);
        if (At(Particles, ParticleSlot.Placement) is { } fx) Runtime.Instantiate(fx, pos + new Vector3(0f, OpenShopScr.PlacementEffectHeight, 0f), fx.Transform.Rotation);
        CollectObjects();
        Invoke(nameof(SendItemsNow), 0.1f);
        PlaySound(SoundSlot.ItemPlaced, false);
    }

    // ---- helpers ------------------------------------------------------------------------------------

    /// <summary>The slot of a placeable item, by the object's name without the copy suffix; -1 when none.</summary>
    public int ItemSlotOf(string objectName)
    {
        if (_itemSlots.Count == 0)
        {
            for (var i = 0; i < ItemsToPlace.Length; i++)
                if (ItemsToPlace[i] is { } t && t.GetComponent<ItemScr>() is not null) _itemSlots.TryAdd(t.Name, i);
        }
        return _itemSlots.TryGetValue(objectName.Replace("(Clone)", "", StringComparison.Ordinal), out var slot) ? slot : -1;
    }

    /// <summary>The item template at a slot a peer named, or null when the slot holds no item.</summary>
    private GameObject? ItemTemplateAt(int slot) =>
        At(ItemsToPlace, slot) is { } t && t.GetComponent<ItemScr>() is not null ? t : null;

    /// <summary>The template's own tilt with the received turn about the vertical axis.</summary>
    private static Quaternion ItemRotation(GameObject template, float yaw)
    {
        var own = Mathf.ToEuler(template.Transform.Rotation);
        return Mathf.Euler(own.X, yaw, own.Z);
    }

    private void ShowPlacement(Vector3 at)
    {
        if (At(Particles, ParticleSlot.Placement) is { } fx) Runtime.Instantiate(fx, at + new Vector3(0f, OpenShopScr.PlacementEffectHeight, 0f), fx.Transform.Rotation);
        PlaySound(SoundSlot.ItemPlaced, false);
    }
}
