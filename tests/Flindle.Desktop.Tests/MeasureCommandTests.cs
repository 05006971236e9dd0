/*
 * Tests the measuring of levels from its flags to its printed table. The first tests only parse
 * options and read the help. The next two call TrialPool.Run directly, which starts worker
 * processes from the start info that LevelTools.WorkerProcess supplies, and check its results and
 * its error messages. The last runs the whole command as a separate process on a temporary folder
 * and judges it by its output and exit code.
 */
using System.Diagnostics;
using Flindle.Game;

namespace Flindle.Desktop.Tests;

/// <summary>The maker's design-rule command: its flags, its worker processes and its table.</summary>
public class MeasureCommandTests
{
    /// <summary>
    /// Options that were not given print as nothing. After a bare --check-levels the word --measure
    /// is read as a flag and not as the folder, and values may follow a space or an equals sign.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--check-levels", "d", "--measure" }, "check=True dir=d measure=True trials= only= workers= worker=False")]
    [InlineData(new[] { "--check-levels", "--measure", "--trials", "50", "--only=7", "--workers", "3" }, "check=True dir= measure=True trials=50 only=7 workers=3 worker=False")]
    [InlineData(new[] { "--measure-worker" }, "check=False dir= measure=False trials= only= workers= worker=True")]
    [InlineData(new[] { "--check-levels" }, "check=True dir= measure=False trials= only= workers= worker=False")]
    public void Parses_the_measure_flags(string[] args, string expected)
    {
        var o = HostOptions.Parse(args);
        Assert.Equal(expected, $"check={o.CheckLevels} dir={o.CheckLevelsDirectory} measure={o.Measure} trials={o.Trials} only={o.Only} workers={o.Workers} worker={o.MeasureWorker}");
    }

    /// <summary>
    /// The flags depend on each other in steps: --measure needs --check-levels, and --trials and
    /// --only need --measure. The messages are compared whole, and one misplaced flag may give only
    /// one problem.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--measure" }, "--measure goes with --check-levels DIR.")]
    [InlineData(new[] { "--check-levels", "--trials", "5" }, "--trials goes with --measure.")]
    [InlineData(new[] { "--only", "3" }, "--only goes with --measure.")]
    [InlineData(new[] { "--check-levels", "--measure", "--trials", "0" }, "--trials needs a whole number from 1 to 100000, not '0'.")]
    [InlineData(new[] { "--check-levels", "--measure", "--workers", "many" }, "--workers needs a whole number from 1 to 1024, not 'many'.")]
    public void Refuses_measure_flags_out_of_place(string[] args, string problem)
    {
        var e = Assert.Throws<HostOptionsException>(() => HostOptions.Parse(args));
        Assert.Equal(problem, Assert.Single(e.Problems));
    }

    [Fact]
    public void Help_tells_how_to_measure_and_hides_the_worker()
    {
        var help = HostOptions.HelpText;
        // The space after "--measure " matters: without it a longer flag that begins the same way
        // would satisfy the check.
        foreach (var flag in new[] { "--measure ", "--trials <N>", "--only <NN>", "--workers <N>", "--check-levels content/levels --measure" })
            Assert.Contains(flag, help);
        Assert.DoesNotContain("--measure-worker", help);
    }

    /// <summary>The same jobs give the same results on one worker or on three, in any order.</summary>
    [Fact]
    public void Worker_processes_play_each_trial_the_same_however_the_jobs_are_shared()
    {
        var file = Path.Combine(LevelContent.DefaultDirectory, "05.json");
        // Six kinds of trial on level 5, numbered 1 to 6 by their position, so each job differs
        // from the others in both kind and number.
        var jobs = new[] { TrialKind.Reference, TrialKind.Plausible, TrialKind.Shake, TrialKind.Straight, TrialKind.Ruler, TrialKind.Moved }
            .Select((k, i) => new TrialPool.Work(file, new TrialJob(5, k, i + 1))).ToList();
        var one = TrialPool.Run(jobs, 1, LevelTools.WorkerProcess);
        var reversed = jobs.AsEnumerable().Reverse().ToList();
        var three = TrialPool.Run(reversed, 3, LevelTools.WorkerProcess);
        // Results come back in the order of the jobs given, not in the order they finish, so the
        // reversed run is turned round again before the two lists are compared item by item.
        Assert.Equal(one, three.AsEnumerable().Reverse());
        // The reference job was put first, so its result is at index 0. This also keeps the
        // comparison above from passing on six trials that merely failed alike.
        Assert.True(one[0].Won, $"the reference did not win: {one[0]}");
    }

    /// <summary>
    /// Covers two failures: a worker that runs but cannot read its level, and a worker program that
    /// cannot be started at all.
    /// </summary>
    [Fact]
    public void A_worker_failure_is_reported_with_the_trial()
    {
        var missing = Path.Combine(Path.GetTempPath(), "flindle-no-such-level.json");
        var e = Assert.Throws<InvalidOperationException>(() =>
            TrialPool.Run([new TrialPool.Work(missing, new TrialJob(1, TrialKind.Idle, 1))], 1, LevelTools.WorkerProcess));
        // The message must name the file, the kind and the number of the trial, so that the one
        // job can be found among many.
        Assert.Contains("flindle-no-such-level.json idle trial 1", e.Message);
        Assert.Contains("cannot be read", e.Message);

        // Here no worker ever runs, so there is no trial to name, and the error must still reach
        // the caller as the same exception type.
        var nowhere = Assert.Throws<InvalidOperationException>(() =>
            TrialPool.Run([new TrialPool.Work(missing, new TrialJob(1, TrialKind.Idle, 1))], 2, () => new ProcessStartInfo("/nonexistent/flindle-worker")));
        Assert.StartsWith("a trial worker failed:", nowhere.Message);
    }

    /// <summary>The command end to end on a folder whose first level is won by waiting: the table
    /// names the level and the rule, and the exit code says a rule failed.</summary>
    [Fact]
    public async Task The_command_prints_the_table_and_fails_on_a_broken_rule()
    {
        var dir = Path.Combine(Path.GetTempPath(), "flindle-measure-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The solution has a start time and no drawn line, so the level can be won with
            // nothing drawn, which is what rule 1 has to report.
            const string waiting = """
                { "name": "Just Wait", "teaches": "Nothing to do.",
                  "balls": [ { "code": 0, "x": 0, "y": 5 } ], "dustbins": [ { "code": 0, "x": 0, "y": -7, "width": 3 } ],
                  "solution": { "startAt": 25 } }
                """;
            // The folder gets four levels, so "--only 1" has something to leave out, and the
            // summary checked below must say "1 level".
            for (int i = 1; i <= 4; i++) File.WriteAllText(Path.Combine(dir, $"{i:00}.json"), waiting);
            var run = LevelTools.WorkerProcess();
            // Keeps the program that the worker start info names but replaces its arguments: first
            // the assembly to run, then the command under test.
            run.ArgumentList.Clear();
            run.ArgumentList.Add(typeof(LevelTools).Assembly.Location);
            foreach (var a in new[] { "--check-levels", dir, "--measure", "--trials", "3", "--only", "1", "--workers", "2" }) run.ArgumentList.Add(a);
            run.RedirectStandardOutput = run.RedirectStandardError = true;
            using var p = Process.Start(run)!;
            // Both streams have to be drained at once. If the error stream waited until the output
            // ended, the child could block on a full pipe and neither side would go on.
            var stderrRead = p.StandardError.ReadToEndAsync();
            var table = await p.StandardOutput.ReadToEndAsync();
            var stderr = await stderrRead;
            await p.WaitForExitAsync();
            // The exit code is checked first, with both outputs in the message, so a run that
            // broke down shows its own error rather than a missing table row.
            Assert.True(p.ExitCode == 1, $"exit {p.ExitCode}: {table}{stderr}");
            Assert.Contains("01  Just Wait", table);
            Assert.Contains("01 Just Wait: rule 1 (not by luck): won with nothing drawn", table);
            Assert.Contains("1 level, ", table);
            // A rule without a verdict must appear in the table as such, and not as kept or
            // broken.
            Assert.Contains("rule 7 a curve           not judged", table);
            // The note on the trials played goes to the error stream, so the standard output holds
            // the table without it.
            Assert.Contains("trials played", stderr);
        }
        finally
        {
            // Runs after a failed assertion too, so the level files do not stay behind in the
            // temporary folder.
            Directory.Delete(dir, recursive: true);
        }
    }
}
