using System.Globalization;

namespace Flindle.Game;

/// <summary>How many trials each measure plays: <see cref="Random"/> for every kind of random
/// try, <see cref="Hand"/> for the shaken and the moved solution, <see cref="Part"/> for the
/// solution without each part (and without its tool), <see cref="Idle"/> with nothing drawn.</summary>
public sealed record RuleCounts(int Random, int Hand, int Part, int Idle = 3)
{
    /// <summary>The maker's count: a few hundred random tries of each kind.</summary>
    public static readonly RuleCounts Full = ForTrials(300);

    /// <summary>The test run's count.</summary>
    public static readonly RuleCounts Short = new(24, 12, 2);

    /// <summary>N random tries of each kind and a third as many hands (at least 4).</summary>
    public static RuleCounts ForTrials(int n) => new(n, Math.Max(4, n / 3), 3);
}

/// <summary>One design rule's verdict for a level: <see cref="Pass"/> is null where the rule
/// says nothing about it (the curve for a level that does not end its block).</summary>
public sealed record RuleVerdict(int Rule, bool? Pass, string Measure)
{
    public static readonly string[] Names =
    {
        "", "not by luck", "every part needed", "fair to a hand", "failures end", "ink-minimal", "one idea", "a curve",
    };

    public string Name => Names[Rule];
}

/// <summary>A level's measures and its verdict on each rule.</summary>
public sealed class LevelReport
{
    public int Number { get; init; }
    public string File { get; init; } = "";
    public string Name { get; init; } = "";
    public string Teaches { get; init; } = "";
    /// <summary>The tool the level teaches (its tutorial's topic), or null for an idea.</summary>
    public string? Tool { get; init; }
    public int Trials { get; init; }

    public bool ReferenceWins { get; init; }
    /// <summary>Most balls any idle trial brought home, as a share of the balls.</summary>
    public double IdleShare { get; init; }
    public bool IdleWins { get; init; }
    /// <summary>Win rate of each random kind (straight, scribble, ruler, plausible).</summary>
    public Dictionary<TrialKind, double> WinRate { get; init; } = new();
    public double LuckLimit { get; init; }

    public List<string> PartNames { get; init; } = new();
    /// <summary>Parts the solution still wins without, with how many of their trials won.</summary>
    public List<string> UnneededParts { get; init; } = new();

    public double ShakeRate { get; init; }
    public double MovedRate { get; init; }
    public float MovePixels { get; init; }
    /// <summary>Mean farthest move (canvas pixels) the solution still won at.</summary>
    public double TolerancePx { get; init; }

    /// <summary>Failed plausible tries that ended with no outcome, as a share of those failed.</summary>
    public double StuckShare { get; init; }
    public int FailedPlausible { get; init; }

    public float ReferenceInk { get; init; }
    /// <summary>The least ink of any random winner; null when none won.</summary>
    public float? LeastWinnerInk { get; init; }

    /// <summary>Wins of the solution with its taught tool left out; null when the level teaches
    /// no tool or its solution does not use it.</summary>
    public int? WinsWithoutTool { get; init; }
    public int TrialsWithoutTool { get; init; }

    /// <summary>Parts and inverse tolerance: <see cref="LevelRules.Difficulty"/>.</summary>
    public double Difficulty { get; init; }

    public List<RuleVerdict> Verdicts { get; } = new();

    public bool Passes => Verdicts.All(v => v.Pass != false);

    public IEnumerable<RuleVerdict> Failures => Verdicts.Where(v => v.Pass == false);
}

/// <summary>The design rules every level is held to, measured by playing trials through the
/// player's pointer path: <see cref="Plan"/> lists the trials a level needs, any runner plays them
/// (<see cref="RuleTrial"/> in this process, <see cref="TrialPool"/> across processes), and
/// <see cref="Judge"/> and <see cref="Curve"/> turn the results into verdicts.</summary>
public static class LevelRules
{
    public const double LuckLimitFirstTen = 0.2, LuckLimit = 0.1, IdleShareLimit = 0.5;
    public const double FairHand = 0.8, StuckLimit = 0.25, InkShare = 0.7;
    public const int BlockSize = 10;

    public static readonly TrialKind[] RandomKinds = { TrialKind.Straight, TrialKind.Scribble, TrialKind.Ruler, TrialKind.Plausible };

    /// <summary>Parts plus inverse tolerance: a level that needs one more part, or whose solution
    /// may be moved half as far, is about one step harder.</summary>
    public static double Difficulty(int parts, double tolerancePx) => parts + 40.0 / Math.Max(tolerancePx, 5.0);

    /// <summary>Every trial the level's measures need; the seeds run from 1 for each kind.</summary>
    public static List<TrialJob> Plan(LevelFile level, int number, RuleCounts counts)
    {
        var jobs = new List<TrialJob> { new(number, TrialKind.Reference, 0) };
        IEnumerable<TrialJob> Seeds(TrialKind kind, int n, int part = -1) =>
            Enumerable.Range(1, n).Select(s => new TrialJob(number, kind, s, part));
        jobs.AddRange(Seeds(TrialKind.Moved, counts.Hand));
        jobs.AddRange(Seeds(TrialKind.Shake, counts.Hand));
        jobs.AddRange(Seeds(TrialKind.Idle, counts.Idle));
        foreach (var kind in RandomKinds) jobs.AddRange(Seeds(kind, counts.Random));
        foreach (var part in RuleTries.Parts(level.solution)) jobs.AddRange(Seeds(TrialKind.WithoutPart, counts.Part, part.Index));
        if (RuleTries.ToolParts(level).Count > 0) jobs.AddRange(Seeds(TrialKind.WithoutTool, counts.Part));
        return jobs;
    }

    /// <summary>Plays the level's trials one after another in this process.</summary>
    public static LevelReport MeasureHere(LevelFile level, int number, RuleCounts counts)
    {
        try { return Judge(level, number, Plan(level, number, counts).Select(j => RuleTrial.Run(level, j)).ToList()); }
        finally { RuleTrial.Clean(); }
    }

    /// <summary>A level to measure: its file, as loaded, and its number in its folder (from 1).</summary>
    public sealed record Entry(string Path, LevelFile Level, int Number)
    {
        /// <summary>The number a file's name gives it ("07.json" is 7), else its place in the
        /// folder, so a folder with a level missing still names the others right.</summary>
        public static Entry For(string path, LevelFile level, int index) =>
            new(path, level, int.TryParse(System.IO.Path.GetFileNameWithoutExtension(path), out int n) && n > 0 ? n : index + 1);
    }

    /// <summary>Measures the levels with their trials spread over worker processes (see
    /// <see cref="TrialPool.Run"/>), then judges each level and, over whole blocks, the curve.</summary>
    public static (List<LevelReport> Reports, List<Block> Blocks) MeasureInWorkers(IReadOnlyList<Entry> levels, RuleCounts counts,
        int workers, Func<System.Diagnostics.ProcessStartInfo> worker, Action<int, int>? progress = null)
    {
        var work = levels.SelectMany(e => Plan(e.Level, e.Number, counts).Select(j => new TrialPool.Work(e.Path, j))).ToList();
        // the longest trials first, whatever their level, so no worker is left with a long tail
        var order = work.OrderBy(w => w.Job.Kind == TrialKind.Moved ? 0 : 1).ToList();
        var results = TrialPool.Run(order, workers, worker, done => progress?.Invoke(done, order.Count));
        var reports = levels.Select(e => Judge(e.Level, e.Number, results.Where(r => r.Job.Level == e.Number).ToList())).ToList();
        return (reports, Curve(reports));
    }

    /// <summary>Rules 1 to 6 from the level's trial results; rule 7 needs its block (<see cref="Curve"/>).</summary>
    public static LevelReport Judge(LevelFile level, int number, IReadOnlyList<TrialResult> results)
    {
        List<TrialResult> Of(TrialKind kind) => results.Where(r => r.Job.Kind == kind).ToList();
        static double Rate(List<TrialResult> rs, Func<TrialResult, bool> p) => rs.Count == 0 ? 0 : rs.Count(p) / (double)rs.Count;

        var idle = Of(TrialKind.Idle);
        var random = RandomKinds.ToDictionary(k => k, Of);
        var moved = Of(TrialKind.Moved);
        var shake = Of(TrialKind.Shake);
        var parts = RuleTries.Parts(level.solution);
        var failedPlausible = random[TrialKind.Plausible].Where(r => !r.Won).ToList();
        var winners = random.Values.SelectMany(r => r).Where(r => r.Won).ToList();
        var withoutTool = Of(TrialKind.WithoutTool);
        double tolerance = moved.Count == 0 ? 0 : moved.Average(r => r.TolerancePx);

        var report = new LevelReport
        {
            Number = number,
            File = level.Source,
            Name = level.name,
            Teaches = level.teaches,
            Tool = RuleTries.TaughtTool(level),
            Trials = results.Count,
            ReferenceWins = Of(TrialKind.Reference).Any(r => r.Won),
            IdleShare = idle.Count == 0 ? 0 : idle.Max(r => r.Reached / (double)Math.Max(1, r.Balls)),
            IdleWins = idle.Any(r => r.Won),
            WinRate = random.ToDictionary(kv => kv.Key, kv => Rate(kv.Value, r => r.Won)),
            LuckLimit = number <= BlockSize ? LuckLimitFirstTen : LuckLimit,
            PartNames = parts.Select(p => p.Name).ToList(),
            UnneededParts = parts
                .Select(p => (p.Name, Wins: results.Count(r => r.Job.Kind == TrialKind.WithoutPart && r.Job.Part == p.Index && r.Won),
                    Of: results.Count(r => r.Job.Kind == TrialKind.WithoutPart && r.Job.Part == p.Index)))
                .Where(p => p.Wins > 0).Select(p => $"{p.Name} ({p.Wins}/{p.Of} won without it)").ToList(),
            ShakeRate = Rate(shake, r => r.Won),
            MovedRate = Rate(moved, r => r.Won),
            MovePixels = RuleTries.MovePixels(number),
            TolerancePx = tolerance,
            StuckShare = Rate(failedPlausible, r => r.End is TrialEnd.Rested or TrialEnd.TimedOut),
            FailedPlausible = failedPlausible.Count,
            ReferenceInk = StarRating.ReferenceInk(level),
            LeastWinnerInk = winners.Count == 0 ? null : winners.Min(r => r.Ink),
            WinsWithoutTool = withoutTool.Count == 0 ? null : withoutTool.Count(r => r.Won),
            TrialsWithoutTool = withoutTool.Count,
            Difficulty = Difficulty(parts.Count, tolerance),
        };
        AddVerdicts(report, level);
        return report;
    }

    static string Pct(double rate) => (rate * 100).ToString("0", CultureInfo.InvariantCulture) + "%";

    static string Num(double v) => v.ToString("0.0", CultureInfo.InvariantCulture);

    static void AddVerdicts(LevelReport r, LevelFile level)
    {
        var v = r.Verdicts;
        var lucky = r.WinRate.Where(kv => kv.Value > r.LuckLimit).Select(kv => $"{Kind(kv.Key)} won {Pct(kv.Value)}").ToList();
        bool idleOk = !r.IdleWins && r.IdleShare <= IdleShareLimit;
        if (!idleOk) lucky.Insert(0, r.IdleWins ? "won with nothing drawn" : $"{Pct(r.IdleShare)} of the balls home with nothing drawn");
        v.Add(new(1, lucky.Count == 0, lucky.Count == 0
            ? $"idle {Pct(r.IdleShare)} home; random wins at most {Pct(r.WinRate.Values.DefaultIfEmpty(0).Max())} (limit {Pct(r.LuckLimit)})"
            : string.Join(", ", lucky) + $" (limit {Pct(r.LuckLimit)}, idle {Pct(IdleShareLimit)} home)"));

        v.Add(new(2, r.ReferenceWins && r.UnneededParts.Count == 0, !r.ReferenceWins
            ? "the reference solution does not win"
            : r.UnneededParts.Count == 0 ? $"all {r.PartNames.Count} parts needed" : "not needed: " + string.Join(", ", r.UnneededParts)));

        bool fair = r.ShakeRate >= FairHand && r.MovedRate >= FairHand;
        v.Add(new(3, fair, $"{RuleTries.ShakePixels:0} px shake won {Pct(r.ShakeRate)}, {r.MovePixels:0} px moves won {Pct(r.MovedRate)} (needs {Pct(FairHand)}); tolerance {r.TolerancePx:0} px"));

        v.Add(new(4, r.StuckShare <= StuckLimit, r.FailedPlausible == 0
            ? "no plausible try failed"
            : $"{Pct(r.StuckShare)} of {r.FailedPlausible} failed plausible tries ended with no outcome (limit {Pct(StuckLimit)})"));

        bool inkOk = r.LeastWinnerInk is not { } least || least >= InkShare * r.ReferenceInk;
        v.Add(new(5, inkOk, r.LeastWinnerInk is { } ink
            ? $"least random winner's ink {Num(ink)} vs reference {Num(r.ReferenceInk)} (at least {Pct(InkShare)})"
            : $"no random winner; reference ink {Num(r.ReferenceInk)}"));

        var idea = new List<string>();
        if (string.IsNullOrWhiteSpace(r.Teaches)) idea.Add("no teaches line");
        if (r.Tool != null && RuleTries.ToolParts(level).Count == 0) idea.Add($"teaches the {r.Tool} but the reference does not use it");
        if (r.WinsWithoutTool > 0) idea.Add($"{r.WinsWithoutTool} of {r.TrialsWithoutTool} trials without the {r.Tool} won");
        v.Add(new(6, idea.Count == 0, idea.Count > 0 ? string.Join("; ", idea)
            : r.Tool != null ? $"teaches the {r.Tool}; no win without it" : "teaches an idea"));
    }

    public static string Kind(TrialKind k) => k.ToString().ToLowerInvariant();

    /// <summary>A block of ten levels and how its difficulty rises.</summary>
    public sealed record Block(int First, int Last, bool Peak, bool Rising, string Measure)
    {
        public bool Pass => Peak && Rising;
    }

    /// <summary>Rule 7 over whole blocks of ten (1-10, 11-20, ...): the block's last level is
    /// its hardest, and its later half is harder on average than its earlier half. The verdict
    /// goes on the block's last level; a block with a level missing is not judged.</summary>
    public static List<Block> Curve(IReadOnlyList<LevelReport> reports)
    {
        var blocks = new List<Block>();
        foreach (var group in reports.GroupBy(r => (r.Number - 1) / BlockSize).OrderBy(g => g.Key))
        {
            var levels = group.OrderBy(r => r.Number).ToList();
            int first = group.Key * BlockSize + 1, last = first + BlockSize - 1;
            if (levels.Count != BlockSize || levels[0].Number != first) continue;
            var end = levels[^1];
            var harder = levels.Take(BlockSize - 1).Where(r => r.Difficulty > end.Difficulty).ToList();
            double early = levels.Take(BlockSize / 2).Average(r => r.Difficulty), late = levels.Skip(BlockSize / 2).Average(r => r.Difficulty);
            var parts = new List<string>
            {
                harder.Count == 0 ? $"level {end.Number} is the peak ({Num(end.Difficulty)})"
                    : $"level {end.Number} ({Num(end.Difficulty)}) is below " + string.Join(", ", harder.Select(h => $"{h.Number} {h.Name} ({Num(h.Difficulty)})")),
                $"first half {Num(early)}, second half {Num(late)}",
            };
            var block = new Block(first, last, harder.Count == 0, late > early, string.Join("; ", parts));
            blocks.Add(block);
            end.Verdicts.RemoveAll(v => v.Rule == 7);
            end.Verdicts.Add(new(7, block.Pass, $"block {first}-{last}: {block.Measure}"));
        }
        return blocks;
    }
}
