using Deadwave.Engine;
using Deadwave.Game.Core;

namespace Deadwave.Game.Net;

/// <summary>
/// The identifier that ties a zombie or an item to its replicas on the other clients. The authority
/// hands out the next one as the object wakes, so it is never sent without one (two zombies spawned
/// between two starts would both go out as the counter's last value); a replica keeps the one it
/// was created with.
/// </summary>
public class NetObjectID : Component
{
    public int ObjectID;

    /// <summary>Set when a replica is created with the authority's identifier, so that it is never replaced.</summary>
    public bool IsGiven { get; private set; }

    /// <summary>The frame the replica was made in.</summary>
    public int GivenFrame { get; private set; } = -1;

    public void Give(int id)
    {
        ObjectID = id;
        IsGiven = true;
        GivenFrame = Time.FrameCount;
    }

    public override void Awake()
    {
        if (IsGiven || !this.General.HoldsAuthority) return;
        var state = this.General;
        ObjectID = state.ObjectsID;
        state.ObjectsID++;
    }
}
