/*
 * Lays out finished level reports as fixed-width text on the writer it is given; it plays no
 * trials and judges no rules itself. Print writes a legend and column header, gets one line per
 * level from Row, then lists failures and blocks, and ends with a tally per rule. A verdict has
 * three states throughout: true passes, false fails and null was not judged. The header and Row
 * share no layout code, so a column changed in one must be changed in the other.
 */
using System.Globalization;

namespace Flindle.Game;

/// <summary>Prints the design-rule measures as a maker reads them: a row per level with each
/// rate and each rule's verdict, the failures spelled out, the blocks' curve and a summary.</summary>
public static class RuleTable
{
    const int NameWidth = 16, TeachesWidth = 44;

    public static void Print(TextWriter o, IReadOnlyList<LevelReport> reports, IReadOnlyList<LevelRules.Block> blocks, RuleCounts counts, TimeSpan took, int workers)
    {
        o.WriteLine($"Design rules: {counts.Random} random tries of each kind, {counts.Hand} shaken and {counts.Hand} moved hands, " +
            $"{counts.Part} hands without each part, {counts.Idle} idle; rates are wins unless named.");
        o.WriteLine("  luck: straight, scribble, ruler, plausible; tol: mean farthest move won (px); diff: parts + 40/tol;");
        o.WriteLine("  ink: least random winner's trail length / reference's; stuck: failed plausible tries left with no outcome.");
        o.WriteLine();
        o.WriteLine($"{"lvl",-3} {"name".PadRight(NameWidth)} ref  parts  tol  diff | 1  idle  str  scr  rul  pla | 2  need | 3  shake moved | 4  stuck | 5  ink       | 6  tool   | 7  | teaches");
        foreach (var r in reports.OrderBy(r => r.Number)) o.WriteLine(Row(r));
        o.WriteLine();

        var failing = reports.Where(r => !r.Passes).OrderBy(r => r.Number).ToList();
        foreach (var r in failing)
            foreach (var v in r.Failures)
                o.WriteLine($"{r.Number:00} {r.Name}: rule {v.Rule} ({v.Name}): {v.Measure}");
        foreach (var b in blocks) o.WriteLine($"block {b.First}-{b.Last}: {(b.Pass ? "rises to its peak" : "FAIL")}: {b.Measure}");
        // Closes the failure and block lines with a blank one, skipped when neither list printed
        // anything.
        if (failing.Count > 0 || blocks.Count > 0) o.WriteLine();

        int trials = reports.Sum(r => r.Trials);
        o.WriteLine($"{reports.Count} level{(reports.Count == 1 ? "" : "s")}, {trials} trials in {took.TotalSeconds:0} s on {workers} worker{(workers == 1 ? "" : "s")}: " +
            $"{reports.Count - failing.Count} pass every rule measured.");
        // Names is indexed by rule number, so entry 0 is passed over.
        for (int rule = 1; rule < RuleVerdict.Names.Length; rule++)
        {
            // Null verdicts are not failures here. The numbers keep the caller's order, unlike the
            // sorted rows above.
            var fails = reports.Where(r => r.Verdicts.Any(v => v.Rule == rule && v.Pass == false)).Select(r => r.Number.ToString("00", CultureInfo.InvariantCulture)).ToList();
            bool judged = reports.Any(r => r.Verdicts.Any(v => v.Rule == rule && v.Pass != null));
            // Judged is tested first because a rule without verdicts also has an empty fails list
            // and would otherwise read as passing.
            o.WriteLine($"  rule {rule} {RuleVerdict.Names[rule],-17} {(!judged ? "not judged (it needs whole blocks of ten)" : fails.Count == 0 ? "passes" : "fails: " + string.Join(" ", fails))}");
        }
    }

    static string Row(LevelReport r)
    {
        // A rule with no verdict in the report and one whose Pass is null both show as a dash.
        string Mark(int rule) => r.Verdicts.FirstOrDefault(v => v.Rule == rule)?.Pass switch { true => "ok", false => "NO", null => "-" };
        string Pct(double v) => ((v * 100).ToString("0", CultureInfo.InvariantCulture) + "%").PadLeft(4);
        // A kind missing from WinRate gives a dash, which keeps it apart from a played kind that
        // won 0%.
        string Rate(TrialKind k) => r.WinRate.TryGetValue(k, out var v) ? Pct(v) : "   -";
        var inv = CultureInfo.InvariantCulture;
        // Shows the two lengths side by side, not their quotient: 3.46 against 2 prints 3.5/2.0,
        // and no winner prints -/2.0.
        string ink = (r.LeastWinnerInk is { } least ? least.ToString("0.0", inv) : "-") + "/" + r.ReferenceInk.ToString("0.0", inv);
        // A 20-letter name keeps 15 letters plus the tilde, filling exactly 16 columns.
        string name = r.Name.Length > NameWidth ? r.Name[..(NameWidth - 1)] + "~" : r.Name;
        string teaches = r.Teaches.Length > TeachesWidth ? r.Teaches[..(TeachesWidth - 1)] + "~" : r.Teaches;
        int parts = r.PartNames.Count;
        int needed = parts - r.UnneededParts.Count;
        // The invariant culture keeps a decimal point on every machine. Alignments only pad, so an
        // overlong value pushes the later columns right.
        return string.Create(inv,
            $"{r.Number:00}  {name.PadRight(NameWidth)} {(r.ReferenceWins ? "won " : "LOST")} {parts,5} {r.TolerancePx,4:0} {r.Difficulty,5:0.0} | " +
            $"{Mark(1),-2} {Pct(r.IdleShare)}{(r.IdleWins ? "W" : " ")}{Rate(TrialKind.Straight)} {Rate(TrialKind.Scribble)} {Rate(TrialKind.Ruler)} {Rate(TrialKind.Plausible)} | " +
            $"{Mark(2),-2} {needed + "/" + parts,5} | {Mark(3),-2} {Pct(r.ShakeRate),5} {Pct(r.MovedRate),5} | {Mark(4),-2} {Pct(r.StuckShare),5} | " +
            $"{Mark(5),-2} {ink,-9} | {Mark(6),-2} {r.Tool ?? "idea",-6} | {Mark(7),-2} | {teaches}");
    }
}
