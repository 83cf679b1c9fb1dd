namespace Deadwave.Engine;

/// <summary>One ad request; the phone networks want a fresh one per load or accept one reused, and so does this one.</summary>
public sealed class AdRequest;
