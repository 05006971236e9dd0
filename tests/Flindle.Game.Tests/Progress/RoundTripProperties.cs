/*
 * Feeds random records and names through saving and loading, and through the name cipher, and
 * expects them back unchanged. The record test sets the static saveload fields by reflection,
 * saves, resets, loads and compares dumps, then reads two members with a separate decoder. The
 * cipher test passes its key directly and needs no save file.
 */
using System.Reflection;
using System.Text;
using CsCheck;
using Flindle.Game.Tests.Faults;
using static Flindle.Game.Tests.Faults.Generators;

namespace Flindle.Game.Tests.Progress;

/// <summary>What the save writer writes, its reader gives back, member for member; what the
/// name cipher enciphers, it deciphers.</summary>
public sealed class RoundTripProperties : IDisposable
{
    readonly TempSaveDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Must stay above AnyRecord, whose initializer reads its length: static fields are initialized
    /// in textual order. Index i means the same member here, in a generated record and in Show.
    /// </summary>
    static readonly FieldInfo[] Members = SaveContract.Members
        .Select(m => typeof(saveload).GetField(m.Record, BindingFlags.Public | BindingFlags.Static)!).ToArray();

    /// <summary>A value for every saved member, of its own type.</summary>
    static readonly Gen<object[]> AnyRecord = Gen.Select(Gen.Int.Array[Members.Length], Gen.Bool.Array[Members.Length], Text(60).Array[Members.Length],
        (n, b, t) => Members.Select((f, i) => f.FieldType == typeof(int) ? n[i] : f.FieldType == typeof(bool) ? (object)b[i] : t[i]).ToArray());

    static string Show(object[] record) => string.Join(", ", Members.Select((f, i) => $"{f.Name}={(record[i] is string s ? Quote(s) : record[i])}"));

    [Fact]
    [Trait("Category", "Fault")]
    public void Every_record_saved_loads_back_whole()
    {
        var cases = FaultRun.Size(300, 5000);
        FaultRun.Check("save round trip", cases, () => AnyRecord.Sample(record =>
        {
            for (int i = 0; i < Members.Length; i++) Members[i].SetValue(null, record[i]);
            // Copied to a list before the reset, so it keeps the values that were saved.
            var written = saveload.DumpLines().ToList();
            saveload.Save();
            // Without this reset, a Load that did nothing would pass.
            saveload.ResetToInitial();

            saveload.Load();

            Assert.Equal(written, saveload.DumpLines());
            // A matching mistake in writer and reader would cancel out in the round trip; the
            // separate decoder would show it.
            var reference = SaveContract.DecodeFile(dir.SaveFile);
            Assert.Equal(saveload.money, reference.GetInt32("Money"));
            Assert.Equal(saveload.leveltime, reference.GetString("LevelTime"));
        }, iter: cases, threads: 1, print: Show));
    }

    [Fact]
    [Trait("Category", "Fault")]
    public void Every_name_deciphers_under_its_key_phrase_in_whole_blocks()
    {
        var cases = FaultRun.Size(2000, 100_000);
        FaultRun.Check("name cipher round trip", cases, () => Gen.Select(Text(40), Text(12)).Sample((name, phrase) =>
        {
            var key = NameCipher.KeyFor(phrase);
            var cipher = NameCipher.Encrypt(name, key);
            Assert.Equal(name, NameCipher.Decrypt(cipher, key));
            Assert.Equal(cipher, NameCipher.Encrypt(name, key));
            // Padding adds 1 to 8 bytes: 3 bytes of UTF-8 give 8, and 8 bytes give 16.
            Assert.Equal(8 * (Encoding.UTF8.GetByteCount(name) / 8 + 1), Convert.FromBase64String(cipher).Length);
        }, iter: cases, print: t => $"name {Quote(t.Item1)} under {Quote(t.Item2)}"));
    }
}
