/*
 * Measures message building, parsing and framing in memory, with no socket involved. Setup
 * prepares one relayed message and its framed form, which ParseRelayed and CutFrame read again on
 * each call. Each benchmark returns a value taken from its result, so the work cannot be optimised
 * away.
 */
using System.Buffers;
using BenchmarkDotNet.Attributes;
using Deadwave.Net;

namespace Deadwave.LobbyLoad;

/// <summary>The per-message work of the client side: building a relay request, parsing a relayed frame, cutting a frame off a stream.</summary>
[MemoryDiagnoser]
public class CodecBenchmarks
{
    private readonly byte[] _payload = new byte[43];
    private byte[] _relayed = [];
    private byte[] _stream = [];

    [GlobalSetup]
    public void Setup()
    {
        var m = new Message(LobbyTags.GamePayload, LobbyTags.FrameCapacity);
        m.Write(2);
        m.Write(_payload);
        m.Write(7);
        m.EndWriting();
        _relayed = m.Bytes;
        _stream = FrameCodec.Encode(_relayed);
    }

    [Benchmark]
    public int BuildRequest()
    {
        var m = new Message(LobbyTags.GamePayload, LobbyTags.FrameCapacity);
        m.Write((ushort)3);
        m.Write(LobbyTags.Everyone);
        m.Write(2);
        m.Write(_payload);
        m.EndWriting();
        return m.Bytes.Length;
    }

    [Benchmark]
    public int ParseRelayed()
    {
        var m = new Message(_relayed);
        // The reads must follow the order Setup wrote: an int, the byte block, then an int.
        return m.ReadInt() + m.ReadBytes().Length + m.ReadInt();
    }

    [Benchmark]
    public long CutFrame()
    {
        // TryRead takes the sequence by reference, so each call starts from a fresh one over the
        // same bytes.
        var buffer = new ReadOnlySequence<byte>(_stream);
        FrameCodec.TryRead(ref buffer, LobbyTags.FrameCapacity, out var frame, out _);
        return frame.Length;
    }
}
