/*
 * Checks PreferencesStore, a store of float, int and string values under text keys kept in one
 * JSON file, and the static Prefs facade over it. Setters change memory only, and Save or Flush
 * brings the changes to disk, so most tests save and then open a second store on the same path to
 * see what the file really holds. Other tests put damaged, foreign or leftover files in place
 * before opening a store, since the constructor does the reading and the cleaning up. Each test
 * has its own folder, but the log and the current Prefs store are shared by the whole process.
 */
using System.Text;
using System.Text.Json;
using Orvane.Core.Stores;

namespace Orvane.Core.Tests.Stores;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which matters because
/// Log.Recent and Prefs.Current are static.
/// </summary>
[Collection(nameof(UnoPorProceso))]
public class PreferencesStoreTests : IDisposable
{
    readonly TempDir dir = new();
    string PrefsPath => dir.File("prefs.json");

    /// <summary>
    /// Some tests assert that no ERROR line was logged, and a line left by an earlier test would
    /// fail them.
    /// </summary>
    public PreferencesStoreTests() => Log.ClearRecent();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Returns a store with ten unsaved entries; the caller must call Save. The values sit at the
    /// edges: the smallest and largest floats, NaN and infinity, which JSON numbers cannot express,
    /// an empty string, and text with quotes, a backslash and a line break.
    /// </summary>
    static PreferencesStore Filled(string path)
    {
        var s = new PreferencesStore(path);
        s.SetFloat("MUSICA", 0.1f);
        s.SetFloat("SONIDO", 1f);
        s.SetFloat("tiny", float.Epsilon);
        s.SetFloat("big", float.MaxValue);
        s.SetFloat("nan", float.NaN);
        s.SetFloat("neg", float.NegativeInfinity);
        s.SetInt("TempId", -1);
        s.SetInt("max", int.MaxValue);
        s.SetString("NOMBRE", "Ilvana \"la\" ñandú ¿sí? ¡no! \u2014 \\ \n fin");
        s.SetString("vacio", "");
        return s;
    }

    [Fact]
    public void ValuesSurviveSaveAndReloadWithTheirTypes()
    {
        Assert.True(Filled(PrefsPath).Save());

        var back = new PreferencesStore(PrefsPath);
        // Compared by bits, so a value that came back only nearly equal would fail.
        Assert.Equal(BitConverter.SingleToInt32Bits(0.1f), BitConverter.SingleToInt32Bits(back.GetFloat("MUSICA")));
        Assert.Equal(1f, back.GetFloat("SONIDO"));
        Assert.Equal(float.Epsilon, back.GetFloat("tiny"));
        Assert.Equal(float.MaxValue, back.GetFloat("big"));
        Assert.True(float.IsNaN(back.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, back.GetFloat("neg"));
        // The default passed in differs from the stored -1, so the assertion cannot pass by
        // falling back to it.
        Assert.Equal(-1, back.GetInt("TempId", 5));
        Assert.Equal(int.MaxValue, back.GetInt("max"));
        Assert.Equal("Ilvana \"la\" ñandú ¿sí? ¡no! \u2014 \\ \n fin", back.GetString("NOMBRE"));
        // An empty string is a stored value and not a missing one: the key exists and the default
        // "x" is not returned.
        Assert.True(back.HasKey("vacio"));
        Assert.Equal("", back.GetString("vacio", "x"));
        // A float that happens to be whole is still a float after the trip, not an int.
        Assert.Equal(7, back.GetInt("SONIDO", 7));
        Assert.DoesNotContain(Log.Recent, l => l.StartsWith("ERROR"));
    }

    [Theory]
    [InlineData("float", "int")]
    [InlineData("float", "string")]
    [InlineData("int", "float")]
    [InlineData("int", "string")]
    [InlineData("string", "int")]
    [InlineData("string", "float")]
    public void ReadingAKeyAsAnotherTypeGivesTheDefault(string storedAs, string readAs)
    {
        var s = new PreferencesStore(PrefsPath);
        switch (storedAs)
        {
            case "float": s.SetFloat("k", 2.5f); break;
            case "int": s.SetInt("k", 3); break;
            // The text "4" could be parsed as a number, yet reading it as int or float must still
            // give the default: the store does not convert between types.
            default: s.SetString("k", "4"); break;
        }
        s.Save();
        // Runs the same checks on the store in memory and on one loaded from the file, so both
        // must keep the type of an entry.
        foreach (var store in new[] { s, new PreferencesStore(PrefsPath) })
        {
            // HasKey looks at the key alone and is true whatever type the value has.
            Assert.True(store.HasKey("k"));
            switch (readAs)
            {
                case "float": Assert.Equal(-9f, store.GetFloat("k", -9f)); break;
                case "int": Assert.Equal(-9, store.GetInt("k", -9)); break;
                default: Assert.Equal("def", store.GetString("k", "def")); break;
            }
        }
    }

    [Fact]
    public void SettingAKeyAgainWithAnotherTypeReplacesIt()
    {
        var s = new PreferencesStore(PrefsPath);
        s.SetInt("k", 1);
        s.SetString("k", "uno");
        // A key holds one entry across all types. Once the string is set the int is gone, and
        // GetInt returns 0, its result when no default is given.
        Assert.Equal(0, s.GetInt("k"));
        Assert.Equal("uno", s.GetString("k"));
    }

    [Fact]
    public void DeletesAreSavedToo()
    {
        var s = Filled(PrefsPath);
        s.Save();
        s.DeleteKey("NOMBRE");
        // Deleting a key that does not exist must pass without an exception.
        s.DeleteKey("never-there");
        Assert.False(s.HasKey("NOMBRE"));
        s.Save();
        var back = new PreferencesStore(PrefsPath);
        Assert.False(back.HasKey("NOMBRE"));
        Assert.True(back.HasKey("MUSICA"));

        back.DeleteAll();
        back.Save();
        Assert.Equal(0, new PreferencesStore(PrefsPath).Count);
    }

    [Fact]
    public void NothingIsWrittenUntilSaveAndFlushWritesOnlyChanges()
    {
        var s = new PreferencesStore(PrefsPath);
        // With nothing changed, Flush reports success and does not even create the file.
        Assert.True(s.Flush());
        Assert.False(File.Exists(PrefsPath));
        s.SetInt("a", 1);
        Assert.False(File.Exists(PrefsPath));
        Assert.True(s.IsDirty);
        Assert.True(s.Flush());
        Assert.True(File.Exists(PrefsPath));
        Assert.False(s.IsDirty);

        // An old date is stamped on the file, so a needless write would show as the current year
        // without the test having to wait for the clock to move.
        File.SetLastWriteTimeUtc(PrefsPath, new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        s.Flush();
        Assert.Equal(2001, File.GetLastWriteTimeUtc(PrefsPath).Year);
    }

    /// <summary>
    /// Each row is a label and the raw bytes of a file that must be refused as a whole.
    /// </summary>
    public static IEnumerable<object[]> DamagedFiles()
    {
        yield return new object[] { "empty", Array.Empty<byte>() };
        yield return new object[] { "garbage", new byte[] { 0x00, 0xFF, 0x13, 0x37, 0x00 } };
        // In Latin-1 ñ is the single byte F1, which is not valid UTF-8 before a quote. The JSON
        // around it is well formed, so only the encoding gives the file away.
        yield return new object[] { "not utf-8", Encoding.Latin1.GetBytes("{\"version\":1,\"entries\":{\"a\":{\"type\":\"string\",\"value\":\"\xF1\"}}}") };
        yield return new object[] { "array", "[1,2,3]"u8.ToArray() };
        yield return new object[] { "no version", "{\"entries\":{}}"u8.ToArray() };
        // A complete document followed by one brace too many: reading must go on to the end of the
        // file and not stop at the first whole object.
        yield return new object[] { "trailing junk", "{\"version\":1,\"entries\":{}}}"u8.ToArray() };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsLoggedKeptAsideAndReplacedByAnEmptyStore(string why, byte[] contents)
    {
        File.WriteAllBytes(PrefsPath, contents);

        var s = new PreferencesStore(PrefsPath);

        Assert.Equal(0, s.Count);
        // The damaged file is moved and not copied, so its name is free for the next save.
        Assert.False(File.Exists(PrefsPath));
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.corrupt-*"));
        // The bytes kept aside are exactly those found, so the content can still be recovered by
        // hand.
        Assert.Equal(contents, File.ReadAllBytes(aside));
        Assert.Contains(Log.Recent, l => l.StartsWith("ERROR") && l.Contains(PrefsPath));

        // The store goes on working over the damaged one's place.
        s.SetString("LOCALE", "ES");
        Assert.True(s.Save());
        Assert.Equal("ES", new PreferencesStore(PrefsPath).GetString("LOCALE"));
        // The label only tells the cases apart in the test output; this line makes use of the
        // parameter.
        Assert.True(why.Length > 0);
    }

    // Files that read as JSON but hold an entry this build cannot use, or come from a newer format version: every
    // readable entry is kept (the language, the remembered user, the other options), the file is not moved aside.
    // (why, file, the readable keys with their values, whether this build may write over the file)
    [Theory]
    [InlineData("int as text", "{\"version\":1,\"entries\":{\"a\":{\"type\":\"int\",\"value\":\"1\"},\"LOCALE\":{\"type\":\"string\",\"value\":\"EN\"}}}", "LOCALE=EN", true)]
    [InlineData("int too big", "{\"version\":1,\"entries\":{\"a\":{\"type\":\"int\",\"value\":4294967296},\"MUSICA\":{\"type\":\"float\",\"value\":0.25}}}", "MUSICA=0.25", true)]
    [InlineData("entry not an object", "{\"version\":1,\"entries\":{\"a\":[1],\"U\":{\"type\":\"string\",\"value\":\"ana\"}}}", "U=ana", true)]
    [InlineData("unknown type", "{\"version\":1,\"entries\":{\"a\":{\"type\":\"bool\",\"value\":true},\"U\":{\"type\":\"string\",\"value\":\"ana\"}}}", "U=ana", true)]
    [InlineData("future version", "{\"version\":9,\"entries\":{\"LOCALE\":{\"type\":\"string\",\"value\":\"EN\"},\"b\":{\"type\":\"color\",\"value\":\"#fff\"}},\"extra\":{}}", "LOCALE=EN", false)]
    public void AFileWithEntriesThisBuildCannotUseKeepsEveryEntryItCan(string why, string contents, string kept, bool writable)
    {
        File.WriteAllText(PrefsPath, contents);

        var s = new PreferencesStore(PrefsPath);

        // The expected entry is packed as key=value, which works as long as no value in the cases
        // contains an equals sign.
        var (key, value) = (kept.Split('=')[0], kept.Split('=')[1]);
        Assert.True(s.HasKey(key), why);
        // MUSICA is the one float among the cases. It is formatted with the invariant culture so
        // that 0.25 does not become 0,25 on some machines.
        Assert.Equal(value, key == "MUSICA" ? s.GetFloat(key).ToString(System.Globalization.CultureInfo.InvariantCulture) : s.GetString(key));
        Assert.False(s.HasKey("a"));
        Assert.Empty(Directory.GetFiles(dir.Path, "prefs.json.corrupt-*"));
        // Only the case with version 9 sets the flag, and the flag goes together with Save
        // refusing to write.
        Assert.Equal(!writable, s.FromNewerVersion);

        s.SetString("NOMBRE", "Nadia");
        // For a file of a newer version Save returns false, although the new value was accepted in
        // memory.
        Assert.Equal(writable, s.Save());
        var again = new PreferencesStore(PrefsPath);
        if (!writable)
        {
            // Left exactly as the newer version wrote it.
            Assert.Equal(contents, File.ReadAllText(PrefsPath));
            return;
        }
        Assert.Equal("Nadia", again.GetString("NOMBRE"));
        Assert.True(again.HasKey(key));
        // An entry of an unknown type goes back to the file unchanged; a malformed one is dropped.
        if (why == "unknown type") Assert.Contains("\"bool\"", File.ReadAllText(PrefsPath));
    }

    /// <summary>
    /// Cuts the file at each length from 0 to Length - 2, the last of which loses the closing brace
    /// as well as the line break. A cut that was read in part would give a Count above 0, since the
    /// whole file holds ten entries.
    /// </summary>
    [Fact]
    public void EveryTruncationOfASavedFileIsCaught()
    {
        Filled(PrefsPath).Save();
        byte[] whole = File.ReadAllBytes(PrefsPath);
        // The last byte is the closing line break; without it the file is still whole.
        for (int cut = 0; cut < whole.Length - 1; cut++)
        {
            // Clears what the previous round left, so that exactly one file kept aside belongs to
            // this cut.
            foreach (var f in Directory.GetFiles(dir.Path)) File.Delete(f);
            File.WriteAllBytes(PrefsPath, whole[..cut]);
            var s = new PreferencesStore(PrefsPath);
            Assert.True(s.Count == 0, $"a file cut at {cut} of {whole.Length} bytes was taken as whole");
            Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.corrupt-*"));
        }
    }

    [Fact]
    public void ASecondDamagedFileDoesNotOverwriteTheFirstOneKeptAside()
    {
        File.WriteAllText(PrefsPath, "{broken");
        // Opening the store is enough to move the damaged file aside, so the instance is not
        // needed.
        _ = new PreferencesStore(PrefsPath);
        File.WriteAllText(PrefsPath, "{broken again");
        _ = new PreferencesStore(PrefsPath);
        // Sorted by content, because the order in which the folder lists its files is not to be
        // relied on.
        var kept = Directory.GetFiles(dir.Path, "prefs.json.corrupt-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(new[] { "{broken", "{broken again" }, kept);
    }

    [Fact]
    public void SavingLeavesOnlyTheFinishedFile()
    {
        var s = Filled(PrefsPath);
        s.Save();
        // The change makes the second save a real write over an existing file; afterwards neither
        // a temporary file nor an older copy may remain.
        s.SetInt("again", 2);
        s.Save();
        Assert.Equal(new[] { PrefsPath }, Directory.GetFiles(dir.Path));
        using var doc = JsonDocument.Parse(File.ReadAllBytes(PrefsPath));
        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
    }

    [Fact]
    public void TheRemainsOfAnInterruptedSaveAreIgnoredAndRemoved()
    {
        var s = new PreferencesStore(PrefsPath);
        s.SetString("LOCALE", "EN");
        s.Save();
        // A crash after the temporary file was begun but before the rename.
        File.WriteAllText(PrefsPath + ".tmp", "{\"version\":1,\"entr");

        // The constructor reads the finished file and deletes the leftover .tmp, without treating
        // it as a damaged file to keep aside.
        var back = new PreferencesStore(PrefsPath);
        Assert.Equal("EN", back.GetString("LOCALE"));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*"));
    }

    [Fact]
    public async Task AReaderNeverSeesAHalfWrittenFile()
    {
        var s = new PreferencesStore(PrefsPath);
        // A value of 200,000 characters makes each write long enough for the reader to catch it
        // half done if the file were written in place.
        s.SetString("pad", new string('x', 200_000));
        s.Save();
        // Only the reader task changes these counters, and they are read after it has been
        // awaited, so they need no lock.
        int bad = 0, reads = 0;
        using var stop = new CancellationTokenSource();
        var reader = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                // Text that does not parse means a half-written file was seen and counts as bad.
                // An IOException only means the file could not be opened or read at that moment,
                // so the loop tries again.
                try
                {
                    using var doc = JsonDocument.Parse(File.ReadAllBytes(PrefsPath));
                    reads++;
                }
                catch (JsonException) { bad++; }
                catch (IOException) { }
            }
        });
        for (int i = 0; i < 300; i++)
        {
            // The value differs on each round, because a save that would change nothing does not
            // write.
            s.SetInt("n", i);
            s.Save();
        }
        stop.Cancel();
        await reader;
        // Without this check the test would also pass if the reader had never managed to read the
        // file.
        Assert.True(reads > 0);
        Assert.Equal(0, bad);
    }

    [Fact]
    public void AFailedSaveKeepsTheOldFileAndTheChangesInMemory()
    {
        var s = new PreferencesStore(PrefsPath);
        s.SetString("LOCALE", "ES");
        s.Save();
        byte[] before = File.ReadAllBytes(PrefsPath);
        // Something in the way of the temporary file makes the write fail.
        Directory.CreateDirectory(PrefsPath + ".tmp");
        // With a file inside, the folder cannot be removed by a plain delete, so the path of the
        // temporary file stays blocked.
        File.WriteAllText(Path.Combine(PrefsPath + ".tmp", "blocker"), "x");

        s.SetString("LOCALE", "EN");
        Assert.False(s.Save());

        // The store stays dirty after the failure, so the change still counts as unsaved.
        Assert.True(s.IsDirty);
        Assert.Equal("EN", s.GetString("LOCALE"));
        Assert.Equal(before, File.ReadAllBytes(PrefsPath));
        Assert.Contains(Log.Recent, l => l.StartsWith("ERROR") && l.Contains(PrefsPath));
    }

    [Fact]
    public void TheFacadeWorksOnTheStoreTheHostGaveIt()
    {
        // The current store is static, so it is put back in the finally block even when an
        // assertion fails; otherwise later code would use a store whose folder is gone.
        var previous = Prefs.Current;
        try
        {
            var s = new PreferencesStore(PrefsPath);
            Prefs.Use(s);
            Prefs.SetInt("TempId", 17);
            Prefs.SetFloat("DIALOGO", 0.5f);
            Prefs.SetString("U", "ana");
            Assert.True(Prefs.HasKey("U"));
            Prefs.DeleteKey("U");
            // Flush on the facade has to reach the store given to Use: the file read next holds
            // the two values left, without the key deleted before the flush.
            Assert.True(Prefs.Flush());

            var back = new PreferencesStore(PrefsPath);
            Assert.Equal(17, back.GetInt("TempId"));
            Assert.Equal(0.5f, back.GetFloat("DIALOGO"));
            Assert.False(back.HasKey("U"));
            Assert.Equal(17, Prefs.GetInt("TempId", -1));
        }
        finally
        {
            Prefs.Use(previous);
        }
    }

    // A save that would write what the file already holds leaves it alone (the start writes the options twice
    // before the title, each write waiting for the disk); any difference, or a file gone, is written.
    // (what happens between the first save and the second, whether the second writes)
    [Theory]
    [InlineData("nothing", false)]
    [InlineData("the same value set again", false)]
    [InlineData("a value changed", true)]
    [InlineData("a key deleted", true)]
    [InlineData("the file removed", true)]
    [InlineData("the file cut short", true)]
    [InlineData("reopened from the file", false)]
    public void A_save_writes_only_when_the_file_would_change(string between, bool writes)
    {
        var s = Filled(PrefsPath);
        Assert.True(s.Save());
        var old = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // The case "nothing" has no branch on purpose of the comparison: the second save then
        // follows the first with no change at all.
        switch (between)
        {
            case "the same value set again": s.SetFloat("MUSICA", 0.1f); break;
            case "a value changed": s.SetFloat("MUSICA", 0.2f); break;
            case "a key deleted": s.DeleteKey("vacio"); break;
            case "the file removed": File.Delete(PrefsPath); break;
            // The store in memory is unchanged here and only the file differs, so Save must look
            // at the file itself and not just at what it wrote last.
            case "the file cut short": File.WriteAllBytes(PrefsPath, File.ReadAllBytes(PrefsPath)[..10]); break;
            case "reopened from the file": s = new PreferencesStore(PrefsPath); break;
        }
        // Stamped after the change and before the second save, so a different time afterwards
        // means that Save wrote. A removed file gets no stamp and has a current time once it is
        // created again.
        if (File.Exists(PrefsPath)) File.SetLastWriteTimeUtc(PrefsPath, old);

        Assert.True(s.Save());

        Assert.Equal(writes, File.GetLastWriteTimeUtc(PrefsPath) != old);
        // A save that skips the write still succeeds and leaves the store clean.
        Assert.False(s.IsDirty);
        var back = new PreferencesStore(PrefsPath);
        Assert.Equal(s.Keys, back.Keys);
        Assert.Equal(s.GetFloat("MUSICA"), back.GetFloat("MUSICA"));
    }

    [Fact]
    public void A_file_written_by_hand_is_written_in_the_stores_own_form_on_the_first_save()
    {
        // The same data a store could hold, but on one line. Save compares the text and not the
        // values, so the different layout alone leads to a write.
        File.WriteAllText(PrefsPath, "{\"version\":1,\"entries\":{\"LOCALE\":{\"type\":\"string\",\"value\":\"ES\"}}}");
        var s = new PreferencesStore(PrefsPath);
        var old = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(PrefsPath, old);

        Assert.True(s.Save());

        Assert.NotEqual(old, File.GetLastWriteTimeUtc(PrefsPath));
        // A line break and two spaces before the key are the mark of the indented form that the
        // store writes.
        Assert.Contains("\n  \"entries\"", File.ReadAllText(PrefsPath));
    }
}
