using System.Globalization;
using System.Text;
using Flindle.Engine;

namespace Flindle.Game;

/// <summary>The best star result of every level template, in stars.dat beside the save file.
/// It is kept apart from info.dat so the save keeps its format. The text is one header line
/// and one "template stars" line per template won. Stars never stand in the way of play: a
/// file we cannot use is moved aside (or, when it cannot be moved, left alone and not written
/// in this run) and play goes on with no stars.</summary>
public static class StarsFile
{
    public const string FileName = "stars.dat";
    public const int MaxStars = 3;

    const string Header = "flindle-stars 1";
    const int MaxBytes = 64 * 1024;

    static string FilePath => Path.Combine(Platform.DataDirectory, FileName);

    /// <summary>A stars file that exists but could not be read or moved aside; never written over.</summary>
    static string? untouchable;

    /// <summary>The best stars per 1-based template; templates never won are absent.</summary>
    public static IReadOnlyDictionary<int, int> Read() => Load();

    /// <summary>Keeps the better of the stored result and this one; returns the stored best.</summary>
    public static int Record(int template, int stars)
    {
        var best = Load();
        var kept = Math.Max(stars, best.GetValueOrDefault(template));
        if (kept == best.GetValueOrDefault(template)) return kept;
        best[template] = kept;
        var path = FilePath;
        if (untouchable == Path.GetFullPath(path)) return kept;
        try
        {
            AtomicFile.Write(path, Encoding.UTF8.GetBytes(Format(best)));
        }
        catch (Exception e)
        {
            // stars never cost a win
            Log.Write($"stars not saved, {FileName} left as it was: {e.GetType().Name}: {e.Message}");
        }
        return kept;
    }

    static Dictionary<int, int> Load()
    {
        var path = FilePath;
        // said once when it was met; every later read would only say it again
        if (untouchable == Path.GetFullPath(path)) return new Dictionary<int, int>();
        try
        {
            var text = Encoding.UTF8.GetString(AtomicFile.ReadBounded(path, MaxBytes, "a stars file"));
            untouchable = null;
            return Parse(text);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            untouchable = null;
            return new Dictionary<int, int>();
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            try
            {
                var aside = AtomicFile.SetAside(path);
                untouchable = null;
                Log.Write($"stars file {FileName} unusable ({e.Message}); moved to {aside}; going on with no stars");
            }
            catch (Exception moveFailure) when (moveFailure is IOException or UnauthorizedAccessException)
            {
                untouchable = Path.GetFullPath(path);
                Log.Write($"stars file {FileName} unusable ({e.Message}) and could not be moved aside; going on with no stars, and it is not written in this run");
            }
            return new Dictionary<int, int>();
        }
    }

    static Dictionary<int, int> Parse(string text)
    {
        var lines = text.Split('\n');
        if (lines[0].TrimEnd('\r') != Header) throw new InvalidDataException("it does not start with its header");
        var best = new Dictionary<int, int>();
        for (int i = 1; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.Length == 0) continue;
            var parts = line.Split(' ');
            if (parts.Length != 2
                || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var template) || template < 1
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var stars) || stars < 1 || stars > MaxStars
                || !best.TryAdd(template, stars))
                throw new InvalidDataException($"line {i + 1} is not a template and its stars");
        }
        return best;
    }

    static string Format(Dictionary<int, int> best)
    {
        var sb = new StringBuilder(Header).Append('\n');
        foreach (var (template, stars) in best.OrderBy(kv => kv.Key))
            sb.Append(template.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(stars.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return sb.ToString();
    }
}
