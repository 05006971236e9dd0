using System.Diagnostics;
using Flindle.Game;
using Xunit.Abstractions;

namespace Flindle.Desktop.Tests;

/// <summary>Every level file of the game measured once against the design rules, with the test
/// run's short count of trials spread over worker processes (one per core).</summary>
public sealed class MeasuredLevels
{
    public List<LevelReport> Reports { get; }
    public string Table { get; }

    public MeasuredLevels()
    {
        var files = LevelRulesTests.FileNames();
        var entries = files.Select((f, i) => LevelRules.Entry.For(Path.Combine(LevelContent.DefaultDirectory, f),
            LevelContent.LoadFile(Path.Combine(LevelContent.DefaultDirectory, f)), i)).ToList();
        int workers = Environment.ProcessorCount;
        var clock = Stopwatch.StartNew();
        var (reports, blocks) = LevelRules.MeasureInWorkers(entries, RuleCounts.Short, workers, LevelTools.WorkerProcess);
        Reports = reports;
        var table = new StringWriter();
        RuleTable.Print(table, reports, blocks, RuleCounts.Short, clock.Elapsed, workers);
        Table = table.ToString();
    }
}

public class LevelRulesTests(MeasuredLevels measured, ITestOutputHelper output) : IClassFixture<MeasuredLevels>
{
    /// <summary>Rules the levels do not keep yet, as "level rule". A level reworked to keep its
    /// rule must take its entry off (the test says so), so the list only shrinks.</summary>
    static readonly string[] KnownFailures =
    {
    };

    public static List<string> FileNames() =>
        Directory.GetFiles(LevelContent.DefaultDirectory, "*.json").Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToList();

    public static TheoryData<string> Files() => new(FileNames());

    [Theory]
    [MemberData(nameof(Files))]
    public void Level_keeps_the_design_rules(string file)
    {
        var r = measured.Reports.Single(r => r.File == file);
        bool Known(int rule) => KnownFailures.Contains($"{r.Number:00} {rule}");
        var problems = r.Failures.Where(v => !Known(v.Rule))
            .Select(v => $"{file} ({r.Name}): rule {v.Rule} ({v.Name}): {v.Measure}")
            .Concat(r.Verdicts.Where(v => v.Pass == true && Known(v.Rule))
                .Select(v => $"{file} ({r.Name}) keeps rule {v.Rule} ({v.Name}) now: take \"{r.Number:00} {v.Rule}\" off the known failures"))
            .ToList();
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    [Fact]
    public void Every_level_file_is_measured_and_tabled()
    {
        output.WriteLine(measured.Table);
        Assert.Equal(FileNames().Count, measured.Reports.Count);
        Assert.All(measured.Reports, r => Assert.Contains($"{r.Number:00}  {r.Name[..Math.Min(r.Name.Length, 10)]}", measured.Table));
    }
}
