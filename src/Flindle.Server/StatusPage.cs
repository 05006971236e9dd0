/*
 * Builds the status page and the sign-in page as strings by appending HTML to one StringBuilder
 * per call. Render works top to bottom: Begin writes the head and opens main, the cards, two level
 * charts and the ads section follow, and Render closes the tags Begin opened. Level data goes
 * through Bucket, which turns sparse levels into a bounded row of bars, then through Section to
 * Chart, where Scale picks the grid. An Axis tells this shared path how to word and round players
 * or seconds. No state is changed between calls.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Flindle.Server;

/// <summary>Renders the status page: one self-contained HTML document with inline CSS and SVG,
/// so it shows the same offline, behind a strict content policy, in any browser.</summary>
internal static class StatusPage
{
    /// <summary>Nothing is loaded from anywhere; only inline styles run.</summary>
    public const string ContentSecurityPolicy =
        "default-src 'none'; style-src 'unsafe-inline'; img-src data:; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";

    /// <summary>The sign-in page may post its one form back here, and nothing else.</summary>
    public const string SignInContentSecurityPolicy =
        "default-src 'none'; style-src 'unsafe-inline'; base-uri 'none'; form-action 'self'; frame-ancestors 'none'";

    /// <summary>
    /// Bucket widens its level ranges until this many bars are enough; up to 50 levels each get a
    /// bar of their own.
    /// </summary>
    const int MaxBars = 50;
    /// <summary>
    /// SVG coordinates need a decimal point, so numbers are formatted with this culture; under one
    /// that writes "12,5" the attributes would not parse.
    /// </summary>
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static string Render(StatusSnapshot s)
    {
        var sb = new StringBuilder(16 * 1024);
        // The browser reloads the page every 30 seconds through a meta tag, since no script is
        // permitted by the content policy.
        Begin(sb, "Flindle backend", refreshSeconds: 30);
        sb.Append("<header><h1>Flindle backend</h1><span class=\"stamp\">")
          .Append(Enc(s.TakenUtc.ToString("yyyy-MM-dd HH:mm:ss", Inv))).Append(" UTC</span></header>\n");

        sb.Append("<div class=\"cards\">\n");
        Card(sb, "Accounts", Count(s.Accounts), "accounts");
        Card(sb, "Accounts with statistics", Count(s.AccountsWithStats), "accounts-with-stats");
        Card(sb, "Time in level ledgers", Duration(s.TotalLedgerSeconds), "ledger-time");
        Card(sb, "Statistics posts since start", Count(s.Counters.StatsApplied), "stats-since-start");
        sb.Append("</div>\n");

        // The two charts are bucketed separately, so their bars may cover different ranges when
        // the highest level differs between the two series.
        var players = Bucket(s.PlayersByLevel);
        Section(sb, "players", "Players by level reached",
            "The level each account last reported, one bar per level (or range of levels).",
            players, "bar-players", "Players", PlayersAxis);

        var time = Bucket(s.SecondsByLevel);
        Section(sb, "time", "Time per level",
            "Time spent in each level on the way to winning it, summed over every account's time ledger.",
            time, "bar-time", "Time", TimeAxis);

        // The snapshot's own time serves as today, so the last day of the chart agrees with the
        // stamp in the header.
        AdsSection(sb, s.AdsByDay, s.TakenUtc);

        sb.Append("</main>\n</body>\n</html>\n");
        return sb.ToString();
    }

    /// <summary>The document's head with the shared style, up to the opening of main.</summary>
    static void Begin(StringBuilder sb, string title, int? refreshSeconds)
    {
        sb.Append("""
            <!DOCTYPE html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">

            """);
        // Null leaves the tag out. The sign-in page passes null, as a reload would clear a
        // half-typed token.
        if (refreshSeconds is { } r) sb.Append(Inv, $"<meta http-equiv=\"refresh\" content=\"{r}\">\n");
        sb.Append("<title>").Append(Enc(title)).Append("</title>\n").Append(Style).Append("\n</head>\n<body>\n<main>\n");
    }

    /// <summary>
    /// Both pages carry this same block inline, because the content policies let no stylesheet
    /// load. The class names here must match those the methods below write, including the bar
    /// classes passed to Section as strings.
    /// </summary>
    const string Style = """
            <style>
            :root { --ink:#1f2430; --muted:#6b7280; --line:#e5e7eb; --bg:#f5f6fa; --card:#fff; --blue:#4c6ef5; --amber:#f08c00; }
            * { box-sizing: border-box; }
            body { margin:0; background:var(--bg); color:var(--ink); font:15px/1.45 system-ui, -apple-system, "Segoe UI", Roboto, "DejaVu Sans", sans-serif; }
            main { max-width: 960px; margin: 0 auto; padding: 28px 20px 40px; }
            header { display:flex; align-items:baseline; justify-content:space-between; flex-wrap:wrap; gap:8px; margin-bottom:20px; }
            h1 { font-size: 24px; margin: 0; letter-spacing: -0.01em; }
            .stamp { color: var(--muted); font-size: 13px; }
            .cards { display:grid; grid-template-columns: repeat(auto-fit, minmax(200px, 1fr)); gap: 14px; margin-bottom: 18px; }
            .card, section { background: var(--card); border: 1px solid var(--line); border-radius: 10px; box-shadow: 0 1px 2px rgba(16,24,40,.04); }
            .card { padding: 14px 16px; }
            .card .label { color: var(--muted); font-size: 13px; }
            .card .value { font-size: 26px; font-weight: 650; white-space: nowrap; font-variant-numeric: tabular-nums; margin-top: 2px; }
            section { padding: 16px 18px 10px; margin-bottom: 18px; }
            h2 { font-size: 17px; margin: 0 0 2px; }
            .note { color: var(--muted); font-size: 13px; margin: 0 0 10px; }
            svg { display:block; width:100%; height:auto; }
            svg text { font-family: inherit; fill: var(--muted); font-size: 11px; }
            svg .value { fill: var(--ink); font-size: 10.5px; }
            svg .grid { stroke: var(--line); stroke-width: 1; }
            svg .axis { stroke: #c4c8d0; stroke-width: 1; }
            .bar-players { fill: var(--blue); }
            .bar-time { fill: var(--amber); }
            .bar-clicked { fill: #12b886; }
            .legend { display:flex; gap:16px; font-size:13px; color:var(--muted); margin: 0 0 6px; }
            .legend i { display:inline-block; width:10px; height:10px; border-radius:2px; margin-right:6px; vertical-align:-1px; }
            td.text, th.text { text-align:left; }
            .empty { color: var(--muted); padding: 28px 0 34px; text-align:center; }
            details { margin: 4px 0 8px; font-size: 13px; }
            summary { cursor: pointer; color: var(--muted); }
            table { border-collapse: collapse; margin-top: 8px; font-variant-numeric: tabular-nums; }
            th, td { padding: 3px 14px 3px 0; text-align: right; border-bottom: 1px solid var(--line); }
            th { color: var(--muted); font-weight: 600; }
            form.signin { display:flex; gap:10px; flex-wrap:wrap; margin: 6px 0 12px; }
            form.signin input { flex: 1 1 260px; font: inherit; padding: 8px 10px; border: 1px solid #c4c8d0; border-radius: 8px; }
            form.signin button { font: inherit; font-weight: 600; padding: 8px 18px; border: 0; border-radius: 8px; background: var(--blue); color: #fff; cursor: pointer; }
            .problem { color: #c92a2a; font-size: 14px; margin: 0 0 8px; }
            </style>
            """;

    /// <summary>Where a maker who has no cookie yet gives the token; nothing of what was sent is shown back.</summary>
    public static string RenderSignIn(string action, string? problem)
    {
        var sb = new StringBuilder(4 * 1024);
        Begin(sb, "Flindle backend: sign in", refreshSeconds: null);
        sb.Append("<header><h1>Flindle backend</h1></header>\n<section id=\"signin\"><h2>Maker sign-in</h2>")
          .Append("<p class=\"note\">This dashboard is for the game's makers. Give the maker's token to see it.</p>\n");
        // The problem text is encoded like any other; null means a first visit and writes no
        // alert.
        if (problem != null) sb.Append("<p class=\"problem\" role=\"alert\">").Append(Enc(problem)).Append("</p>\n");
        // The sign-in policy has form-action 'self', so the action must stay on this server's
        // origin or the browser refuses to post. The token travels in the form field named
        // "token".
        sb.Append("<form class=\"signin\" method=\"post\" action=\"").Append(Enc(action)).Append("\">")
          .Append("<input type=\"password\" name=\"token\" autocomplete=\"current-password\" required aria-label=\"Maker's token\" placeholder=\"Maker's token\">")
          .Append("<button type=\"submit\">Sign in</button></form></section>\n</main>\n</body>\n</html>\n");
        return sb.ToString();
    }

    /// <summary>
    /// Label and value are encoded here, so callers pass plain text; text encoded beforehand would
    /// show its entities. The id is written as given, and the callers pass fixed strings.
    /// </summary>
    static void Card(StringBuilder sb, string label, string value, string id) =>
        sb.Append("<div class=\"card\" id=\"card-").Append(id).Append("\"><div class=\"label\">").Append(Enc(label))
          .Append("</div><div class=\"value\">").Append(Enc(value)).Append("</div></div>\n");

    /// <summary>How one chart words its numbers: on the axis, in tooltips and tables, and above
    /// narrow bars; and which tick steps read as round numbers.</summary>
    internal sealed record Axis(Func<long, string> Tick, Func<long, string> Full, Func<long, string> Compact, Func<long, long> NiceAtLeast);

    /// <summary>
    /// Both axes only store method references. NiceSecondsAtLeast reads SecondSteps, which is
    /// declared further down, but it first runs when a page is rendered, after the static fields
    /// are set.
    /// </summary>
    static readonly Axis PlayersAxis = new(Count, v => v == 1 ? "1 player" : Count(v) + " players", Count, NiceAtLeast);
    /// <summary>
    /// The zero tick reads "0" without a unit, where Duration would give "0 s".
    /// </summary>
    static readonly Axis TimeAxis = new(s => s == 0 ? "0" : Duration(s), Duration, CompactDuration, NiceSecondsAtLeast);

    static void Section(StringBuilder sb, string id, string title, string note, IReadOnlyList<Bar> bars,
        string barClass, string valueHeading, Axis axis)
    {
        sb.Append("<section id=\"").Append(id).Append("\"><h2>").Append(Enc(title)).Append("</h2><p class=\"note\">")
          .Append(Enc(note)).Append("</p>\n");
        // Chart takes the maximum of the bars, which throws on an empty list, so empty series stop
        // here, as do series holding only zeros, which would draw a bare grid.
        if (bars.Count == 0 || bars.All(b => b.Value == 0))
        {
            sb.Append("<div class=\"empty\">No statistics yet.</div></section>\n");
            return;
        }
        Chart(sb, title, bars, barClass, axis);
        sb.Append("<details><summary>Table</summary><table><tr><th>Level</th><th>")
          .Append(Enc(valueHeading)).Append("</th></tr>\n");
        // Zero bars stay in the chart to show gaps but are left out of the table, which can
        // therefore be shorter than the row of bars.
        foreach (var b in bars.Where(b => b.Value != 0))
            sb.Append("<tr><td>").Append(Enc(b.Label)).Append("</td><td>").Append(Enc(axis.Full(b.Value))).Append("</td></tr>\n");
        sb.Append("</table></details></section>\n");
    }

    /// <summary>
    /// Draws in a fixed 900 by 280 coordinate space that the style sheet scales to the page width.
    /// The margins leave a plot of 824 by 222. The caller must pass at least one bar.
    /// </summary>
    static void Chart(StringBuilder sb, string title, IReadOnlyList<Bar> bars, string barClass, Axis axis)
    {
        const double W = 900, H = 280, left = 64, right = 12, top = 18, bottom = 40;
        const double plotW = W - left - right, plotH = H - top - bottom;
        var max = bars.Max(b => b.Value);
        var (step, ticks) = Scale(max, axis.NiceAtLeast);
        // The grid's top is a whole number of steps at or above the maximum. For a maximum of 37
        // the step is 10 with 4 ticks, so the top is 40 and the tallest bar is 222 * 37 / 40 =
        // 205.35 high.
        var topValue = step * ticks;

        sb.Append(Inv, $"<svg viewBox=\"0 0 {W} {H}\" role=\"img\" aria-label=\"{Enc(title)}\">\n");
        for (var i = 0; i <= ticks; i++)
        {
            // SVG's y grows downwards, so tick 0 lies at 240, the bottom of the plot, and the last
            // tick at 18. The arithmetic is in doubles, so i / ticks is not cut to a whole number.
            var y = top + plotH - plotH * i / ticks;
            sb.Append(Inv, $"<line class=\"{(i == 0 ? "axis" : "grid")}\" x1=\"{left}\" x2=\"{W - right}\" y1=\"{y:0.#}\" y2=\"{y:0.#}\"/>")
              .Append(Inv, $"<text x=\"{left - 8}\" y=\"{y + 4:0.#}\" text-anchor=\"end\">{Enc(axis.Tick(step * i))}</text>\n");
        }

        var band = plotW / bars.Count;
        // A bar fills 72% of its band and is never thinner than one unit. With 50 bars a band is
        // 16.48 wide and a bar about 11.87.
        var barW = Math.Max(1, band * 0.72);
        // At most 16 level labels are written, so they do not run into each other: 50 bars give
        // ceil(3.125) = 4, a label under every fourth bar. Up to 16 bars are all labelled, and
        // only then are values printed above them.
        var labelEvery = (int)Math.Ceiling(bars.Count / 16.0);
        var showValues = bars.Count <= 16;
        for (var i = 0; i < bars.Count; i++)
        {
            var b = bars[i];
            // Half of the unused band goes on each side, which centres the bar.
            var x = left + band * i + (band - barW) / 2;
            var h = plotH * b.Value / topValue;
            var y = top + plotH - h;
            var tip = $"Level {b.Label}: {axis.Full(b.Value)}";
            sb.Append(Inv, $"<rect class=\"{barClass}\" x=\"{x:0.##}\" y=\"{y:0.##}\" width=\"{barW:0.##}\" height=\"{h:0.##}\" rx=\"2\"><title>{Enc(tip)}</title></rect>");
            var cx = x + barW / 2;
            if (showValues && b.Value != 0)
                sb.Append(Inv, $"<text class=\"value\" x=\"{cx:0.#}\" y=\"{y - 5:0.#}\" text-anchor=\"middle\">{Enc(axis.Compact(b.Value))}</text>");
            if (i % labelEvery == 0)
                sb.Append(Inv, $"<text x=\"{cx:0.#}\" y=\"{top + plotH + 17:0.#}\" text-anchor=\"middle\">{Enc(b.Label)}</text>");
            sb.Append('\n');
        }
        sb.Append(Inv, $"<text x=\"{left + plotW / 2:0.#}\" y=\"{H - 4}\" text-anchor=\"middle\">Level</text>\n");
        sb.Append("</svg>\n");
    }

    /// <summary>Shown and clicked per day, summed over both networks, from the first day with ads
    /// up to today (at most the report's days, so gaps show as gaps); then a table by ad unit.</summary>
    static void AdsSection(StringBuilder sb, IReadOnlyList<AdDay> rows, DateTime today)
    {
        sb.Append("<section id=\"ads\"><h2>Ads shown and clicked per day</h2><p class=\"note\">")
          .Append("House ads of both networks, by day (UTC): shown means the ad recorded an impression.</p>\n");
        if (rows.Count == 0)
        {
            sb.Append("<div class=\"empty\">No ads shown yet.</div></section>\n");
            return;
        }
        // Sums over networks and units. The key is the day's text, and the loop below looks days
        // up by the same yyyy-MM-dd form, so a row in another form is not drawn, though the table
        // still lists it.
        var byDay = rows.GroupBy(r => r.Day).ToDictionary(g => g.Key, g => (Shown: g.Sum(r => r.Shown), Clicked: g.Sum(r => r.Clicked)));
        var last = today.Date;
        // The days are the server's own, but a file edited by hand must not break the page.
        if (!DateTime.TryParseExact(rows.Min(r => r.Day), "yyyy-MM-dd", Inv, DateTimeStyles.None, out var first) || first > last) first = last;
        // Today counts as one of the days shown, hence the minus one. Older rows move the start no
        // further back, so a long history cannot squeeze the bars.
        first = new[] { first, last.AddDays(-(StatusReport.AdDaysShown - 1)) }.Max();
        var days = new List<(string Day, long Shown, long Clicked)>();
        for (var d = first; d <= last; d = d.AddDays(1))
        {
            var key = d.ToString("yyyy-MM-dd", Inv);
            // A day without rows yields (0, 0), which keeps its place in the chart as a gap.
            var (shown, clicked) = byDay.GetValueOrDefault(key);
            days.Add((key, shown, clicked));
        }

        // The clicked colour is written out here and again in the bar-clicked style; change both
        // together or the legend no longer matches the bars.
        sb.Append("<div class=\"legend\"><span><i style=\"background:var(--blue)\"></i>Shown</span>")
          .Append("<span><i style=\"background:#12b886\"></i>Clicked</span></div>\n");
        const double W = 900, H = 240, left = 64, right = 12, top = 18, bottom = 40;
        const double plotW = W - left - right, plotH = H - top - bottom;
        // The floor of 1 covers a window whose days have no impressions, so the scale still has a
        // real step and the divisions by topValue below hold.
        var (step, ticks) = Scale(Math.Max(1, days.Max(d => d.Shown)), NiceAtLeast);
        var topValue = step * ticks;
        sb.Append(Inv, $"<svg viewBox=\"0 0 {W} {H}\" role=\"img\" aria-label=\"Ads shown and clicked per day\">\n");
        for (var i = 0; i <= ticks; i++)
        {
            var y = top + plotH - plotH * i / ticks;
            sb.Append(Inv, $"<line class=\"{(i == 0 ? "axis" : "grid")}\" x1=\"{left}\" x2=\"{W - right}\" y1=\"{y:0.#}\" y2=\"{y:0.#}\"/>")
              .Append(Inv, $"<text x=\"{left - 8}\" y=\"{y + 4:0.#}\" text-anchor=\"end\">{Enc(Count(step * i))}</text>\n");
        }
        var band = plotW / days.Count;
        // Each day holds two bars of 36% with a margin of 14% on either side: 0.14 + 0.36 + 0.36 +
        // 0.14 = 1. Changing one share means changing the offset of x below as well.
        var barW = Math.Max(1, band * 0.36);
        var labelEvery = (int)Math.Ceiling(days.Count / 10.0);
        for (var i = 0; i < days.Count; i++)
        {
            var (day, shown, clicked) = days[i];
            var x = left + band * i + band * 0.14;
            foreach (var (value, cls, what) in new[] { (shown, "bar-players", "shown"), (clicked, "bar-clicked", "clicked") })
            {
                var h = plotH * value / topValue;
                sb.Append(Inv, $"<rect class=\"{cls}\" x=\"{x:0.##}\" y=\"{top + plotH - h:0.##}\" width=\"{barW:0.##}\" height=\"{h:0.##}\" rx=\"2\"><title>{Enc($"{day}: {Count(value)} {what}")}</title></rect>");
                // The second bar starts where the first ends, so the pair meets at the middle of
                // the band, where the day's label is centred.
                x += barW;
            }
            // About ten labels fit: 30 days give one under every third pair. The slice drops the
            // year and its dash, leaving MM-dd.
            if (i % labelEvery == 0)
                sb.Append(Inv, $"<text x=\"{left + band * (i + 0.5):0.#}\" y=\"{top + plotH + 17:0.#}\" text-anchor=\"middle\">{Enc(day[5..])}</text>");
            sb.Append('\n');
        }
        sb.Append("</svg>\n");

        sb.Append("<details><summary>Table</summary><table><tr><th class=\"text\">Day</th><th class=\"text\">Network</th>")
          .Append("<th class=\"text\">Ad unit or placement</th><th>Shown</th><th>Clicked</th></tr>\n");
        // Newest day first; the ordinal ties by network and unit keep the rows in the same order
        // from one refresh to the next.
        foreach (var r in rows.OrderByDescending(r => r.Day).ThenBy(r => r.Network, StringComparer.Ordinal).ThenBy(r => r.Unit, StringComparer.Ordinal))
            sb.Append("<tr><td class=\"text\">").Append(Enc(r.Day)).Append("</td><td class=\"text\">").Append(Enc(r.Network))
              .Append("</td><td class=\"text\">").Append(Enc(r.Unit)).Append("</td><td>").Append(Enc(Count(r.Shown)))
              .Append("</td><td>").Append(Enc(Count(r.Clicked))).Append("</td></tr>\n");
        sb.Append("</table></details></section>\n");
    }

    /// <summary>
    /// The label is a single level or a range, already formatted; the value is a player count or a
    /// number of seconds, depending on the series.
    /// </summary>
    internal readonly record struct Bar(string Label, long Value);

    /// <summary>One bar per level from 1 (so gaps show as gaps) up to the highest; wider ranges
    /// are grouped so the chart keeps at most <see cref="MaxBars"/> bars.</summary>
    internal static IReadOnlyList<Bar> Bucket(IReadOnlyList<KeyValuePair<int, long>> series)
    {
        if (series.Count == 0) return [];
        // The row starts at level 1 unless a lower key exists, which then becomes the start, so no
        // index below is negative. Longs keep the span from overflowing when keys lie near the
        // limits of int.
        long first = Math.Min(1, series.Min(p => p.Key)), last = series.Max(p => p.Key);
        var span = last - first + 1;
        var width = 1L;
        if (span > MaxBars)
        {
            // Rounds up, then widens to a round number. Levels 1 to 123 need ceil(123 / 50) = 3
            // levels a bar, which becomes 5 and gives 25 bars.
            var want = (span + MaxBars - 1) / MaxBars;
            width = NiceAtLeast(want);
        }
        var count = (int)((span + width - 1) / width);
        var sums = new long[count];
        // Every key falls between first and last, so the index stays inside the array. With width
        // 5, level 7 goes to (7 - 1) / 5 = 1, the bar "6–10".
        foreach (var (key, value) in series) sums[(key - first) / width] += value;
        var bars = new List<Bar>(count);
        for (var i = 0; i < count; i++)
        {
            var from = first + i * width;
            // The last range is cut at the highest level: for levels 1 to 123 in fives it reads
            // "121–123", not "121–125".
            var to = Math.Min(from + width - 1, last);
            bars.Add(new Bar(width == 1 ? from.ToString(Inv) : $"{from.ToString(Inv)}–{to.ToString(Inv)}", sums[i]));
        }
        return bars;
    }

    /// <summary>A tick step of 1, 2 or 5 times a power of ten giving about four grid lines.</summary>
    internal static (long Step, int Ticks) Scale(long max, Func<long, long> niceAtLeast)
    {
        // A step and tick count of 1 keep callers from dividing by zero.
        if (max <= 0) return (1, 1);
        var step = niceAtLeast(Math.Max(1, (long)Math.Ceiling(max / 4.0)));
        // Rounding the tick count up puts the top line at or above max. A max of 9 asks for a step
        // of at least 3, gets 5, and needs 2 ticks, so the axis ends at 10.
        return (step, (int)((max + step - 1) / step));
    }

    /// <summary>
    /// Tries 1, 2, 5, 10, 20, 50 and so on and returns the first that is not below n: 3 gives 5, 12
    /// gives 20. Zero gives 1.
    /// </summary>
    static long NiceAtLeast(long n)
    {
        for (long p = 1; ; p *= 10)
        {
            foreach (var m in (ReadOnlySpan<long>)[1, 2, 5])
                if (m * p >= n) return m * p;
            // Stops before the power of ten can overflow a long; a number this large is returned
            // unrounded.
            if (p > long.MaxValue / 100) return n;
        }
    }

    /// <summary>
    /// Must stay in ascending order, since the first entry large enough is taken.
    /// </summary>
    static readonly long[] SecondSteps =
        [1, 2, 5, 10, 15, 30, 60, 120, 300, 600, 900, 1800, 3600, 7200, 3 * 3600, 6 * 3600, 12 * 3600, 24 * 3600];

    /// <summary>Round durations for time ticks: 30 s, 5 min, 1 h, and whole hours beyond a day.</summary>
    static long NiceSecondsAtLeast(long n)
    {
        foreach (var s in SecondSteps)
            if (s >= n) return s;
        // Rounds up to whole hours, then to a round number of them: 90,000 seconds are 25 hours,
        // which become 50 hours, or 180,000 seconds.
        return NiceAtLeast((n + 3599) / 3600) * 3600;
    }

    static string Count(long v) => v.ToString("N0", Inv);

    /// <summary>Seconds as "45 s", "12 min" or "3 h 05 min".</summary>
    internal static string Duration(long seconds)
    {
        if (seconds < 60) return $"{seconds.ToString(Inv)} s";
        if (seconds < 3600)
        {
            var m = seconds / 60; var r = seconds % 60;
            return r == 0 ? $"{m.ToString(Inv)} min" : $"{m.ToString(Inv)} min {r.ToString(Inv)} s";
        }
        // Leftover seconds are dropped from an hour on, so 3,605 seconds read "1 h". Minutes are
        // padded to two digits: 3,900 seconds read "1 h 05 min".
        var h = seconds / 3600; var min = seconds % 3600 / 60;
        return min == 0 ? $"{h.ToString("N0", Inv)} h" : $"{h.ToString("N0", Inv)} h {min.ToString("00", Inv)} min";
    }

    /// <summary>Short enough to sit above a narrow bar: "45s", "12m", "3.2h".</summary>
    internal static string CompactDuration(long seconds) =>
        seconds < 60 ? $"{seconds.ToString(Inv)}s"
        : seconds < 3600 ? $"{Math.Round(seconds / 60.0).ToString(Inv)}m"
        : seconds < 360000 ? $"{(seconds / 3600.0).ToString("0.#", Inv)}h"
        : $"{(seconds / 3600).ToString("N0", Inv)}h";

    /// <summary>
    /// Also encodes quotes, so the result fits inside the double-quoted attributes as well as
    /// between tags.
    /// </summary>
    static string Enc(string s) => WebUtility.HtmlEncode(s);
}
