namespace Flindle.Game;

/// <summary>Plays through many stages the way the arena draws them: each drawn number is
/// searched for a winning arrangement, and one without (or won without a move) is followed
/// along its redraws to the stage the arena would build instead.</summary>
public static class ArenaCheck
{
    /// <summary>One drawn number: the stage built for it, how many numbers were turned down on
    /// the way, and whether the built stage has a win.</summary>
    public sealed record Stage(int Drawn, int Built, int Redraws, bool Fit, IReadOnlyList<ArenaSolver.Result> Searches);

    public sealed record Report(IReadOnlyList<Stage> Stages)
    {
        public int Redrawn => Stages.Count(s => s.Redraws > 0);
        public int Unfit => Stages.Count(s => !s.Fit);
        public int Plays => Stages.Sum(s => s.Searches.Sum(r => r.Plays));
        public double RedrawShare => Stages.Count == 0 ? 0 : Redrawn / (double)Stages.Count;

        public string Summary =>
            $"{Stages.Count} stages drawn, {Redrawn} redrawn ({RedrawShare:P1}), {Unfit} without a win after {GameController.MaxRedraws} redraws, {Plays} plays searched";
    }

    /// <summary>The first <paramref name="count"/> stage numbers the arena draws from the seed,
    /// searched on all cores.</summary>
    public static Report Run(int count, int seed)
    {
        var random = new Random(seed);
        var drawn = Enumerable.Range(0, count).Select(_ => ArenaStage.Fresh(random)).ToArray();
        var stages = new Stage[count];
        Parallel.For(0, count, i => stages[i] = Follow(drawn[i]));
        return new Report(stages);
    }

    /// <summary>A drawn number followed the way the arena's start follows it.</summary>
    public static Stage Follow(int drawn)
    {
        var searches = new List<ArenaSolver.Result>();
        int stage = drawn, redraws = 0;
        foreach (var next in ArenaStage.Redraws(drawn).Take(GameController.MaxRedraws))
        {
            var r = ArenaSolver.Solve(stage);
            searches.Add(r);
            if (r.Verdict == ArenaSolver.Verdict.Solved) return new Stage(drawn, stage, redraws, true, searches);
            stage = next;
            redraws++;
        }
        return new Stage(drawn, stage, redraws, false, searches);
    }
}
