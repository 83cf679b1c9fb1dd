using Deadwave.Engine;
using Deadwave.Game.Combat;
using Deadwave.Game.Core;
using Deadwave.Game.Net;
using Deadwave.Net;
using Microsoft.Extensions.Logging;

namespace Deadwave.Game.Build;

/// <summary>
/// The build controls of the level interface: the shop button, the build button that places
/// every free ghost as a real item, and the cancel button that gives the ghosts' resources back.
/// </summary>
public class OpenShopScr : Component
{
    public GameObject? ShopObj;
    public GeneralScr? _GeneralScr;
    public NetWritePackage BufferWrite = new();
    public GameObject[] Ghosts = [];
    public GameObject? CreatedObj;
    public bool IsCreated;

    /// <summary>Bytes of a placement request: item index, position x, y, z, angle about the vertical.</summary>
    public const int PlacementRequestSize = 20;

    /// <summary>Height above the item at which the placement effect bursts.</summary>
    public const float PlacementEffectHeight = 2f;

    private ICombatGame _game = null!;

    public override void Start()
    {
        _game = CombatGame.For(Runtime);
        _GeneralScr = this.General.Scr;
    }

    /// <summary>The shop button: ghosts still carried are given back, then the shop opens.</summary>
    public void SetActive()
    {
        RefundGhosts();
        if (ShopObj is null) return;
        ShopObj.SetActive(true);
        ShopObj.GetComponent<ShopScr>()?.BuildButtons?.SetActive(false);
    }

    /// <summary>The build button: every ghost that touches nothing becomes its item; the others stay red on the hero.</summary>
    public void PlaceItem()
    {
        _game ??= CombatGame.For(Runtime);
        Ghosts = Runtime.FindGameObjectsWithTag("Ghosts");
        IsCreated = false;
        var state = this.General;
        foreach (var obj in Ghosts)
        {
            if (obj.IsDestroying) continue;
            if (obj.GetComponent<GhostItemScr>() is not { IsCollide: false } ghost) continue;
            if (!state.HoldsAuthority)
            {
                // Only the authority makes items: it places this one and lists it back to everyone.
                if (!RequestPlacement(ghost)) continue;
            }
            else if (Place(ghost) is null) continue;
            Destroy(obj);
            IsCreated = true;
        }
        if (IsCreated) BuildButtons()?.SetActive(false);
    }

    /// <summary>The cancel button: every ghost's cost goes back and the ghosts go.</summary>
    public void CancelPlaceItem()
    {
        RefundGhosts();
        BuildButtons()?.SetActive(false);
    }

    /// <summary>Makes the ghost's item where the ghost stands; null when the manager has no such item.</summary>
    private GameObject? Place(GhostItemScr ghost)
    {
        var items = this.General.Scr?.ItemsToPlace ?? [];
        if (ghost.ItemIndex < 0 || ghost.ItemIndex >= items.Length || items[ghost.ItemIndex] is not { } template)
        {
            Runtime.Log.LogError("ItemsToPlace has no item {Index} for the ghost {Ghost}; it stays on the hero", ghost.ItemIndex, ghost.Name);
            return null;
        }
        var at = ghost.PlacePosition;
        CreatedObj = Runtime.Instantiate(template, at, ghost.Transform.Rotation);
        BuildTally.Of(Runtime).ItemPlaced(template.Name);
        if (_game.Particle(ParticleSlot.Placement) is { } fx) Runtime.Instantiate(fx, at + new System.Numerics.Vector3(0f, PlacementEffectHeight, 0f), fx.Transform.Rotation);
        _game.PlaySound(SoundSlot.ItemPlaced, false);
        return CreatedObj;
    }

    /// <summary>Asks the room's authority to place the ghost's item; false when there is nobody to ask, and the ghost stays.</summary>
    private bool RequestPlacement(GhostItemScr ghost)
    {
        if (this.General.Scr is not { LobbyComponent: not null } manager) return false;
        var at = ghost.PlacePosition;
        BufferWrite.StartPackage(NetCapacity.ItemPlaceRequest);
        BufferWrite.AddBytes(ghost.ItemIndex);
        BufferWrite.AddBytes(at.X);
        BufferWrite.AddBytes(at.Y);
        BufferWrite.AddBytes(at.Z);
        BufferWrite.AddBytes(ReplicaFollow.YawOf(ghost.Transform.Rotation));
        BufferWrite.EndPackage();
        manager.SendMessageToAll(NetCases.ItemPlaceRequest, BufferWrite.newarr);
        return true;
    }

    private void RefundGhosts()
    {
        var money = this.General.Money;
        foreach (var obj in Runtime.FindGameObjectsWithTag("Ghosts"))
        {
            // A ghost already on its way out has given its cost back once.
            if (obj.IsDestroying) continue;
            if (obj.GetComponent<GhostItemScr>() is { } ghost) Purse.Give(money, ghost.Cost);
            Destroy(obj);
        }
    }

    private GameObject? BuildButtons() => ShopObj?.GetComponent<ShopScr>()?.BuildButtons;
}
