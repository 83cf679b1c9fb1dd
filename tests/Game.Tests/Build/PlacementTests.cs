using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Build;
using Deadwave.Game.Combat;
using Deadwave.Game.Net;
using Deadwave.Game.Tests.Core;
using Deadwave.Net;

namespace Deadwave.Game.Tests.Build;

/// <summary>Buying gives the hero a ghost; the build button places every free ghost, cancelling gives the cost back.</summary>
public class PlacementTests
{
    // Tab 0, entry 0 of the shipped shop: the wooden barricade, for 10 Gold and 30 Wood.
    private const int DefenceTab = 0;
    private const int WoodenBarricade = 0;
    private static readonly int[] BarricadeCost = [10, 30, 0, 0, 0, 0];

    private static Color Tint(GhostItemScr ghost) => ghost.Model!.GetComponentsInChildren<MeshRenderer>()[0].SharedMaterial!.Color;

    [Fact]
    public void AGhostHangsAheadOfTheHeroGreenWhereFreeRedWhereItTouchesAndOnlyAFreeOneIsPlaced()
    {
        var w = new BuildWorld();
        w.SetMoney(100, 100);
        w.Buy(DefenceTab, WoodenBarricade);
        var ghost = w.Ghost!;
        Assert.Equal([90, 70, 0, 0, 0, 0], w.Money);
        Assert.True(w.BuildBar.ActiveSelf);
        Assert.False(w.Shop.GameObject.ActiveSelf);
        w.Step(3);
        // Ahead of the hero, on the ground, touching neither it nor the ground it hangs over.
        var hero = w.Hero.Transform.Position;
        Assert.InRange(ghost.Transform.Position.Z - hero.Z, 8f, 10f);
        Assert.InRange(ghost.Transform.Position.Y, -0.5f, 0.5f);
        Assert.False(ghost.IsCollide);
        Assert.Equal(ghost.GreenColor, Tint(ghost));

        // Into the crate at (-10, 2, -4): red, and the build button leaves it on the hero.
        w.HeroAt(new Vector3(-10f, 0f, -13f));
        w.Step(3);
        Assert.True(ghost.IsCollide);
        Assert.Equal(ghost.RedColor, Tint(ghost));
        w.Controls.PlaceItem();
        w.Step();
        Assert.True(ghost.Exists());
        Assert.True(w.BuildBar.ActiveSelf);
        Assert.Empty(w.Tagged("Items"));
        Assert.Equal([90, 70, 0, 0, 0, 0], w.Money);

        // Free again: placed where the ghost stood, the ghost gone, nothing charged twice.
        w.HeroAt(BuildWorld.OpenGround);
        w.Step(3);
        Assert.False(ghost.IsCollide);
        var at = ghost.Transform.Position;
        w.Controls.PlaceItem();
        w.Step();
        Assert.False(ghost.Exists());
        Assert.False(w.BuildBar.ActiveSelf);
        var item = Assert.Single(w.Tagged("Items"));
        Assert.Equal("Barricade1(Clone)", item.Name);
        w.Step(20);
        Assert.True(Vector3.Distance(at, item.Transform.Position) < 0.01f, $"settled at {item.Transform.Position}, ghost was at {at}");
        Assert.Equal([90, 70, 0, 0, 0, 0], w.Money);
        Assert.Equal(1, BuildTally.Of(w.Rt).Placed["Barricade1"]);
    }

    [Fact]
    public void ThePlaceButtonPlacesEveryFreeGhostAndLeavesTheOthers()
    {
        var w = new BuildWorld();
        var anchor = w.Hero.ItemsChild!;
        var free = w.Rt.Instantiate(w.Manager.GhostItems[4]!, anchor).GetComponent<GhostItemScr>()!;
        var stuck = w.Rt.Instantiate(w.Manager.GhostItems[8]!, anchor).GetComponent<GhostItemScr>()!;
        w.Step(2);
        stuck.IsCollide = true;
        w.Controls.PlaceItem();
        w.Step();
        Assert.True(w.Controls.IsCreated);
        Assert.False(free.Exists());
        Assert.True(stuck.Exists());
        Assert.Equal(["Mine(Clone)"], w.Tagged("Items").Select(i => i.Name));
    }

    [Fact]
    public void CancellingOrReopeningTheShopGivesBackExactlyWhatTheGhostCost()
    {
        var w = new BuildWorld();
        w.SetMoney(10, 30);
        w.Buy(DefenceTab, WoodenBarricade);
        Assert.Equal(new int[6], w.Money);
        Assert.Equal(BarricadeCost, w.Ghost!.Cost);
        // Twice in one frame: the ghost on its way out has given its cost back already.
        w.Controls.CancelPlaceItem();
        w.Controls.CancelPlaceItem();
        w.Step();
        Assert.Equal(BarricadeCost, w.Money);
        Assert.Null(w.Ghost);
        Assert.False(w.BuildBar.ActiveSelf);

        w.Buy(DefenceTab, WoodenBarricade);
        Assert.NotNull(w.Ghost);
        w.Controls.SetActive();
        w.Step();
        Assert.Equal(BarricadeCost, w.Money);
        Assert.Null(w.Ghost);
        Assert.True(w.Shop.GameObject.ActiveSelf);
        Assert.False(w.BuildBar.ActiveSelf);
    }

    [Theory]
    [InlineData(12.7f, -7.3f, 10f, -5f)]
    [InlineData(-12.7f, 7.3f, -10f, 5f)]
    [InlineData(4.99f, 5f, 0f, 5f)]
    [InlineData(-4.99f, -5.01f, 0f, -5f)]
    public void AFactoryGhostSnapsToTheFiveUnitGridCuttingTowardZero(float x, float z, float snappedX, float snappedZ)
    {
        Assert.Equal(new Vector3(snappedX, 1f, snappedZ), BuildRules.Snap(new Vector3(x, 3f, z), 1f));
        var w = new BuildWorld();
        // The sawmill's ghost, carried by a hero whose pivot is at (x, z).
        w.HeroAt(new Vector3(x, 0f, z - 9f));
        var ghost = w.Rt.Instantiate(w.Manager.GhostItems[15]!, w.Hero.ItemsChild!).GetComponent<GhostItemScr>()!;
        w.Step(2);
        Assert.Equal((snappedX, snappedZ), (ghost.Transform.Position.X, ghost.Transform.Position.Z));
        Assert.Equal(w.Manager.ItemsToPlace[15]!.Transform.Rotation, ghost.Transform.Rotation);
    }

    [Fact]
    public void OnlineWithoutTheAuthorityTheGhostBecomesARequestAndNothingIsPlacedHere()
    {
        var w = new BuildWorld();
        var net = w.Manager.GameObject.AddComponent<FakeNetwork>();
        w.Manager.LobbyComponent = net;
        w.SetMoney(10, 30);
        w.Buy(DefenceTab, WoodenBarricade);
        w.General.IsMultiplayer = true;
        w.General.IsServer = false;
        w.Step(3);
        var ghost = w.Ghost!;
        var at = ghost.PlacePosition;
        var yaw = ReplicaFollow.YawOf(ghost.Transform.Rotation);
        w.Controls.PlaceItem();
        w.Step();

        // Slot, position and yaw, 20 bytes, to the whole room; the authority makes the item.
        var (c, bytes, to) = Assert.Single(net.Sent);
        Assert.Equal((NetCases.ItemPlaceRequest, (int?)null), (c, to));
        var read = new NetReadPackage();
        read.StartRead(bytes);
        Assert.Equal(20, bytes.Length);
        Assert.Equal((WoodenBarricade, at.X, at.Y, at.Z, yaw), (read.ReadInt(), read.ReadFloat(), read.ReadFloat(), read.ReadFloat(), read.ReadFloat()));
        Assert.Empty(w.Tagged("Items"));
        Assert.False(ghost.Exists());
        Assert.False(w.BuildBar.ActiveSelf);
        // The cost stays paid: cancelling now has no ghost to give back.
        w.Controls.CancelPlaceItem();
        w.Step();
        Assert.Equal([0, 0, 0, 0, 0, 0], w.Money);
    }
}
