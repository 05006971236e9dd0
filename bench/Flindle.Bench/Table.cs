/*
 * Collects rows of text cells and prints them under the headers, sizing the columns only at print
 * time, when all rows are known.
 */
namespace Flindle.Bench;

/// <summary>A text table with right-aligned figures and a left-aligned first column.</summary>
public sealed class Table(params string[] headers)
{
    readonly List<string[]> rows = new();

    public void Add(params string[] cells) => rows.Add(cells);

    public void Print(TextWriter? w = null)
    {
        w ??= Console.Out;
        // A row shorter than the headers counts as width 0 in its missing columns; a longer one
        // has no width to index.
        var widths = headers.Select((h, i) => rows.Select(r => i < r.Length ? r[i].Length : 0).Prepend(h.Length).Max()).ToArray();
        string Line(string[] cells) => "   " + string.Join("  ", cells.Select((c, i) => i == 0 ? c.PadRight(widths[i]) : c.PadLeft(widths[i])));
        w.WriteLine(Line(headers));
        w.WriteLine("   " + string.Join("  ", widths.Select(x => new string('-', x))));
        foreach (var r in rows) w.WriteLine(Line(r));
    }
}
