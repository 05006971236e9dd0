namespace Flindle.Game;

/// <summary>The one record stored in info.dat. Field order is the stream's member order; do not
/// reorder, rename or insert fields, or old save files stop loading.</summary>
public sealed class Notebook_Data
{
    public string? AccountID;
    public string? Tutorial;
    /// <summary>The player name as cipher text (see <see cref="saveload.Encrypt"/>).</summary>
    public string? PlayerName;
    public int Money;
    public int Level;
    public int HandAbility;
    public int ScisserAbility;
    public int TimerAbility;
    public bool LevelMode;
    public int LoadLevel;
    public string? EveryLevelTime;
    public int TimePlayed;
    public int AdsTime;
    public string? LevelTime;
    public int ClaimTimer;
    public bool IsHintOn;
    public bool IsSoundOn;
    public int Adfreq;
    public int RepeatUser;
    public bool IsRateGiven;

    internal const string ClassName = "Notebook_Data";

    internal enum Kind : byte { Text, Int32, Boolean }

    /// <summary>One stream member: its name, its wire type and how to reach the field.
    /// The writer and the reader both walk this table, so they cannot drift apart.</summary>
    internal sealed record Member(string Name, Kind Kind, Func<Notebook_Data, object?> Get, Action<Notebook_Data, object?> Set);

    static Member Text(string name, Func<Notebook_Data, string?> get, Action<Notebook_Data, string?> set) =>
        new(name, Kind.Text, d => get(d), (d, v) => set(d, (string?)v));

    static Member Int(string name, Func<Notebook_Data, int> get, Action<Notebook_Data, int> set) =>
        new(name, Kind.Int32, d => get(d), (d, v) => set(d, (int)v!));

    static Member Flag(string name, Func<Notebook_Data, bool> get, Action<Notebook_Data, bool> set) =>
        new(name, Kind.Boolean, d => get(d), (d, v) => set(d, (bool)v!));

    internal static readonly IReadOnlyList<Member> Members =
    [
        Text("AccountID", d => d.AccountID, (d, v) => d.AccountID = v),
        Text("Tutorial", d => d.Tutorial, (d, v) => d.Tutorial = v),
        Text("PlayerName", d => d.PlayerName, (d, v) => d.PlayerName = v),
        Int("Money", d => d.Money, (d, v) => d.Money = v),
        Int("Level", d => d.Level, (d, v) => d.Level = v),
        Int("HandAbility", d => d.HandAbility, (d, v) => d.HandAbility = v),
        Int("ScisserAbility", d => d.ScisserAbility, (d, v) => d.ScisserAbility = v),
        Int("TimerAbility", d => d.TimerAbility, (d, v) => d.TimerAbility = v),
        Flag("LevelMode", d => d.LevelMode, (d, v) => d.LevelMode = v),
        Int("LoadLevel", d => d.LoadLevel, (d, v) => d.LoadLevel = v),
        Text("EveryLevelTime", d => d.EveryLevelTime, (d, v) => d.EveryLevelTime = v),
        Int("TimePlayed", d => d.TimePlayed, (d, v) => d.TimePlayed = v),
        Int("AdsTime", d => d.AdsTime, (d, v) => d.AdsTime = v),
        Text("LevelTime", d => d.LevelTime, (d, v) => d.LevelTime = v),
        Int("ClaimTimer", d => d.ClaimTimer, (d, v) => d.ClaimTimer = v),
        Flag("IsHintOn", d => d.IsHintOn, (d, v) => d.IsHintOn = v),
        Flag("IsSoundOn", d => d.IsSoundOn, (d, v) => d.IsSoundOn = v),
        Int("Adfreq", d => d.Adfreq, (d, v) => d.Adfreq = v),
        Int("RepeatUser", d => d.RepeatUser, (d, v) => d.RepeatUser = v),
        Flag("IsRateGiven", d => d.IsRateGiven, (d, v) => d.IsRateGiven = v),
    ];
}
