/*
 * Runs one load test against a lobby server process and prints its figures. RunAsync starts the
 * server, deals the rooms out to driver threads, connects the clients, then steps through warm-up,
 * measured window, drain and, on request, a stop by SIGTERM. Each driver thread runs Drive, which
 * ticks its own clients and sends their periodic payloads. The drivers follow the run through
 * _phase and _measuring, which RunAsync writes, and setting Done is what ends them. Window figures
 * are differences between two snapshots, while the delivery check uses totals taken after the
 * drain.
 */
using System.Diagnostics;
using System.Globalization;

namespace Deadwave.LobbyLoad;

internal static class LoadRun
{
    /// <summary>
    /// Drive sends only in Sending, but it ticks the clients in Joining and Draining too, so
    /// messages are still received there. Done ends its loop.
    /// </summary>
    private enum Phase { Joining, Sending, Draining, Done }

    /// <summary>
    /// Volatile because the driver threads poll it. It ends at Done and is not set back to Joining,
    /// so a process can hold only one run.
    /// </summary>
    private static volatile Phase _phase = Phase.Joining;
    private static volatile bool _measuring;

    /// <summary>
    /// Returns 0 when the checks at the end hold, 1 when joining failed and 3 when deliveries,
    /// order, the flooder's room-mates or the stop were not as expected.
    /// </summary>
    public static async Task<int> RunAsync(LoadOptions o)
    {
        using var server = ServerProcess.Start(o.ServerDll, o.ServerArgs);
        Console.WriteLine($"server pid {server.Pid} on port {server.Port}; {o.Rooms} rooms x {o.Players} players, {o.Zombies} zombies per list, " +
            $"{o.Drivers} driver threads, {(o.Threaded ? "the game's threaded transport" : "polled sockets")}, warm-up {o.WarmupSeconds} s, measured {o.Seconds} s" +
            (o.Flood ? ", one member of the first room flooding" : "") + (o.ServerArgs.Length > 0 ? $"; server arguments {string.Join(' ', o.ServerArgs)}" : ""));

        var rooms = Enumerable.Range(0, o.Rooms).Select(i => new RoomPlan((10000 + i).ToString(CultureInfo.InvariantCulture))).ToList();
        // One Stats per driver, shared by the clients that driver ticks.
        var perDriver = Enumerable.Range(0, o.Drivers).Select(_ => new Stats()).ToArray();
        // The flooded room keeps its own figures, so the other rooms' can be compared with a run without a flooder.
        var floodRoom = o.Flood ? rooms[0] : null;
        var floodRoomStats = new Stats();
        // Deals whole rooms out in turn: with 3 drivers, driver 0 gets rooms 0, 3, 6 and so on. A
        // room is never split, so one thread ticks all its members. With more drivers than rooms
        // some lists are empty, which Drive allows for.
        var byDriver = Enumerable.Range(0, o.Drivers).Select(d => rooms.Where((_, i) => i % o.Drivers == d).ToList()).ToArray();
        for (var d = 0; d < o.Drivers; d++)
        {
            foreach (var room in byDriver[d])
            {
                // The flooder takes one place in its room: with 12 players the room gets 11
                // ordinary clients. The first client added to a room is its host.
                var members = room == floodRoom ? o.Players - 1 : o.Players;
                for (var p = 0; p < members; p++) room.Members.Add(new LoadClient(room, p == 0, room == floodRoom ? floodRoomStats : perDriver[d], o.Threaded));
            }
        }
        Stats[] allStats = [.. perDriver, floodRoomStats];
        var all = rooms.SelectMany(r => r.Members).ToList();
        // Members must be complete before the threads start, since Drive copies them into an array
        // once. Background threads do not keep the process alive when a failed join returns
        // without waiting for them.
        var threads = Enumerable.Range(0, o.Drivers).Select(d => new Thread(() => Drive(byDriver[d], o)) { IsBackground = true, Name = $"driver {d}" }).ToArray();
        foreach (var t in threads) t.Start();

        var joinWatch = Stopwatch.StartNew();
        // The drivers are already running, because joining depends on them: Drive is what asks the
        // waiting joiners to join once their room is created.
        foreach (var c in all)
        {
            c.Connect(server.Port);
            if (!c.IsHost) continue;
            Thread.Sleep(0);
        }
        // One refused or disconnected client is enough to give up, as is a wait of more than 60 s,
        // since the figures assume full rooms.
        while (all.Any(c => !c.InRoom))
        {
            if (all.Any(c => c.Disconnected || c.Refused) || joinWatch.Elapsed > TimeSpan.FromSeconds(60))
            {
                Console.Error.WriteLine($"joining failed: {all.Count(c => c.InRoom)} of {all.Count} in rooms, " +
                    $"{all.Count(c => c.Disconnected)} disconnected, {all.Count(c => c.Refused)} refused");
                _phase = Phase.Done;
                return 1;
            }
            await Task.Delay(20);
        }
        // Joins only after the ordinary clients are in their rooms, and starts flooding with the
        // measured window, so the warm-up runs without it.
        var flooder = floodRoom is null ? null : new Flooder();
        flooder?.Join(server.Port, floodRoom!.Name);
        Console.WriteLine($"{all.Count + (flooder is null ? 0 : 1)} clients in {rooms.Count} rooms after {joinWatch.Elapsed.TotalSeconds:F1} s");

        _phase = Phase.Sending;
        await Task.Delay(TimeSpan.FromSeconds(o.WarmupSeconds));
        // Baselines are read after the warm-up and subtracted later, which keeps joining and
        // warm-up out of the window's figures.
        var before = await server.StatsAsync();
        var received0 = allStats.Sum(s => Interlocked.Read(ref s.Received));
        var ownCpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var ownGc0 = (GC.CollectionCount(0), GC.CollectionCount(2), GC.GetTotalPauseDuration());
        // Forgets the longest passes seen while joining and warming up.
        foreach (var s in allStats) s.MaxLoopTicks = 0;
        var window = Stopwatch.StartNew();
        _measuring = true;
        flooder?.Start();
        await Task.Delay(TimeSpan.FromSeconds(o.Seconds));
        _measuring = false;
        flooder?.Stop();
        var after = await server.StatsAsync();
        // Read after the server's second answer, so the rates divide by the time up to that
        // snapshot, slightly more than the requested seconds.
        var elapsed = window.Elapsed.TotalSeconds;
        var ownCpu = (Process.GetCurrentProcess().TotalProcessorTime - ownCpu0).TotalSeconds / elapsed;
        var ownGc = (GC.CollectionCount(0) - ownGc0.Item1, GC.CollectionCount(2) - ownGc0.Item2, GC.GetTotalPauseDuration() - ownGc0.Item3);
        var maxLoop = allStats.Max(s => s.MaxLoopTicks) * 1000.0 / Stopwatch.Frequency;
        var received1 = allStats.Sum(s => Interlocked.Read(ref s.Received));

        _phase = Phase.Draining;
        // The drivers now send nothing but still read, which gives messages under way 2 s to
        // arrive. Whatever comes later counts as lost.
        await Task.Delay(2000);
        // Counted before a stop, which ends deliveries on purpose.
        var sent = allStats.Sum(s => Interlocked.Read(ref s.Sent));
        // The flooder is no member as far as these counts go: its relays are not expected, and nothing is expected to reach it.
        var expected = all.Sum(c => c.SentCount * (c.Room.Members.Count - 1));
        // No baseline is subtracted here, unlike in received1 - received0. A message in a room of
        // 12 clients is expected 11 times, so a total that is too high fails the check as well as
        // one that is too low.
        var received = allStats.Sum(s => Interlocked.Read(ref s.Received));
        var reordered = allStats.Sum(s => Interlocked.Read(ref s.Reordered));
        var gaps = allStats.Sum(s => Interlocked.Read(ref s.Gaps));
        StopFigures? stopped = null;
        if (o.StopWithSigterm)
        {
            // Stopped in full play, as an operator's restart finds it.
            _phase = Phase.Sending;
            await Task.Delay(500);
            stopped = await StopWithSigtermAsync(server, all);
        }
        _phase = Phase.Done;
        // With the drivers ended, their clients are no longer ticked while the latency samples are
        // sorted below.
        foreach (var t in threads) t.Join();

        var latencies = perDriver.SelectMany(s => s.LatencyMicros).Order().ToArray();
        var floodRoomLatencies = floodRoomStats.LatencyMicros.Order().ToArray();
        double Ms(uint micros) => micros / 1000.0;
        // Takes the sample at the cut-off rank of an ascending array: for 150 samples and p =
        // 0.99, 148.5 is cut to index 148. Min keeps the index inside the array, and no samples
        // give NaN.
        double Pct(uint[] sorted, double p) => sorted.Length == 0 ? double.NaN : Ms(sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))]);

        var relayed = after.Relayed - before.Relayed;
        Console.WriteLine();
        Console.WriteLine($"relayed by the server   {relayed / elapsed:N0} messages/s ({relayed:N0} in {elapsed:F1} s)");
        Console.WriteLine($"received by clients     {(received1 - received0) / elapsed:N0} messages/s");
        Console.WriteLine($"latency p50 / p99 / max {Pct(latencies, 0.50):F3} / {Pct(latencies, 0.99):F3} / {(latencies.Length > 0 ? Ms(latencies[^1]) : double.NaN):F3} ms ({latencies.Length:N0} samples" +
            (floodRoom is null ? ")" : $", the {rooms.Count - 1} rooms without the flooder)"));
        if (flooder is not null)
        {
            Console.WriteLine($"flooded room latency    {Pct(floodRoomLatencies, 0.50):F3} / {Pct(floodRoomLatencies, 0.99):F3} / {(floodRoomLatencies.Length > 0 ? Ms(floodRoomLatencies[^1]) : double.NaN):F3} ms ({floodRoomLatencies.Length:N0} samples)");
            // Divides by the time the flooder was connected: if the server closed it after 4 s of
            // a 20 s window, the rate is over 4 s.
            var flooded = Math.Min(elapsed, flooder.ClosedAfter ?? elapsed);
            Console.WriteLine($"flooder                 sent {flooder.FramesSent:N0} relays ({flooder.FramesSent / flooded:N0}/s while connected), " +
                (flooder.ClosedAfter is { } closedAfter ? $"disconnected by the server after {closedAfter:F1} s" : "still connected at the end") +
                $"; server dropped {after.OverBudget - before.OverBudget:N0} frames over budget; room-mates received {floodRoomStats.FloodReceived:N0} flood relays, " +
                $"{floodRoom!.Members.Count(c => !c.Disconnected)} of {floodRoom.Members.Count} still connected");
        }
        Console.WriteLine($"sent {sent:N0}, expected deliveries {expected:N0}, received {received:N0}: lost {expected - received:N0}, reordered {reordered:N0}, sequence gaps {gaps:N0}");
        // CPU milliseconds over wall milliseconds give cores: 30,000 ms of CPU in 20 s is 1.50.
        Console.WriteLine($"server CPU              {(after.CpuMs - before.CpuMs) / (elapsed * 1000):F2} cores " +
            $"({(after.UserMs - before.UserMs) / (elapsed * 1000):F2} in the process, the rest in the kernel, which on loopback also delivers to the clients' sockets)");
        Console.WriteLine($"server memory           working set {after.WorkingSet / 1048576.0:F0} MiB, peak {after.PeakWorkingSet / 1048576.0:F0} MiB");
        // The cast keeps fractions, so 500 bytes over 1,000 messages show as 0.5 and not 0. A
        // window without relays prints 0 instead of dividing by zero.
        Console.WriteLine($"server allocation       {(relayed == 0 ? 0 : (double)(after.Allocated - before.Allocated) / relayed):F4} bytes per relayed message " +
            $"({after.Allocated - before.Allocated:N0} bytes; gen0 GCs {after.Gc0 - before.Gc0}, gen2 {after.Gc2 - before.Gc2})");
        // The server's running total, not the window's difference.
        Console.WriteLine($"server dropped requests {after.Dropped}");
        Console.WriteLine($"load generator CPU      {ownCpu:F2} cores (of {Environment.ProcessorCount}); its GCs: {ownGc.Item1} gen0, {ownGc.Item2} gen2, " +
            $"{ownGc.Item3.TotalMilliseconds:F0} ms paused; longest driver pass {maxLoop:F1} ms");
        if (stopped is { } st)
        {
            Console.WriteLine($"stop on SIGTERM         {st.Told} of {all.Count} clients saw their connection end, the last after {st.LastMs:F0} ms; " +
                $"server exit code {st.ExitCode?.ToString(CultureInfo.InvariantCulture) ?? "none (still running)"} after {st.ExitMs:F0} ms");
        }
        // Counted before the disconnects below, which end every connection on purpose.
        var mates = floodRoom?.Members.All(c => !c.Disconnected) ?? true;
        foreach (var c in all) c.Disconnect();
        var stopOk = stopped is null || (stopped.Told == all.Count && stopped.ExitCode == 0);
        // Sequence gaps are printed but do not affect the exit code.
        return expected == received && reordered == 0 && mates && stopOk ? 0 : 3;
    }

    /// <summary>
    /// LastMs stays 0 unless all clients were told within the 15 s wait, and ExitCode is null when
    /// the process had not ended in time.
    /// </summary>
    private sealed record StopFigures(int Told, double LastMs, int? ExitCode, double ExitMs);

    /// <summary>SIGTERM to the server with every client connected; the drivers keep reading, so each sees its end.</summary>
    private static async Task<StopFigures> StopWithSigtermAsync(ServerProcess server, List<LoadClient> all)
    {
        var watch = Stopwatch.StartNew();
        if (Kill(server.Pid, 15) != 0) throw new InvalidOperationException("SIGTERM could not be sent");
        var last = 0.0;
        while (watch.Elapsed < TimeSpan.FromSeconds(15))
        {
            var told = all.Count(c => c.Disconnected);
            if (told == all.Count)
            {
                last = watch.Elapsed.TotalMilliseconds;
                break;
            }
            await Task.Delay(1);
        }
        // WaitForExit blocks, so it runs on a pool thread. Its 15 s come on top of the wait for
        // the clients.
        var exited = await Task.Run(() => server.Process.WaitForExit(15_000));
        // Counted afresh, since clients can still see their connection end while the process is
        // exiting.
        return new StopFigures(all.Count(c => c.Disconnected), last, exited ? server.Process.ExitCode : null, watch.Elapsed.TotalMilliseconds);
    }

    /// <summary>
    /// The C library's kill, so this needs a Unix-like system. Process.Kill would not do, as it
    /// ends the server without letting it handle the signal.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    private static void Drive(List<RoomPlan> rooms, LoadOptions o)
    {
        var rng = new Random(rooms.Count > 0 ? rooms[0].Name.GetHashCode() : 0);
        var clients = rooms.SelectMany(r => r.Members).ToArray();
        // These arrays run parallel to clients: the next due time in Stopwatch ticks, and a
        // sequence number from 0 for each kind of payload.
        var nextHero = new long[clients.Length];
        var nextZombie = new long[clients.Length];
        var nextWave = new long[clients.Length];
        var seqHero = new int[clients.Length];
        var seqZombie = new int[clients.Length];
        var seqWave = new int[clients.Length];
        var scheduled = false;
        var zombieSize = Payloads.ZombieStates(o.Zombies);
        // Only MaxLoopTicks is written through this. Driver 0 may get the flooded room's Stats
        // here, which is covered because RunAsync takes the maximum over both kinds.
        var stats = clients.Length > 0 ? clients[0].Stats : new Stats();
        while (_phase != Phase.Done)
        {
            var passStart = Stopwatch.GetTimestamp();
            foreach (var room in rooms)
            {
                // Joiners wait here until their room is created, and clearing the list keeps them
                // from being asked again on the next pass.
                if (room.Created && room.WaitingJoiners.Count > 0)
                {
                    foreach (var j in room.WaitingJoiners) j.RequestJoin();
                    room.WaitingJoiners.Clear();
                }
            }
            // Read once per pass, so scheduling and sending agree. If the phase turned to Sending
            // between two reads, due times would still be 0 and each client would send at once.
            var phase = _phase;
            if (phase == Phase.Sending && !scheduled)
            {
                // Spread each sender's phase over its period, as real clients start at random moments.
                var now = Stopwatch.GetTimestamp();
                for (var i = 0; i < clients.Length; i++)
                {
                    nextHero[i] = now + rng.NextInt64(Payloads.HeroPeriod);
                    nextZombie[i] = now + rng.NextInt64(Payloads.ZombiePeriod);
                    nextWave[i] = now + rng.NextInt64(Payloads.WavePeriod);
                }
                scheduled = true;
            }
            var measuring = _measuring;
            for (var i = 0; i < clients.Length; i++)
            {
                var c = clients[i];
                c.Measuring = measuring;
                c.Tick();
                if (phase != Phase.Sending) continue;
                var now = Stopwatch.GetTimestamp();
                if (now >= nextHero[i])
                {
                    c.SendPayload(Payloads.HeroCase, Payloads.HeroState, seqHero[i]++, now);
                    // Steps from the due time and not from now, so a delay does not lower the
                    // rate: after 1 s held up, five hero messages are due and go out one per pass.
                    nextHero[i] += Payloads.HeroPeriod;
                }
                // Zombie lists and wave timers come from the host alone.
                if (!c.IsHost) continue;
                if (now >= nextZombie[i])
                {
                    c.SendPayload(Payloads.ZombieCase, zombieSize, seqZombie[i]++, now);
                    nextZombie[i] += Payloads.ZombiePeriod;
                }
                if (now >= nextWave[i])
                {
                    c.SendPayload(Payloads.WaveCase, Payloads.WaveTimer, seqWave[i]++, now);
                    nextWave[i] += Payloads.WavePeriod;
                }
            }
            var end = Stopwatch.GetTimestamp();
            // Measures the work of a pass without the sleep after it.
            if (end - passStart > stats.MaxLoopTicks) stats.MaxLoopTicks = end - passStart;
            Thread.Sleep(1);
        }
    }
}
