using Legwork.Engine.Storage;

namespace Legwork.Engine.Tests.Storage;

/// <summary>
/// Preferences under faults: a folder or an unreadable file where prefs.json should be, a disk that fills
/// up at each step of a save, a restore cut short. In every case the player's last good progress stays on
/// disk, the fault is reported once, and no temporary file is left behind.
/// </summary>
public sealed class PrefsFaultTests : IDisposable
{
    private const string Key = "GameLevel";
    private readonly string dir = Directory.CreateTempSubdirectory("legwork-prefs-fault-").FullName;
    private readonly LogCapture log = Log.Capture();

    private string MainPath => Path.Combine(dir, "prefs.json");
    private string BackupPath => MainPath + ".bak";

    public void Dispose()
    {
        log.Dispose();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private static string File(int level) => $"{{\"{Key}\": {{\"int\": {level}}}}}";

    private static readonly IOException DiskFull = new("No space left on device");

    /// <summary>
    /// Case name; what prefs.json is (a level, "folder", "garbage" or null for missing); what the backup is;
    /// the fault (operation and path ending, see <see cref="FaultyFiles"/>); the level the store opens with;
    /// a fragment of the one error; whether a save after opening reaches the disk.
    /// </summary>
    public static TheoryData<string, string?, string?, string, int, string, bool> Cases => new()
    {
        { "main is a folder, good backup", "folder", "5", "", 5, "cannot be used (it is a folder, not a file); set aside", true },
        { "main is a folder that cannot be moved", "folder", "5", "aside prefs.json", 5, "could not be moved aside; playing with the backup", false },
        { "main cannot be read", "4", "5", "read prefs.json", 5, "cannot be used (Permission denied); set aside", true },
        { "main is not JSON", "garbage", "5", "", 5, "cannot be used (not valid JSON", true },
        { "main is missing, backup good (a restore cut short)", null, "5", "", 5, "is missing; restored from the backup", true },
        { "disk full writing the new file", "4", "3", "write prefs.json.tmp", 4, "No space left on device; the last saved copy is kept", false },
        { "disk full writing the backup", "4", "3", "write prefs.json.bak.tmp", 4, "No space left on device; the last saved copy is kept", false },
        { "rename over the main file fails", "4", "3", "replace prefs.json", 4, "No space left on device; the last saved copy is kept", false },
        { "disk full putting the backup back", "garbage", "5", "write prefs.json.tmp", 5, "set aside", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_fault_keeps_the_last_good_copy_on_disk_and_is_reported_once(
        string name, string? main, string? backup, string fault, int opensWith, string error, bool saveLands)
    {
        Put(MainPath, main);
        Put(BackupPath, backup);
        var files = new FaultyFiles(fault);

        var store = FilePrefsStore.Open(MainPath, files);
        Assert.True(opensWith == store.GetInt(Key, -1), name);

        var goodBefore = GoodCopies();
        for (var save = 1; save <= 3; save++)
        {
            store.SetInt(Key, opensWith + save);
            store.FlushNow();
        }

        Assert.Single(log.Errors, e => e.Contains(error));
        Assert.Equal(log.Errors.Distinct(), log.Errors); // three failed saves, one line
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        var goodAfter = GoodCopies();
        if (saveLands)
        {
            Assert.Equal(opensWith + 3, goodAfter.main);
            Assert.Equal(opensWith + 2, goodAfter.backup);
        }
        else
        {
            // Nothing new reached the disk: the main file is as it was, and the backup too, or it now
            // holds the same copy as the main file (the save failed after putting the previous copy there).
            Assert.Equal(goodBefore.main, goodAfter.main);
            Assert.True(goodAfter.backup == goodBefore.backup || goodAfter.backup == goodBefore.main, $"backup {goodAfter.backup}");
            Assert.True(goodAfter.backup != null || goodAfter.main != null, "the last good copy is gone");
        }
        // Nothing good was deleted: a file moved aside is kept under its new name.
        if (main is "folder" or "garbage" && files.Fault != "aside prefs.json")
            Assert.Single(Directory.GetFileSystemEntries(dir, "prefs.json.corrupt-*"));
    }

    [Fact]
    public void A_save_that_failed_lands_once_the_disk_has_room_again()
    {
        Put(MainPath, "4");
        var files = new FaultyFiles("write prefs.json.tmp");
        var store = FilePrefsStore.Open(MainPath, files);
        store.SetInt(Key, 5);
        store.Flush();
        Assert.True(store.IsDirty);

        files.Fault = "";
        Assert.True(store.FlushNow());
        Assert.Equal((5, 4), GoodCopies());
        Assert.Contains(log.Infos, i => i.Contains("saved to") && i.Contains("again"));
    }

    [Fact]
    public void Closing_on_a_full_disk_says_the_last_changes_are_lost_and_keeps_the_saved_copy()
    {
        Put(MainPath, "4");
        var files = new FaultyFiles("write prefs.json.tmp");
        using (var engine = new GameEngine())
        {
            engine.Prefs = FilePrefsStore.Open(MainPath, files);
            engine.Prefs.SetInt(Key, 5);
        }
        Assert.Contains(log.Errors, e => e.Contains("could not be saved before closing"));
        Assert.Equal((4, (int?)null), GoodCopies());
    }

    private void Put(string path, string? what)
    {
        switch (what)
        {
            case null: return;
            case "folder": Directory.CreateDirectory(Path.Combine(path, "inside")); return;
            case "garbage": System.IO.File.WriteAllText(path, "{ torn"); return;
            default: System.IO.File.WriteAllText(path, File(int.Parse(what))); return;
        }
    }

    /// <summary>The level in prefs.json and in its backup, null for a copy that is missing or unreadable.</summary>
    private (int? main, int? backup) GoodCopies() => (LevelIn(MainPath), LevelIn(BackupPath));

    private static int? LevelIn(string path)
    {
        try { return PrefsFileFormat.Read(System.IO.File.ReadAllBytes(path))[Key].Int; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or KeyNotFoundException) { return null; }
    }

    /// <summary>
    /// The disk, with one kind of operation failing on one path: "write prefs.json.tmp" makes writes of the
    /// file whose name ends so fail as a full disk would; "read", "replace" and "aside" likewise. Empty: no fault.
    /// </summary>
    private sealed class FaultyFiles(string fault) : PrefsFiles
    {
        public string Fault { get; set; } = fault;

        private void Check(string operation, string path)
        {
            if (Fault.Length == 0) return;
            var parts = Fault.Split(' ');
            if (parts[0] != operation || !path.EndsWith("/" + parts[1], StringComparison.Ordinal)) return;
            throw operation is "read" or "aside" ? new UnauthorizedAccessException("Permission denied") : DiskFull;
        }

        public override byte[] ReadAll(string path) { Check("read", path); return base.ReadAll(path); }
        public override void WriteDurably(string path, ReadOnlySpan<byte> bytes)
        {
            Check("write", path);
            base.WriteDurably(path, bytes);
        }
        public override void Replace(string from, string to) { Check("replace", to); base.Replace(from, to); }
        public override void MoveAside(string path, string to) { Check("aside", path); base.MoveAside(path, to); }
    }
}
