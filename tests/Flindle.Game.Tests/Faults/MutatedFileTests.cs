/*
 * Generates damaged saves and levels and runs each through the real loader, accepting only two
 * outcomes: it loads, or it is turned away in the expected manner. Saves start from a random
 * Notebook_Data that is written out and then altered byte by byte, with some purely random bytes
 * mixed in. Levels start from the shipped files and are altered either as a JSON tree, by Edit, or
 * as raw bytes. An exception of any other kind fails the sample, and CsCheck then shrinks it and
 * prints the input. The save test works on static state and one folder, so its samples run one at
 * a time.
 */
using System.Text;
using System.Text.Json.Nodes;
using CsCheck;
using Flindle.Engine;
using Flindle.Game.Tests.Progress;
using static Flindle.Game.Tests.Faults.Generators;

namespace Flindle.Game.Tests.Faults;

/// <summary>Damaged save and level files, generated and shrunk by CsCheck, through the game's
/// own loaders: nothing escapes them, and every refusal is the format's clear error.</summary>
public sealed class MutatedFileTests : IDisposable
{
    readonly TempSaveDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Each text can be null independently of the others, and the name is encrypted as a loadable
    /// save needs it to be. Adfreq and RepeatUser are mixed from numbers already drawn, so the
    /// array of nine covers eleven fields.
    /// </summary>
    static readonly Gen<Notebook_Data> Record = Gen.Select(Gen.Int.Array[9], Gen.Bool.Array[4], Text(30).Array[5], Gen.Bool.Array[5],
        (n, f, t, isNull) => new Notebook_Data
        {
            AccountID = isNull[0] ? null : t[0], Tutorial = isNull[1] ? null : t[1],
            PlayerName = isNull[2] ? null : saveload.Encrypt(t[2]),
            EveryLevelTime = isNull[3] ? null : t[3], LevelTime = isNull[4] ? null : t[4],
            Money = n[0], Level = n[1], HandAbility = n[2], ScisserAbility = n[3], TimerAbility = n[4], LoadLevel = n[5],
            TimePlayed = n[6], AdsTime = n[7], ClaimTimer = n[8], Adfreq = n[0] ^ n[1], RepeatUser = n[2] ^ n[3],
            LevelMode = f[0], IsHintOn = f[1], IsSoundOn = f[2], IsRateGiven = f[3],
        });

    /// <summary>A real save with a few changes, or bytes that never were one.</summary>
    static readonly Gen<(byte[] Bytes, string How)> DamagedSave = Gen.Frequency(
        (9, Gen.Select(Record, AnyMutation.Array[1, 6], (r, ms) => (Apply(NotebookFile.Write(r), ms), string.Join(" ", ms)))),
        (1, Gen.Byte.Array[0, 400].Select(b => (b, "random bytes"))));

    [Fact]
    [Trait("Category", "Fault")]
    public void Mutated_save_files_load_or_are_set_aside_with_the_clear_error()
    {
        var cases = FaultRun.Size(3000, 100_000);
        int loaded = 0, setAside = 0;
        FaultRun.Check("save files mutated", cases, detail: () => $"{loaded} loaded, {setAside} set aside as unusable", property: () =>
            DamagedSave.Sample(sample =>
            {
                // Files set aside and log lines from the previous sample would otherwise be
                // counted against this one.
                foreach (var f in dir.CorruptFiles) File.Delete(f);
                dir.WriteSaveFile(sample.Bytes);
                Log.ClearTail();

                saveload.Load();

                var aside = Directory.GetFiles(dir.Folder, "info.dat.corrupt-*");
                // With nothing set aside the load must have succeeded, so the file has to be
                // untouched, byte for byte. The one complaint allowed is a name that no longer
                // deciphers, and an empty log passes as well.
                if (aside.Length == 0)
                {
                    Assert.Equal(sample.Bytes, File.ReadAllBytes(dir.SaveFile));
                    Assert.All(Log.Lines, l => Assert.Contains("player name does not decipher", l));
                    // A plain increment is enough because the sampling below is held to one
                    // thread.
                    loaded++;
                    return;
                }
                // A refused save is kept, not lost: exactly one copy exists and it holds the
                // damaged bytes unchanged. Memory must then be back at the initial values, with a
                // single log line giving the reason.
                Assert.Equal(sample.Bytes, File.ReadAllBytes(Assert.Single(aside)));
                Assert.Equal(SaveContract.InitialDump, saveload.DumpLines());
                Assert.StartsWith("save file info.dat unusable (", Assert.Single(Log.Lines));
                setAside++;
            }, iter: cases, threads: 1, print: s => $"{s.How}: {Hex(s.Bytes)}"));
    }

    /// <summary>
    /// The ordinal sort gives each file the same index on every machine, so the level number in a
    /// failure points to the same file. This field must stay above DamagedLevel, whose initialiser
    /// reads its length, as static fields are initialised in textual order.
    /// </summary>
    static readonly string[] ShippedLevels = Directory.GetFiles(LevelContent.DefaultDirectory, "*.json")
        .OrderBy(Path.GetFileName, StringComparer.Ordinal).Select(File.ReadAllText).ToArray();

    /// <summary>What a careless hand or a hostile one puts where a value was.</summary>
    static readonly string[] Replacements =
    [
        "null", "[]", "{}", "[null]", "[[null]]", "\"\"", "\"peg\"", "0", "-1", "1e39", "-1e300", "2147483648", "0.5", "true",
        "[0, 0]", "[[0, 0], [1e30, 5]]", "{\"x\": 0}", "[{}]", "\"NaN\"", "[[[[[[[[1]]]]]]]]",
    ];

    /// <summary>A change to one node of the document: null it, drop it, put a value in its place
    /// or repeat it.</summary>
    public readonly record struct NodeEdit(int Kind, double Pick, int Value)
    {
        public override string ToString() => $"{(Kind switch { 0 => "null", 1 => "drop", 2 => "replace", _ => "repeat" })}@{Pick:0.###}/{Value}";
    }

    /// <summary>
    /// Edits are applied in turn, each to the tree the last one left. Comments and trailing commas
    /// are tolerated on the way in, and the result is written as plain JSON without them.
    /// </summary>
    static string Edit(string json, IEnumerable<NodeEdit> edits)
    {
        var root = JsonNode.Parse(json, documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        foreach (var e in edits)
        {
            // Collected afresh for each edit, since the one before may have removed or added
            // nodes.
            var nodes = new List<JsonNode>();
            void Walk(JsonNode? n)
            {
                // A JSON null is a C# null here, with no parent to ask for, so it cannot be
                // picked. The root is left out too, having no parent to change it through.
                if (n == null) return;
                if (n.Parent != null) nodes.Add(n);
                if (n is JsonObject o) foreach (var kv in o.ToList()) Walk(kv.Value);
                if (n is JsonArray a) foreach (var item in a.ToList()) Walk(item);
            }
            Walk(root);
            // Earlier edits can leave the root with no children to pick from, and then there is
            // nothing more to change.
            if (nodes.Count == 0) break;
            // Pick is a share of the list: 0.25 of 10 nodes gives index 2. Pick can be exactly 1,
            // which gives 10, one past the end, and the remainder brings it back to 0.
            var node = nodes[(int)(e.Pick * nodes.Count) % nodes.Count];
            var parent = node.Parent!;
            // A JsonNode can have only one parent, so a repeat needs a deep clone; adding the
            // attached node itself would throw.
            JsonNode? replacement = e.Kind switch
            {
                0 => null,
                2 => JsonNode.Parse(Replacements[e.Value % Replacements.Length]),
                _ => node.DeepClone(),
            };
            switch (parent)
            {
                case JsonObject o:
                    var key = node.GetPropertyName();
                    // An object cannot hold the same key twice, so repeating a property wraps its
                    // value in an array: 5 becomes [5]. In an array the copy goes in beside the
                    // first, turning [1, 2] into [1, 1, 2].
                    if (e.Kind == 1) o.Remove(key);
                    else if (e.Kind == 3) o[key] = new JsonArray(replacement);
                    else o[key] = replacement;
                    break;
                case JsonArray a:
                    var i = node.GetElementIndex();
                    if (e.Kind == 1) a.RemoveAt(i);
                    else if (e.Kind == 3) a.Insert(i, replacement);
                    else a[i] = replacement;
                    break;
            }
        }
        return root.ToJsonString();
    }

    /// <summary>A shipped level with a few node edits, or with its text damaged byte by byte.</summary>
    static readonly Gen<(string Json, string How)> DamagedLevel = Gen.Frequency(
        (4, Gen.Select(Gen.Int[0, ShippedLevels.Length - 1], Gen.Select(Gen.Int[0, 3], Gen.Double[0, 1], Gen.Int[0, 1000], (k, p, v) => new NodeEdit(k, p, v)).Array[1, 4],
            (f, es) => (Edit(ShippedLevels[f], es), $"level {f + 1}: {string.Join(" ", es)}"))),
        (1, Gen.Select(Gen.Int[0, ShippedLevels.Length - 1], AnyMutation.Array[1, 4],
            (f, ms) => (Encoding.UTF8.GetString(Apply(Encoding.UTF8.GetBytes(ShippedLevels[f]), ms)), $"level {f + 1}: {string.Join(" ", ms)}"))));

    [Fact]
    [Trait("Category", "Fault")]
    public void Mutated_level_files_load_or_are_refused_naming_the_file()
    {
        var cases = FaultRun.Size(2000, 10_000);
        int accepted = 0, refused = 0;
        FaultRun.Check("level files mutated", cases, detail: () => $"{accepted} accepted, {refused} refused with the file and field named", property: () =>
            DamagedLevel.Sample(sample =>
            {
                // Only LevelFileException counts as a refusal. Anything else, such as a null
                // reference or a raw JSON error, leaves the lambda and fails the sample.
                try
                {
                    LevelContent.Parse(sample.Json, "m.json");
                    // No thread limit is set on this run, so samples may run in parallel and the
                    // counters need atomic increments.
                    Interlocked.Increment(ref accepted);
                }
                catch (LevelFileException e)
                {
                    // One message can report several errors, a line each, and every line has to
                    // start with the file name followed by some text.
                    Assert.True(e.Message.Split(Environment.NewLine).All(line => System.Text.RegularExpressions.Regex.IsMatch(line, "^m\\.json: [^ ]")), e.Message);
                    Interlocked.Increment(ref refused);
                }
            }, iter: cases, print: s => $"{s.How}: {s.Json}"));
    }
}
