using System.Numerics;

namespace Deadwave.Engine;

/// <summary>
/// A simple emitter of camera-facing particles: a burst and/or a steady rate into a cone around
/// the object's up axis, each particle fading and shrinking over its lifetime. Simulated by the
/// engine (so headless runs keep the same object lifetimes); the desktop draws the billboards.
/// </summary>
public sealed class ParticleSystem : Component
{
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
    }

    public bool PlayOnAwake = true;
    public bool Loop;

    /// <summary>Seconds of emission for a one-shot system.</summary>
    public float Duration = 0.5f;

    /// <summary>Particles per second while emitting.</summary>
    public float Rate;

    /// <summary>Particles emitted at once when the system starts playing.</summary>
    public int Burst = 20;

    public float Lifetime = 0.8f;
    public float Speed = 6f;
    public float SpeedRandom = 0.5f;

    /// <summary>Half-angle of the emission cone in degrees around the object's up axis; 180 emits in every direction.</summary>
    public float Spread = 35f;

    public Vector3 Gravity = new(0, -9.8f, 0);
    public float StartSize = 0.6f;
    public float EndSize = 0.1f;
    public Color StartColor = Color.White;
    public Color EndColor = new(1, 1, 1, 0);

    /// <summary>Remove the object once a one-shot system has no particles left (effects spawned by the game).</summary>
    public bool DestroyWhenDone = true;

    public int MaxParticles = 256;
    public int Seed;

    private Particle[] _particles = [];
    private int _count;
    private float _emitClock;
    private float _emitCarry;
    private bool _playing;
    // Inline, so an effect allocates no generator of its own (there is one per burst of blood).
    private SeededRandom _random;

    public bool IsPlaying => _playing || _count > 0;
    public int ParticleCount => _count;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public override void Awake()
    {
        _random.Reseed(Seed != 0 ? Seed : unchecked((int)GameObject.Serial * 7919 + 1));
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        _playing = true;
        _emitClock = 0f;
        _emitCarry = 0f;
        for (var i = 0; i < Burst; i++) Emit();
    }

    public void Stop() => _playing = false;

    public void Clear() => _count = 0;

    public override void Update()
    {
        var dt = Time.DeltaTime;
        if (_playing)
        {
            _emitClock += dt;
            _emitCarry += Rate * dt;
            while (_emitCarry >= 1f)
            {
                _emitCarry -= 1f;
                Emit();
            }
            if (!Loop && _emitClock >= Duration) _playing = false;
        }
        for (var i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
        if (!_playing && _count == 0 && DestroyWhenDone && !Loop) Destroy(GameObject);
    }

    // Effects come and go every frame; their particle arrays go back to the runtime's pool for the next one.
    public override void OnDestroy() => Release();

    private void Reserve(int cap)
    {
        var pool = Runtime.State(static _ => new ParticlePool());
        var next = pool.Rent(cap);
        _count = Math.Min(_count, cap);
        _particles.AsSpan(0, _count).CopyTo(next);
        Release();
        _particles = next;
    }

    private void Release()
    {
        if (_particles.Length == 0 || !HasOwner) return;
        Runtime.State(static _ => new ParticlePool()).Return(_particles);
        _particles = [];
    }

    /// <summary>Particle arrays of finished effects, by size; each runtime keeps its own.</summary>
    private sealed class ParticlePool
    {
        private readonly Dictionary<int, Stack<Particle[]>> _free = new();

        public Particle[] Rent(int size) =>
            _free.TryGetValue(size, out var stack) && stack.TryPop(out var array) ? array : new Particle[size];

        public void Return(Particle[] array)
        {
            if (!_free.TryGetValue(array.Length, out var stack)) _free[array.Length] = stack = new Stack<Particle[]>();
            stack.Push(array);
        }
    }

    /// <summary>Size and colour of a particle at its age, for drawing.</summary>
    public (float Size, Color Color) Look(in Particle p)
    {
        var t = p.Lifetime > 0f ? p.Age / p.Lifetime : 1f;
        return (StartSize + (EndSize - StartSize) * t, Color.Lerp(StartColor, EndColor, t));
    }

    private void Emit()
    {
        var cap = Math.Max(MaxParticles, 1);
        if (_particles.Length != cap) Reserve(cap);
        if (_count >= _particles.Length) return;
        var up = Transform.Up;
        var dir = RandomInCone(up, Spread * Mathf.Deg2Rad);
        var speed = Speed * (1f + SpeedRandom * ((float)_random.NextDouble() * 2f - 1f));
        _particles[_count++] = new Particle
        {
            Position = Transform.Position,
            Velocity = dir * speed,
            Age = 0f,
            Lifetime = Lifetime * (0.75f + 0.5f * (float)_random.NextDouble()),
        };
    }

    private Vector3 RandomInCone(Vector3 axis, float halfAngle)
    {
        var cosMax = MathF.Cos(Math.Clamp(halfAngle, 0f, MathF.PI));
        var z = 1f - (float)_random.NextDouble() * (1f - cosMax);
        var phi = (float)_random.NextDouble() * MathF.Tau;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var local = new Vector3(r * MathF.Cos(phi), z, r * MathF.Sin(phi));
        var rot = FromTo(Vector3.UnitY, axis);
        return Vector3.Transform(local, rot);
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var d = Vector3.Dot(from, to);
        if (d > 0.9999f) return Quaternion.Identity;
        if (d < -0.9999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }
}
