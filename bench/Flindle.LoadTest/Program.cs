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

if (!options.Compare) return await LoadRun.RunOneAsync(options) ? 0 : 1;

var pg = options.Db!;
var rows = new List<LoadRun.Summary>();
foreach (var (name, db, servers) in new[] { ("SQLite, 1 server", (string?)null, 1), ("PostgreSQL, 1 server", pg, 1), ("PostgreSQL, 2 servers", pg, 2) })
{
    Console.WriteLine();
    Console.WriteLine($"== {name}");
    rows.Add(await LoadRun.RunSetupAsync(options with { Db = db, Servers = servers, KillOne = false }, name));
}
Console.WriteLine();
Console.WriteLine("== PostgreSQL, 2 servers, one killed with kill -9 halfway through the stats phase");
var killed = await LoadRun.RunSetupAsync(options with { Db = pg, Servers = 2, KillOne = true }, "PostgreSQL, 2 servers, one killed");

Console.WriteLine();
Console.WriteLine("set-up                              stats/s   p99 ms    noop/s   p99 ms    acked  lost");
foreach (var r in rows.Append(killed)) r.Print();
var (sqlite, pg1, pg2) = (rows[0], rows[1], rows[2]);
var half = pg1.Stats.PerSecond >= 0.5 * sqlite.Stats.PerSecond;
var scale = pg2.Stats.PerSecond >= 1.3 * pg1.Stats.PerSecond;
Console.WriteLine($"target (PostgreSQL on 1 server >= half the SQLite rate): {pg1.Stats.PerSecond / sqlite.Stats.PerSecond:0.00} of it, {(half ? "met" : "NOT met")}");
Console.WriteLine($"target (2 servers >= 1.3 times 1): {pg2.Stats.PerSecond / pg1.Stats.PerSecond:0.00} times, {(scale ? "met" : "NOT met")}");
var allStored = rows.Append(killed).All(r => r.Lost == 0);
Console.WriteLine($"every acknowledged write stored, in every set-up and after the kill: {(allStored ? "yes" : "NO")}");
return allStored ? 0 : 1;
