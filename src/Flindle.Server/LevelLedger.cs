using System.Globalization;

namespace Flindle.Server;

/// <summary>Reads the game's time ledger: entries "Level" + n + "|" + seconds + ";".</summary>
internal static class LevelLedger
{
    /// <summary>Adds each entry's seconds to <paramref name="secondsByLevel"/>. The text is the
    /// client's, stored as sent, so entries that do not read as a level number and a
    /// non-negative count are skipped rather than trusted.</summary>
    public static void AddTo(ReadOnlySpan<char> ledger, Dictionary<int, long> secondsByLevel)
    {
        foreach (var range in ledger.Split(';'))
        {
            var entry = ledger[range];
            if (entry.IsEmpty || !entry.StartsWith("Level", StringComparison.Ordinal)) continue;
            entry = entry["Level".Length..];
            var bar = entry.IndexOf('|');
            if (bar <= 0) continue;
            if (!TryParseCount(entry[..bar], out var level) || level < 1) continue;
            if (!TryParseCount(entry[(bar + 1)..], out var seconds)) continue;
            secondsByLevel[level] = secondsByLevel.GetValueOrDefault(level) + seconds;
        }
    }

    static bool TryParseCount(ReadOnlySpan<char> s, out int value) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
