/*
 * Exercises PreferenceStore against real files in a temporary folder of its own for each test
 * case. xUnit builds a new instance of the class per case, so _dir and _log start fresh, and
 * Dispose removes the folder afterwards. Most tests set values on one store, call Flush and then
 * open a second store on the same path, so the values they check have passed through the file and
 * not just through memory. Open hands over the shared log and a fixed clock, which lets tests
 * count warnings and predict the name of a set-aside file.
 */
using System.Text;
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// Only the name is made here. The folder must stay absent until a store writes, because two
    /// tests check who creates it and when.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "keepfall-prefs-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Collects the lines of all stores a test opens, so a count of one covers them together.
    /// </summary>
    readonly List<string> _log = new();
    /// <summary>
    /// The fixed clock: its digits come back as "20261223-072233" in the name of a set-aside
    /// corrupt file.
    /// </summary>
    static readonly DateTime When = new(2026, 12, 23, 7, 22, 33);

    string File1 => Path.Combine(_dir, "preferences.json");

    /// <summary>
    /// Loads the path anew on each call. Earlier stores stay alive beside the new one, so a test
    /// can still write through the first.
    /// </summary>
    PreferenceStore Open() => new(File1, _log.Add, () => When);

    public void Dispose()
    {
        // Tests that never write leave no folder, and Directory.Delete throws on a missing one.
        // The recursive flag is needed for the backup and lock files beside the main file.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void All_three_types_round_trip_through_the_file_and_the_folder_is_created()
    {
        var a = Open();
        a.SetInt("gems", -42);
        a.SetInt("max", int.MaxValue);
        a.SetFloat("volume", 0.1f);
        // The smallest positive float: a writer that cut digits would bring it back as 0. Like
        // 0.1f above, it is compared exactly after the reload.
        a.SetFloat("tiny", float.Epsilon);
        a.SetString("Username", "Ann");
        a.SetString("empty", "");
        a.Flush();

        var b = Open();
        Assert.Equal(-42, b.GetInt("gems"));
        Assert.Equal(int.MaxValue, b.GetInt("max"));
        Assert.Equal(0.1f, b.GetFloat("volume"));
        Assert.Equal(float.Epsilon, b.GetFloat("tiny"));
        Assert.Equal("Ann", b.GetString("Username"));
        // GetString gives "" for an absent key too, so only HasKey shows that the empty string was
        // really stored.
        Assert.True(b.HasKey("empty"));
        Assert.Equal(6, b.Count);
        Assert.Empty(_log);
    }

    [Theory]
    [InlineData("plain")]
    [InlineData("Ünïcödé — 城堡 🏰")]
    [InlineData("quote \" backslash \\ newline \n tab \t nul \0")]
    [InlineData("scene1:2")]
    [InlineData("")]
    [InlineData("  spaces  ")]
    [InlineData("{\"t\":\"i\",\"v\":1}")]
    public void Odd_keys_and_unicode_strings_survive_a_reload(string text)
    {
        var a = Open();
        a.SetString(text, text);
        // A second key that differs by one character must stay apart from the first. With the
        // empty text the two keys are "" and "#".
        a.SetInt(text + "#", 7);
        a.Flush();

        var b = Open();
        Assert.Equal(text, b.GetString(text));
        Assert.Equal(7, b.GetInt(text + "#"));
    }

    [Fact]
    public void Absent_keys_and_keys_of_another_type_read_as_the_default()
    {
        var s = new PreferenceStore();
        Assert.Equal(0, s.GetInt("x"));
        Assert.Equal(0f, s.GetFloat("x"));
        Assert.Equal("", s.GetString("x"));
        Assert.Equal(9, s.GetInt("x", 9));
        Assert.False(s.HasKey("x"));

        s.SetString("CurrentLevel", "5");
        s.SetInt("camera", 1);
        s.SetFloat("volume", 0.5f);
        // The stored "5" is not parsed into a number: a type mismatch counts as absent, so the
        // caller's default (0, or -1 below) comes back.
        Assert.Equal(0, s.GetInt("CurrentLevel"));
        Assert.Equal(-1, s.GetInt("CurrentLevel", -1));
        Assert.Equal(0f, s.GetFloat("camera"));
        Assert.Equal("", s.GetString("volume"));

        // Writing another type replaces the value.
        s.SetInt("CurrentLevel", 5);
        Assert.Equal(5, s.GetInt("CurrentLevel"));
        Assert.Equal("", s.GetString("CurrentLevel"));
    }

    [Fact]
    public void Many_sets_in_a_frame_cost_one_write_and_an_unchanged_frame_none()
    {
        var s = Open();
        // Ten keys are each written ten times. The last round stores 90 to 99, so k9 ends at 99,
        // which the repeated set further down relies on.
        for (int i = 0; i < 100; i++) s.SetInt("k" + (i % 10), i);
        s.SetFloat("volume", 1f);
        Assert.Equal(0, s.WriteCount);
        Assert.False(File.Exists(File1)); // nothing before the end of the frame

        s.Flush();
        Assert.Equal(1, s.WriteCount);
        s.Flush();
        s.SetFloat("volume", 1f); // the same value again is not a change
        s.SetInt("k9", 99);
        s.Flush();
        Assert.Equal(1, s.WriteCount);

        // Removing a key that isn't there is no change, so the next Flush has nothing to write;
        // removing k0 below raises the count to 2.
        s.DeleteKey("absent");
        s.Flush();
        Assert.Equal(1, s.WriteCount);
        s.DeleteKey("k0");
        s.Flush();
        Assert.Equal(2, s.WriteCount);
        Assert.False(Open().HasKey("k0"));
    }

    [Fact]
    public void The_previous_file_is_kept_as_the_backup_and_no_temporary_file_is_left()
    {
        var s = Open();
        s.SetInt("gems", 1);
        s.Flush();
        s.SetInt("gems", 2);
        s.Flush();

        Assert.Equal(2, Open().GetInt("gems"));
        // The second Flush turned the file holding 1 into the backup. Copying it over the main
        // file lets a normal load read it back.
        File.Copy(File1 + ".bak", File1, overwrite: true);
        Assert.Equal(1, Open().GetInt("gems"));
        // The lock file stays behind by design of this check. Names are sorted because GetFiles
        // promises no order.
        Assert.Equal(new[] { "preferences.json", "preferences.json.bak", "preferences.json.lock" },
                     Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Each text must make the whole file unusable: cut short, not JSON, wrong root, other or
    /// absent version, a value that doesn't fit its type tag, an unknown tag, or a lone surrogate.
    /// Skipping just the bad entry would not do, since gems would then read 0 and not the backup's
    /// 7.
    /// </summary>
    public static TheoryData<string> BadFiles => new()
    {
        "",
        "{\"version\":1,\"values\":{\"gems\":{\"t\":\"i\",\"v\":5}",   // torn
        "not json",
        "[1,2,3]",
        "{\"version\":2,\"values\":{}}",
        "{\"values\":{}}",
        "{\"version\":1,\"values\":{\"gems\":{\"t\":\"i\",\"v\":\"5\"}}}",
        "{\"version\":1,\"values\":{\"gems\":{\"t\":\"i\",\"v\":1.5}}}",
        "{\"version\":1,\"values\":{\"gems\":{\"t\":\"q\",\"v\":5}}}",
        "{\"version\":1,\"values\":{\"name\":{\"t\":\"s\",\"v\":\"\\ud800\"}}}",
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_main_file_falls_back_to_the_backup_and_the_next_write_keeps_that_backup(string bad)
    {
        // Two flushes are needed: the first leaves gems 7, the second moves that file to the
        // backup and writes 8. Reading 7 later therefore proves the backup was used.
        var s = Open();
        s.SetInt("gems", 7);
        s.Flush();
        s.SetInt("gems", 8);
        s.Flush();
        File.WriteAllText(File1, bad);

        var b = Open();
        Assert.Equal(7, b.GetInt("gems"));
        Assert.Single(_log);
        // With a usable backup the bad main file is not kept aside; that happens only when both
        // are unreadable.
        Assert.False(Directory.GetFiles(_dir, "*corrupt*").Any());

        b.SetInt("other", 1);
        b.Flush();
        // The good backup must not be replaced by the unreadable file.
        File.WriteAllText(File1, bad);
        Assert.Equal(7, Open().GetInt("gems"));
    }

    [Fact]
    public void With_both_files_unreadable_the_main_is_kept_aside_one_line_is_logged_and_the_store_is_empty()
    {
        // The store makes the folder only when it writes, so the test must create it before
        // planting files.
        Directory.CreateDirectory(_dir);
        File.WriteAllText(File1, "{ torn");
        File.WriteAllText(File1 + ".bak", "also bad");

        var s = Open();
        Assert.Equal(0, s.Count);
        string aside = File1 + ".corrupt-20261223-072233";
        Assert.Equal("{ torn", File.ReadAllText(aside));
        // The main file is moved and not copied, so its old path is free.
        Assert.False(File.Exists(File1));
        string line = Assert.Single(_log);
        Assert.Contains(aside, line);

        // The same clock again must not overwrite the first corrupt copy.
        File.WriteAllText(File1, "{ torn again");
        // Opening alone does the work, as loading happens in the constructor. The aside name is
        // taken by now, so the second copy gets the suffix "-2".
        Open();
        Assert.Equal("{ torn", File.ReadAllText(aside));
        Assert.True(File.Exists(aside + "-2"));

        // The first store, opened before both files were set aside, can still write a main file
        // that loads.
        s.SetInt("gems", 3);
        s.Flush();
        Assert.Equal(3, Open().GetInt("gems"));
    }

    [Fact]
    public void A_missing_file_is_an_empty_store_without_a_warning()
    {
        var s = Open();
        Assert.Equal(0, s.Count);
        Assert.Empty(_log);
        Assert.False(Directory.Exists(_dir)); // nothing is created until the first write
    }

    [Fact]
    public void DeleteAll_empties_the_store_and_the_file()
    {
        var s = Open();
        s.SetInt("SavedLevel1", 1);
        s.SetString("Username", "Ann");
        s.Flush();

        s.DeleteAll();
        // Memory is cleared at once, while the file follows at the next Flush.
        Assert.False(s.HasKey("SavedLevel1"));
        Assert.Equal("", s.GetString("Username"));
        s.Flush();
        Assert.Equal(0, Open().Count);
    }

    [Fact]
    public void A_write_failure_logs_once_keeps_the_values_and_succeeds_once_the_disk_recovers()
    {
        // A directory where the file should be makes every write fail, as a read-only disk would.
        var s = new PreferenceStore(File1, _log.Add, () => When);
        // Done after the store is built, so its load met a missing path and logged nothing. The
        // call also creates _dir itself, so the folder exists and only the file's own path is
        // blocked.
        Directory.CreateDirectory(File1);
        s.SetInt("gems", 5);
        s.Flush();
        s.Flush();
        s.SetInt("gems", 6);
        s.Flush();
        s.Save();

        // Three flushes and a Save have gone by without success, yet only one line is logged, so a
        // lasting fault does not flood the log each frame.
        Assert.Single(_log);
        Assert.Equal(6, s.GetInt("gems"));
        Assert.True(s.HasUnsavedChanges);
        Assert.DoesNotContain(Directory.GetFiles(_dir), f => f.Contains(".tmp-", StringComparison.Ordinal)); // no temporary file left behind

        // A non-recursive delete throws unless the directory is empty, so this also demands that
        // the store put nothing inside.
        Directory.Delete(File1);
        // No value is set again: the pending 6 was kept and Save alone gets it to disk.
        s.Save();
        Assert.False(s.HasUnsavedChanges);
        Assert.Equal(6, Open().GetInt("gems"));
    }

    [Fact]
    public void An_in_memory_store_keeps_values_and_never_touches_the_disk()
    {
        var s = new PreferenceStore();
        s.SetInt("gems", 5);
        s.Flush();
        s.Save();
        Assert.Null(s.FilePath);
        Assert.Equal(5, s.GetInt("gems"));
        // With no path there is nothing to write, and Flush and Save still leave no change
        // pending.
        Assert.False(s.HasUnsavedChanges);
    }

    [Fact]
    public void The_file_is_stable_typed_json()
    {
        var s = Open();
        // Set in the order b, a, c but expected as a, b, c: keys are written sorted, so the text
        // does not depend on the order of calls.
        s.SetString("b", "x");
        s.SetInt("a", 5);
        s.SetFloat("c", 0.5f);
        s.Flush();
        // Removing line breaks and spaces leaves the layout free while names, order and type tags
        // stay pinned. It works because no value here contains a space.
        string json = File.ReadAllText(File1, Encoding.UTF8).ReplaceLineEndings("").Replace(" ", "");
        Assert.Equal("{\"version\":1,\"values\":{\"a\":{\"t\":\"i\",\"v\":5},\"b\":{\"t\":\"s\",\"v\":\"x\"},\"c\":{\"t\":\"f\",\"v\":0.5}}}", json);
    }

    [Theory]
    [InlineData("/data", "/home/u", "/data/keepfall/preferences.json")]
    [InlineData("", "/home/u", "/home/u/.local/share/keepfall/preferences.json")]
    [InlineData(null, "/home/u", "/home/u/.local/share/keepfall/preferences.json")]
    [InlineData("relative/dir", "/home/u", "/home/u/.local/share/keepfall/preferences.json")]
    public void The_default_path_follows_the_data_home(string? xdg, string home, string expected)
    {
        // The expected paths hold for Linux only; elsewhere the cases pass without checking
        // anything.
        if (!OperatingSystem.IsLinux()) return;
        // The lookup is passed in, so the real environment of the process is neither read nor
        // changed. An empty, absent or relative XDG_DATA_HOME falls back to .local/share under
        // HOME, and "/fallback" is not reached as each case supplies HOME.
        string path = PreferenceStore.DefaultPath(name => name switch
        {
            "XDG_DATA_HOME" => xdg,
            "HOME" => home,
            _ => null,
        }, "/fallback");
        Assert.Equal(expected, path);
    }

    [Fact]
    public void The_folder_sync_works_on_linux()
    {
        // An existing folder gives true on Linux and false on other systems; a missing one gives
        // false without an exception.
        Assert.Equal(OperatingSystem.IsLinux(), PreferenceStore.SyncDirectory(Path.GetTempPath()));
        Assert.False(PreferenceStore.SyncDirectory(Path.Combine(_dir, "missing")));
    }
}
