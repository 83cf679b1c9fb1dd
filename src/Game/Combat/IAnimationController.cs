namespace Deadwave.Game.Combat;

/// <summary>
/// What the combat code asks of an animation controller: base-layer play, cross-fade and state queries.
/// The engine's animator is wired to it by an adapter; tests use a recording fake.
/// </summary>
public interface IAnimationController
{
    /// <summary>Whether layer 0 currently has at least one clip playing (a cross-fade needs one).</summary>
    bool HasCurrentClip { get; }

    /// <summary>Name of the current state of layer 0, without the layer prefix.</summary>
    string CurrentStateName { get; }

    /// <summary>Short-name hash of the current state of layer 0 (the value that crosses the wire).</summary>
    int CurrentStateHash { get; }

    /// <summary>Normalised time of the current state of layer 0; 1 is the end of its first pass.</summary>
    float CurrentNormalizedTime { get; }

    void Play(string state, int layer, float normalizedTime);

    void Play(int stateHash, int layer, float normalizedTime);

    void CrossFade(string fullStateName, float normalizedDuration);

    void CrossFade(int stateHash, float normalizedDuration);

    void SetBool(string name, bool value);

    void SetFloat(string name, float value);

    bool Enabled { get; set; }
}
