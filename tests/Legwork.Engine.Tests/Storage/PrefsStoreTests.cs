/*
 * Checks preference storage against real files: a test sets values, flushes, then opens a second
 * store on the same path, so its assertions see what reached the disk and not what the first store
 * holds in memory. Damage is simulated by writing the main file, its .bak or its .tmp directly
 * before an open. Where errors matter, a log capture is started before the open being judged,
 * since that is when unusable files are reported. The GameEngine tests never call Flush
 * themselves; they check when the engine commits for its caller.
 */
using Legwork.Engine.Storage;

namespace Legwork.Engine.Tests.Storage;

public class PrefsStoreTests
{
    /// <summary>
    /// The directory is new on each call, so backups, temporary files and set-aside copies of one
    /// test cannot show up in another. The file itself is not created: opening this path starts
    /// from a missing file.
    /// </summary>
    private static string TempFile() => Path.Combine(Directory.CreateTempSubdirectory("legwork-prefs-").FullName, "prefs.json");

    /// <summary>
    /// The first item doubles as the key. The rows sit at the edges of the format: JSON has no
    /// number literal for NaN or infinity, and the last string needs escapes for quotes, backslash
    /// and newline plus a character outside the 16-bit range.
    /// </summary>
    public static TheoryData<string, PrefsValue> Values => new()
    {
        { "int", PrefsValue.Of(42) },
        { "negative int", PrefsValue.Of(int.MinValue) },
        { "float", PrefsValue.Of(0.1f) },
        { "tiny float", PrefsValue.Of(float.Epsilon) },
        { "NaN", PrefsValue.Of(float.NaN) },
        { "infinity", PrefsValue.Of(float.NegativeInfinity) },
        { "empty string", PrefsValue.Of("") },
        { "awkward string", PrefsValue.Of("2#3#1+0 \"quoted\" \\ é 🦶 \n") },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_kind_of_value_survives_a_reopen_exactly(string key, PrefsValue value)
    {
        var path = TempFile();
        var store = PrefsStore.Open(path);
        switch (value.Kind)
        {
            case PrefsKind.Int: store.SetInt(key, value.Int); break;
            case PrefsKind.Float: store.SetFloat(key, value.Float); break;
            default: store.SetString(key, value.String!); break;
        }
        store.Flush();

        // Captured only from here, so the assertion below judges the reopen and not the save.
        using var log = Log.Capture();
        var reopened = PrefsStore.Open(path);
        Assert.Empty(log.Errors);
        Assert.True(reopened.TryGet(key, out var read));
        // The NaN row needs an equality under which NaN equals itself, as float.Equals has it and
        // the == operator does not.
        Assert.Equal(value, read);
    }

    [Fact]
    public void Reads_of_absent_keys_or_other_kinds_give_the_default()
    {
        var store = new PrefsStore();
        store.SetInt("level", 3);
        store.SetString("name", "x");

        Assert.Equal(7, store.GetInt("missing", 7));
        Assert.Null(store.GetString("missing"));
        Assert.Equal("d", store.GetString("missing", "d"));
        // An int is not converted: level holds 3, yet reading it as a float gives the caller's 1.5
        // and not 3.0.
        Assert.Equal(1.5f, store.GetFloat("level", 1.5f));
        Assert.Equal(-1, store.GetInt("name", -1));
        Assert.True(store.HasKey("level"));

        store.SetFloat("level", 2f); // a key holds one value of one kind
        Assert.Equal(0, store.GetInt("level"));
        Assert.Equal(2f, store.GetFloat("level"));
    }

    [Fact]
    public void Delete_one_and_delete_all_are_persisted()
    {
        var path = TempFile();
        var store = PrefsStore.Open(path);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.SetInt("c", 3);
        store.Flush();
        store.DeleteKey("b");
        store.Flush();
        // Sorted first, so the test does not depend on the order in which the store lists its
        // keys.
        Assert.Equal(["a", "c"], PrefsStore.Open(path).Keys.Order());

        store.DeleteAll();
        store.Flush();
        Assert.Equal(0, PrefsStore.Open(path).Count);
    }

    [Fact]
    public void Writes_reach_the_file_at_the_end_of_the_frame_that_made_them()
    {
        var path = TempFile();
        using var engine = new GameEngine { FailFast = true };
        engine.Prefs = PrefsStore.Open(path);
        var writer = engine.CreateObject("Writer").AddComponent<WriteOnFrame>();
        writer.frame = 3;

        // The component writes when the frame count is 3, so two ticks leave the store untouched
        // and no file may appear yet. The third tick both makes the write and commits it.
        for (var i = 0; i < 2; i++) engine.Tick(1f / 60f);
        Assert.False(File.Exists(path)); // nothing written, nothing to commit
        engine.Tick(1f / 60f);

        Assert.False(engine.Prefs.IsDirty);
        Assert.Equal(3, PrefsStore.Open(path).GetInt("frame"));
    }

    [Fact]
    public void Writes_made_outside_a_frame_are_committed_when_the_engine_closes()
    {
        var path = TempFile();
        // The block's end disposes the engine, and that is the only thing here that can commit: no
        // frame runs and nothing flushes. The check must therefore stay outside the block.
        using (var engine = new GameEngine())
        {
            engine.Prefs = PrefsStore.Open(path);
            engine.Prefs.SetString("late", "yes");
        }
        Assert.Equal("yes", PrefsStore.Open(path).GetString("late"));
    }

    [Fact]
    public void The_backup_holds_the_previous_commit()
    {
        var path = TempFile();
        var store = PrefsStore.Open(path);
        store.SetInt("n", 1);
        store.Flush();
        Assert.False(File.Exists(store.BackupPath)); // no earlier good copy yet
        store.SetInt("n", 2);
        store.Flush();
        store.SetInt("n", 3);
        store.Flush();

        Assert.Equal(3, PrefsStore.Open(path).GetInt("n"));
        // The three commits leave 1, then 2, then 3 in the main file, and the backup trails by
        // one: none, 1, 2. It is decoded directly, so no store opening can alter what is being
        // checked.
        Assert.Equal(2, PrefsFileFormat.Read(File.ReadAllBytes(store.BackupPath))["n"].Int);
    }

    [Fact]
    public void A_reopened_store_backs_up_the_file_it_opened_on_its_first_save()
    {
        var path = TempFile();
        var first = PrefsStore.Open(path);
        first.SetInt("n", 1);
        first.Flush();

        var reopened = PrefsStore.Open(path);
        reopened.SetInt("n", 2);
        reopened.Flush();

        Assert.Equal(2, PrefsStore.Open(path).GetInt("n"));
        // The second store never wrote 1 itself; the backup has to come from the file it loaded.
        Assert.Equal(1, PrefsFileFormat.Read(File.ReadAllBytes(reopened.BackupPath))["n"].Int);
    }

    [Fact]
    public void Commits_that_shrink_and_grow_the_file_leave_exact_files_and_backups()
    {
        // The store writes through reused buffers; a longer earlier commit must leave no tail behind.
        var path = TempFile();
        var store = PrefsStore.Open(path);
        // Lengths 3000, 5, 5000 and 0 make the file shrink, grow and shrink again.
        string[] texts = [new string('x', 3000), "short", new string('y', 5000), ""];
        byte[]? previous = null;
        foreach (var text in texts)
        {
            store.SetString("text", text);
            store.Flush();
            var written = File.ReadAllBytes(path);
            Assert.Equal(text, PrefsFileFormat.Read(written)["text"].String);
            // Compared byte for byte: after "short" is saved, the backup must equal the whole file
            // that held 3000 x's. The first pass has no earlier commit to compare.
            if (previous != null) Assert.Equal(previous, File.ReadAllBytes(store.BackupPath));
            previous = written;
        }
        Assert.Equal("", PrefsStore.Open(path).GetString("text"));
    }

    [Fact]
    public void A_missing_file_is_an_empty_store_without_errors()
    {
        using var log = Log.Capture();
        var store = PrefsStore.Open(TempFile());
        Assert.Equal(0, store.Count);
        Assert.Empty(log.Errors);
        Assert.Null(store.SetAsidePath);
    }

    [Fact]
    public void A_cut_short_commit_leaves_the_last_good_file_in_force()
    {
        var path = TempFile();
        var store = PrefsStore.Open(path);
        store.SetInt("n", 1);
        store.Flush();
        File.WriteAllText(path + ".tmp", "{\"n\": {\"int\": 99"); // a commit killed before its rename

        using var log = Log.Capture();
        var reopened = PrefsStore.Open(path);
        // The main file is intact, so its 1 wins over the 99 in the torn temporary file. The
        // leftover is deleted on opening and is not worth an error.
        Assert.Equal(1, reopened.GetInt("n"));
        Assert.Empty(log.Errors);
        Assert.False(File.Exists(path + ".tmp"));
    }

    /// <summary>
    /// Each row pairs a file's text with a fragment the error must contain. They run from broken
    /// syntax, through a wrong shape or value (99999999999 exceeds the int maximum of 2147483647),
    /// to keys with two kinds, none, or a repeat.
    /// </summary>
    public static TheoryData<string, string> UnreadableFiles => new()
    {
        { "", "not valid JSON" },
        { "\0\0\0\0", "not valid JSON" },
        { "{\"GameLevel\": {\"int\": 3}", "not valid JSON" },
        { "[1, 2]", "not an object" },
        { "{\"GameLevel\": 3}", "key 'GameLevel'" },
        { "{\"GameLevel\": {\"int\": 1.5}}", "not a 32-bit integer" },
        { "{\"GameLevel\": {\"int\": 99999999999}}", "not a 32-bit integer" },
        { "{\"MTII\": {\"float\": \"fast\"}}", "not a number" },
        { "{\"Prog\": {\"string\": 12}}", "not a string" },
        { "{\"GameLevel\": {\"long\": 3}}", "unknown kind 'long'" },
        { "{\"GameLevel\": {\"int\": 3, \"string\": \"3\"}}", "more than one kind" },
        { "{\"GameLevel\": {}}", "holds no value" },
        { "{\"GameLevel\": {\"int\": 1}, \"GameLevel\": {\"int\": 2}}", "appears twice" },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_is_set_aside_and_reported(string text, string reason)
    {
        var path = TempFile();
        File.WriteAllText(path, text);

        using var log = Log.Capture();
        var store = PrefsStore.Open(path);

        // There is no backup in this test, so nothing can be restored and the store starts empty.
        Assert.Equal(0, store.Count);
        Assert.NotNull(store.SetAsidePath);
        Assert.Equal(text, File.ReadAllText(store.SetAsidePath!)); // kept, not deleted
        Assert.False(File.Exists(path));
        var error = Assert.Single(log.Errors, e => e.Contains("set aside"));
        Assert.Contains(path, error);
        Assert.Contains(reason, error);

        store.SetInt("GameLevel", 1); // the store works on
        store.Flush();
        Assert.Equal(1, PrefsStore.Open(path).GetInt("GameLevel"));
    }

    [Fact]
    public void An_unreadable_file_is_replaced_by_a_good_backup_which_is_put_back_in_place()
    {
        var path = TempFile();
        var store = PrefsStore.Open(path);
        store.SetInt("GameLevel", 4);
        store.Flush();
        store.SetInt("GameLevel", 5);
        store.Flush();
        File.WriteAllText(path, "{ torn");

        using var log = Log.Capture();
        var restored = PrefsStore.Open(path);
        Assert.True(restored.RestoredFromBackup);
        // The backup is one commit behind, so the player gets 4 back and not the 5 that was torn.
        Assert.Equal(4, restored.GetInt("GameLevel"));
        Assert.Contains(log.Errors, e => e.Contains("set aside"));

        using var second = Log.Capture();
        // Reading 4 without errors shows the backup was written back to the main path, not just
        // loaded into memory.
        Assert.Equal(4, PrefsStore.Open(path).GetInt("GameLevel")); // the next start finds a good file again
        Assert.Empty(second.Errors);
    }

    [Fact]
    public void A_bad_backup_is_set_aside_too_and_the_store_starts_empty()
    {
        var path = TempFile();
        File.WriteAllText(path, "nope");
        File.WriteAllText(path + ".bak", "nope either");

        using var log = Log.Capture();
        var store = PrefsStore.Open(path);
        Assert.Equal(0, store.Count);
        Assert.False(store.RestoredFromBackup);
        // One set-aside copy for the main file and one for the backup.
        Assert.Equal(2, Directory.GetFiles(Path.GetDirectoryName(path)!, "*.corrupt-*").Length);
        Assert.Contains(log.Errors, e => e.Contains("backup") && e.Contains("unusable too"));
    }

    [Fact]
    public void Two_unreadable_files_in_a_row_are_both_kept()
    {
        var path = TempFile();
        File.WriteAllText(path, "first");
        var one = PrefsStore.Open(path).SetAsidePath;
        File.WriteAllText(path, "second");
        // The first open moved its file away, so this one meets a new bad file and must pick a
        // different name, or the earlier copy would be overwritten.
        var two = PrefsStore.Open(path).SetAsidePath;

        Assert.NotEqual(one, two);
        Assert.Equal("first", File.ReadAllText(one!));
        Assert.Equal("second", File.ReadAllText(two!));
    }

    private sealed class WriteOnFrame : Component
    {
        /// <summary>
        /// Set after the component is added but before the first tick.
        /// </summary>
        public int frame;

        protected override void OnUpdate()
        {
            if (Time.FrameCount == frame) Engine.Prefs.SetInt("frame", frame);
        }
    }
}
