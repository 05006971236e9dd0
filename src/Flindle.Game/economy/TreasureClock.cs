using System.Globalization;

namespace Flindle.Game;

/// <summary>The chest's countdown arithmetic, shared by the shop and the level tickers. A saved
/// value can come from a damaged or hand-edited file, so reads are bounded and steps saturate.</summary>
public static class TreasureClock
{
    public const int FullCountdown = 150;

    /// <summary>A stored value as a ticker may use it: above a full countdown means a bad save,
    /// and it counts from a full countdown instead of showing days on the label.</summary>
    public static int Sane(int stored) => Math.Min(stored, FullCountdown);

    /// <summary>Lowers by <paramref name="step"/> without wrapping round to a huge positive value.</summary>
    public static int Lower(int value, int step) => value < int.MinValue + step ? int.MinValue : value - step;

    public static bool Due(int value) => value <= 0;

    /// <summary>"mm:ss" while time is left, empty once due.</summary>
    public static string Label(int time) => time > 0
        ? (time / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (time % 60).ToString("00", CultureInfo.InvariantCulture)
        : "";
}
