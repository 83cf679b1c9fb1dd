/*
 * Feeds impossible sizes and masses to colliders and rigid bodies and checks that the simulation
 * goes on with finite positions. A logger provider that stores messages in memory is plugged into
 * the runtime through its options, so the test can count how often a bad value was reported. The
 * bodies are stepped for 2 s of game time before anything is checked.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;

namespace Deadwave.Engine.Tests.Physics;

public class PhysicsBadDataTests
{
    /// <summary>
    /// Provider and logger in one object: CreateLogger returns the same instance for any category,
    /// so messages from the whole runtime end up in one list.
    /// </summary>
    private sealed class LogLines : ILoggerProvider, ILogger
    {
        public readonly List<string> Lines = new();
        public ILogger CreateLogger(string categoryName) => this;
        public void Dispose() { }
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Lines.Add(formatter(state, exception));
    }

    [Fact]
    public void BadMassAndSizeAreLoggedOnceAndTheWorldKeepsRunning()
    {
        var log = new LogLines();
        using var factory = LoggerFactory.Create(b => b.AddProvider(log));
        var rt = new Runtime(new RuntimeOptions { ThrowOnComponentError = true, LoggerFactory = factory });
        var ground = rt.CreateObject("Terrain");
        ground.Transform.Position = new Vector3(0, -1, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100, 2, 100);

        var crate = rt.CreateObject("Crate");
        crate.Transform.Position = new Vector3(0, 10, 0);
        // Only one axis is NaN, yet the crate must still fall from y = 10 and settle on the
        // ground, whose top is at y = 0.
        crate.AddComponent<BoxCollider>().Size = new Vector3(float.NaN, 2, 2);
        crate.AddComponent<Rigidbody>().Mass = -5f;
        var ball = rt.CreateObject("Ball");
        ball.Transform.Position = new Vector3(5, 10, 0);
        ball.AddComponent<SphereCollider>().Radius = float.PositiveInfinity;
        ball.AddComponent<Rigidbody>().Mass = float.NaN;

        for (var i = 0; i < 100; i++) rt.Step(0.02f);

        Assert.True(crate.Transform.Position.Y < 1f && float.IsFinite(crate.Transform.Position.Y), $"{crate.Transform.Position}");
        Assert.True(float.IsFinite(ball.Transform.Position.Y));
        // Single fails on zero matches and on repeats, so a warning logged again on any of the 100
        // steps would break it.
        Assert.Single(log.Lines, l => l.Contains("Crate (BoxCollider)") && l.Contains("not a finite number"));
        Assert.Single(log.Lines, l => l.Contains("Crate (Rigidbody) has mass -5"));
        Assert.Single(log.Lines, l => l.Contains("Ball (Rigidbody) has mass NaN"));
        Assert.Equal(0, rt.ErrorCount);
    }
}
