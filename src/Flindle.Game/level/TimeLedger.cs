using System.Globalization;
using System.Text;
using Flindle.Engine;

namespace Flindle.Game;

public sealed partial class LevelController
{
    /// <summary>Adds this level's seconds to its ledger entry; builds the ledger on the first win.</summary>
    public void MergingAndGeneatingLevels()
    {
        if (string.IsNullOrEmpty(saveload.leveltime))
        {
            var sb = new StringBuilder();
            for (int i = 1; i <= Levels.Count; i++) sb.Append("Level").Append(i.ToString(CultureInfo.InvariantCulture)).Append("|0;");
            saveload.leveltime = sb.ToString();
            return;
        }
        var key = "Level" + saveload.level.ToString(CultureInfo.InvariantCulture) + "|";
        var pieces = saveload.leveltime.Split(';', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < pieces.Length; i++)
        {
            if (!pieces[i].Contains(key, StringComparison.Ordinal)) continue;
            var value = GetDataValue(pieces[i], key);
            Log.Write(value + "This is time taken");
            // The ledger is only written here, so a bad number means the file was damaged: keep the entry.
            if (!long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) continue;
            pieces[i] = key + (v + levelTimeGone).ToString(CultureInfo.InvariantCulture);
        }
        saveload.leveltime = string.Concat(pieces.Select(p => p + ";"));
    }

    /// <summary>The text after the first occurrence of index, up to the next ";" or the end;
    /// "" when index does not occur.</summary>
    public static string GetDataValue(string data, string index)
    {
        int at = data.IndexOf(index, StringComparison.Ordinal);
        if (at < 0) return "";
        int start = at + index.Length;
        int end = data.IndexOf(';', start);
        return end < 0 ? data[start..] : data[start..end];
    }
}
