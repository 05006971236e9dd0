/*
 * Checks the save file against BinaryFormatter in both directions. One test saves through saveload
 * and reads the file with BinaryFormatter; the other writes a Notebook_Data with BinaryFormatter
 * and loads it through saveload. Both work on the static fields of saveload and on info.dat in a
 * temporary folder, so the constructor points the data directory there and resets the fields
 * before each test, and Dispose resets them again and removes the folder.
 */
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using System.Text;
using Flindle.Engine;
using Flindle.Game;

/// <summary>The save record as a class BinaryFormatter can write and fill. No namespace, so its
/// full name, and therefore the class name in the stream, is "Notebook_Data".</summary>
[Serializable]
public sealed class Notebook_Data
{
    /// <summary>
    /// BinaryFormatter stores the fields under their names and matches them by name when reading,
    /// so the spelling and type of each one here belong to the file format.
    /// </summary>
    public string? AccountID;
    public string? Tutorial;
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
}

namespace Flindle.Compat.Tests
{
    /// <summary>BinaryFormatter as an independent reader and writer of the format: what we
    /// write it must read, and what it writes we must load.</summary>
    public sealed class BinaryFormatterCompatTests : IDisposable
    {
        /// <summary>
        /// xUnit creates a new instance for each test, so the two tests get different folders.
        /// </summary>
        readonly string root = Path.Combine(Path.GetTempPath(), "flindle-compat-" + Guid.NewGuid().ToString("N"));

        /// <summary>
        /// The directory must be set before a test saves or loads. The log is emptied because the
        /// loading test asserts that it has no lines.
        /// </summary>
        public BinaryFormatterCompatTests()
        {
            Platform.DataDirectory = root;
            saveload.ResetToInitial();
            Log.ClearTail();
        }

        /// <summary>
        /// A missing folder raises DirectoryNotFoundException, which is an IOException, so a test
        /// that failed before creating it does not fail a second time here.
        /// </summary>
        public void Dispose()
        {
            saveload.ResetToInitial();
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }

        string SaveFile => Path.Combine(root, "info.dat");

        /// <summary>Whatever library the stream names, bind the class to the local one.</summary>
        sealed class LocalNotebookBinder : SerializationBinder
        {
            /// <summary>
            /// The assembly name is ignored and the class name is not: a stream that names some
            /// other class ends the test with an exception.
            /// </summary>
            public override Type BindToType(string assemblyName, string typeName) =>
                typeName == "Notebook_Data" ? typeof(global::Notebook_Data) : throw new SerializationException($"unexpected type {typeName}");
        }

        /// <summary>
        /// Sets all twenty fields to values other than plain defaults where that tells something,
        /// such as a negative number, the lowest int and a lone space, then compares each one after
        /// reading.
        /// </summary>
        [Fact]
        public void BinaryFormatter_ReadsWhatWeSave()
        {
            saveload.timeplayed = 33; saveload.adstime = 2; saveload.adfreq = -4; saveload.repeatUser = 17;
            // Forty entries make 9 x 9 + 31 x 11 = 422 characters. A string's length is stored
            // seven bits to a byte, so anything over 127 bytes needs a prefix of more than one
            // byte, which the short strings here do not exercise.
            saveload.leveltime = string.Concat(Enumerable.Range(1, 40).Select(i => $"Level{i}|{i};"));
            saveload.claimTimer = 149; saveload.accountID = ""; saveload.tutorial = "123";
            // The name holds characters that take two and four bytes in UTF-8, so a length counted
            // in characters would come out wrong.
            saveload.playerName = "Zoë 🎈"; saveload.money = int.MinValue; saveload.level = 21; saveload.loadlevel = 8;
            saveload.handAbility = 0; saveload.scisserAbility = 6; saveload.timerAbility = 9; saveload.levelMode = false;
            saveload.everylevelTime = " "; saveload.isHintOn = true; saveload.isSoundOn = false; saveload.isRateGiven = true;
            saveload.Save();

            global::Notebook_Data d;
            using (var file = File.OpenRead(SaveFile))
            {
                var formatter = new BinaryFormatter { Binder = new LocalNotebookBinder() };
                d = Assert.IsType<global::Notebook_Data>(formatter.Deserialize(file));
                // The reader stops at the end record, so this fails if the save has bytes left
                // over after it.
                Assert.Equal(file.Length, file.Position);
            }

            // The name is encrypted in the file, so it has to be decrypted before it is compared;
            // the other strings are stored plain.
            Assert.Equal(("", "123", "Zoë 🎈"), (d.AccountID, d.Tutorial, saveload.Decrypt(d.PlayerName!)));
            Assert.Equal((int.MinValue, 21, 0, 6, 9), (d.Money, d.Level, d.HandAbility, d.ScisserAbility, d.TimerAbility));
            Assert.Equal((false, 8, " ", 33, 2), (d.LevelMode, d.LoadLevel, d.EveryLevelTime, d.TimePlayed, d.AdsTime));
            Assert.Equal((saveload.leveltime, 149, true, false), (d.LevelTime, d.ClaimTimer, d.IsHintOn, d.IsSoundOn));
            Assert.Equal((-4, 17, true), (d.Adfreq, d.RepeatUser, d.IsRateGiven));
        }

        /// <summary>
        /// The opposite direction: the file comes from BinaryFormatter and Load has to fill the
        /// static fields from it.
        /// </summary>
        [Fact]
        public void WeLoad_WhatBinaryFormatterWrites()
        {
            // One string instance in two fields: BinaryFormatter writes the second as a reference.
            var shared = string.Concat("acc", "-", "42");
            // The name goes in encrypted because Load decrypts it. EveryLevelTime is null to cover
            // a null string in the stream, which Load must turn into an empty one.
            var d = new global::Notebook_Data
            {
                AccountID = shared, Tutorial = shared, PlayerName = saveload.Encrypt("Ann"),
                Money = 640, Level = 12, HandAbility = 3, ScisserAbility = 4, TimerAbility = 5, LevelMode = false,
                LoadLevel = 6, EveryLevelTime = null, TimePlayed = 300, AdsTime = 8, LevelTime = "Level1|9;",
                ClaimTimer = 70, IsHintOn = true, IsSoundOn = false, Adfreq = 2, RepeatUser = 13, IsRateGiven = true,
            };
            // File.Create does not make missing folders, and the constructor only chose the path.
            Directory.CreateDirectory(root);
            using (var file = File.Create(SaveFile))
                new BinaryFormatter().Serialize(file, d);
            // Guards the test's own premise: one occurrence of the text shows that the second
            // field really was written as a reference. With two, the load below would pass without
            // resolving one.
            var bytes = File.ReadAllBytes(SaveFile);
            Assert.Equal(1, CountOccurrences(bytes, Encoding.UTF8.GetBytes(shared)));

            saveload.Load();

            Assert.Equal(("acc-42", "acc-42", "Ann"), (saveload.accountID, saveload.tutorial, saveload.playerName));
            Assert.Equal((640, 12, 3, 4, 5), (saveload.money, saveload.level, saveload.handAbility, saveload.scisserAbility, saveload.timerAbility));
            Assert.Equal((false, 6, "", 300, 8), (saveload.levelMode, saveload.loadlevel, saveload.everylevelTime, saveload.timeplayed, saveload.adstime));
            Assert.Equal(("Level1|9;", 70, true, false), (saveload.leveltime, saveload.claimTimer, saveload.isHintOn, saveload.isSoundOn));
            Assert.Equal((2, 13, true), (saveload.adfreq, saveload.repeatUser, saveload.isRateGiven));
            // Right values alone do not show a clean load, so nothing may have been logged and no
            // copy marked as corrupt may lie beside the save.
            Assert.Empty(Log.Lines);
            Assert.Empty(Directory.GetFiles(root, "info.dat.corrupt-*"));
        }

        /// <summary>
        /// Counts matches by searching again from one byte past the last hit, so overlapping ones
        /// count too. For "ab" in "abcab" the first hit is 0, the search from 1 finds offset 2,
        /// which is index 0 + 1 + 2 = 3, and the next finds none: 2. The needle must not be empty.
        /// </summary>
        static int CountOccurrences(byte[] haystack, byte[] needle)
        {
            var count = 0;
            for (var i = haystack.AsSpan().IndexOf(needle); i >= 0;)
            {
                count++;
                var next = haystack.AsSpan(i + 1).IndexOf(needle);
                i = next < 0 ? -1 : i + 1 + next;
            }
            return count;
        }
    }
}
