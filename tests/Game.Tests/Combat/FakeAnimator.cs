/*
 * Stands in for an animation controller by logging calls and keeping just enough state for combat
 * code to read back. Calls by state name also update the current state and time, while calls by
 * hash are only logged, so a test using hashes sets the state itself.
 */
using Deadwave.Game.Combat;

namespace Deadwave.Game.Tests.Combat;

/// <summary>Records what combat code asked of an animation controller.</summary>
public sealed class FakeAnimator : IAnimationController
{
    public readonly List<string> Calls = [];
    public bool HasCurrentClip { get; set; } = true;
    public string CurrentStateName { get; set; } = "ZombieIdle";
    public int CurrentStateHash { get; set; }
    public float CurrentNormalizedTime { get; set; }
    public bool Enabled { get; set; } = true;
    public readonly Dictionary<string, float> Floats = [];
    public readonly Dictionary<string, bool> Bools = [];

    public void Play(string state, int layer, float normalizedTime)
    {
        Calls.Add($"Play {state} {layer} {normalizedTime}");
        CurrentStateName = state;
        CurrentNormalizedTime = normalizedTime;
    }

    public void Play(int stateHash, int layer, float normalizedTime) => Calls.Add($"Play #{stateHash} {layer} {normalizedTime}");

    public void CrossFade(string fullStateName, float normalizedDuration)
    {
        Calls.Add($"CrossFade {fullStateName} {normalizedDuration}");
        // Cuts the layer prefix by length without checking it, so "Base Layer.ZombieIdle" becomes
        // "ZombieIdle". The name must carry that prefix, and one shorter than it throws.
        CurrentStateName = fullStateName["Base Layer.".Length..];
        CurrentNormalizedTime = 0;
    }

    public void CrossFade(int stateHash, float normalizedDuration) => Calls.Add($"CrossFade #{stateHash} {normalizedDuration}");

    public void SetBool(string name, bool value) => Bools[name] = value;

    public void SetFloat(string name, float value) => Floats[name] = value;
}
