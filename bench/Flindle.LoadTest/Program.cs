using Flindle;

// Load test of the Flindle backend: many clients posting statistics at once, the same load on
// the no-op endpoint for comparison, the house ad networks' loads and shown/clicked events,
// then a check that every accepted post and ad event is in the database. With --compare it
// runs the stores side by side: SQLite on one server, PostgreSQL on one and on two, and a
// round in which one of two servers is killed mid-load.

if (LoadTestOptions.Parse(args, out var help, out var problems) is not { } options)
{
    if (help == null) return CommandLineStyle.Fail(LoadTestOptions.Name, problems);
    Console.Write(help);
    return 0;
}

var build =
#if DEBUG
    "Debug build: figures are not representative";
#else
    "Release build";
#endif
Console.WriteLine($"Flindle load test: {options.Clients} clients, {options.Accounts} accounts, {options.Seconds} s per phase after {options.Warmup} s warm-up, " +
                  $"{Environment.ProcessorCount} cores, {build}");

if (options.ServerCores > 0 && OperatingSystem.IsLinux())
{
    // The load test keeps off the servers' cores, so each server has its own as on a machine of its own.
    var serverCores = Enumerable.Range(0, options.MostServers).SelectMany(i => options.CoresOf(i)!).ToHashSet();
    var mask = Enumerable.Range(0, Environment.ProcessorCount).Where(c => !serverCores.Contains(c)).Aggregate(0L, (m, c) => m | 1L << c);
    System.Diagnostics.Process.GetCurrentProcess().ProcessorAffinity = (nint)mask;
    Console.WriteLine($"each server on {options.ServerCores} cores of its own ({string.Join("; ", Enumerable.Range(0, options.MostServers).Select(i => string.Join(",", options.CoresOf(i)!)))}), " +
                      $"the load test on the other {Environment.ProcessorCount - serverCores.Count}");
}

if (!options.Compare) return await LoadRun.RunOneAsync(options) ? 0 : 1;

// The three set-ups run side by side and take turns in short rounds, so a change in the
// machine's other load during the run falls on all of them alike.
const int Rounds = 5;
var pg = options.Db!;
var setups = new List<(string Name, LoadRun Run)>();
var ok = true;
try
{
    foreach (var (name, db, servers) in new[] { ("SQLite, 1 server", (string?)null, 1), ("PostgreSQL, 1 server", pg, 1), ("PostgreSQL, 2 servers", pg, 2) })
        setups.Add((name, await LoadRun.StartAsync(options with { Db = db, Servers = servers, KillOne = false }, name)));

    var slice = Math.Max(1, options.Seconds / Rounds);
    var stats = setups.Select(_ => new List<Phase>()).ToArray();
    var noops = setups.Select(_ => new List<Phase>()).ToArray();
    for (var round = 1; round <= Rounds; round++)
    {
        for (var i = 0; i < setups.Count; i++)
        {
            stats[i].Add(await setups[i].Run.StatsAsync(slice));
            noops[i].Add(await setups[i].Run.NoopAsync(slice));
        }
        Console.WriteLine($"round {round}: stats/s " + string.Join(", ", stats.Select((p, i) => $"{setups[i].Name} {p[^1].PerSecond:N0}")));
    }

    var lost = new int[setups.Count];
    for (var i = 0; i < setups.Count; i++) lost[i] = await setups[i].Run.VerifyAsync(countsKnown: true);

    Console.WriteLine();
    Console.WriteLine($"{Rounds} rounds of {slice} s per phase:");
    Console.WriteLine("set-up                   stats/s   p99 ms    noop/s   p99 ms      acked  lost");
    for (var i = 0; i < setups.Count; i++)
    {
        var (st, no) = (Phase.Merge(stats[i]), Phase.Merge(noops[i]));
        Console.WriteLine($"{setups[i].Name,-22} {st.PerSecond,9:N0} {st.P99Ms,8:0.00} {no.PerSecond,9:N0} {no.P99Ms,8:0.00} {setups[i].Run.Accepted,10:N0} {lost[i],5}");
    }
    // Each round's ratio, then the middle one: a round that a burst of other work hit is an outlier.
    double Median(Func<int, double> ratio) => Enumerable.Range(0, Rounds).Select(ratio).Order().ElementAt(Rounds / 2);
    var half = Median(r => stats[1][r].PerSecond / stats[0][r].PerSecond);
    var scale = Median(r => stats[2][r].PerSecond / stats[1][r].PerSecond);
    Console.WriteLine($"target (PostgreSQL on 1 server >= half the SQLite rate): median of the rounds {half:0.00} of it, {(half >= 0.5 ? "met" : "NOT met")}");
    Console.WriteLine($"target (2 servers >= 1.3 times 1): median of the rounds {scale:0.00} times, {(scale >= 1.3 ? "met" : "NOT met")}");
    ok &= lost.All(l => l == 0);
}
finally
{
    foreach (var (_, run) in setups) await run.DisposeAsync();
}

Console.WriteLine();
Console.WriteLine("== PostgreSQL, 2 servers, one killed with kill -9 halfway through the stats phase");
await using (var run = await LoadRun.StartAsync(options with { Db = pg, Servers = 2, KillOne = true }, "PostgreSQL, 2 servers, one killed"))
{
    var kill = run.KillOneAfterAsync(TimeSpan.FromSeconds(options.Seconds / 2.0));
    var phase = await run.StatsAsync(options.Seconds);
    await kill;
    Console.WriteLine("phase    requests     req/s   p50 ms   p99 ms  p99.9 ms   max ms  failed");
    phase.Print("stats");
    var lost = await run.VerifyAsync(countsKnown: false);
    Console.WriteLine($"acknowledged {run.Accepted:N0} stats posts (with the warm-up), {lost} of the accounts miss their last acknowledged one");
    ok &= lost == 0;
}
Console.WriteLine($"every acknowledged write stored, in every set-up and after the kill: {(ok ? "yes" : "NO")}");
return ok ? 0 : 1;
