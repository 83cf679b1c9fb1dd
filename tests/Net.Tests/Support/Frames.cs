/*
 * Builds lobby messages field by field for tests to push into a FakeTransport. Each builder starts
 * from Empty and returns a message that is not yet ended, so a test may append fields before
 * FakeTransport.Push ends it. Field order and the argument's type, which picks the Write overload
 * and so the width, are the format.
 */
namespace Deadwave.Net.Tests.Support;

/// <summary>Server frames built the way the lobby server sends them.</summary>
public static class Frames
{
    public static Message Empty(ushort tag) => new(tag, LobbyTags.FrameCapacity);

    public static Message WithId(ushort tag, int id)
    {
        var m = Empty(tag);
        m.Write(id);
        return m;
    }

    public static Message Joined(string name, ushort slot, int own, params int[] players)
    {
        var m = Empty(LobbyTags.RoomJoined);
        m.Write(name);
        m.Write("1.0");
        m.Write("0");
        m.Write(12);
        m.Write(true);
        // slot is a ushort and takes two bytes, while own takes four as an int; changing either
        // type would shift what follows.
        m.Write(slot);
        m.Write(own);
        // The count goes first so the reader knows how many ids follow; with no players it is 0
        // and the message ends there.
        m.Write(players.Length);
        foreach (var p in players) m.Write(p);
        return m;
    }

    public static Message Relay(int caseNumber, byte[] payload, int sender)
    {
        var m = Empty(LobbyTags.GamePayload);
        m.Write(caseNumber);
        // Written as a block with its own two-byte length, which lets the reader find the sender
        // after it.
        m.Write(payload);
        m.Write(sender);
        return m;
    }

    public static Message RoomList(params (bool Visible, bool Open, string Version, string Name)[] rooms)
    {
        var m = Empty(LobbyTags.RoomList);
        m.Write(rooms.Length);
        foreach (var r in rooms)
        {
            m.Write(r.Visible);
            m.Write(r.Open);
            m.Write(r.Version);
            // This value and the 12 and 3 below are the same for every room; a test varies only
            // what the tuple holds.
            m.Write("1");
            m.Write(r.Name);
            m.Write(12);
            m.Write(3);
        }
        return m;
    }
}
