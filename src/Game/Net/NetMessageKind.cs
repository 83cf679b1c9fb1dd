namespace Deadwave.Game.Net;

/// <summary>One row of the game message catalogue.</summary>
/// <param name="Case">The case number on the wire.</param>
/// <param name="Name">What the message is, for log lines.</param>
/// <param name="FromAuthority">Only the room's authority sends it; from anyone else it is forged.</param>
/// <param name="LevelOnly">Read only while the active scene is a level; ignored elsewhere.</param>
public readonly record struct NetMessageKind(int Case, string Name, bool FromAuthority, bool LevelOnly);
