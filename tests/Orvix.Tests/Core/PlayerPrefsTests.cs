/*
 * Exercises saving and loading of player preferences against a real file under the temporary
 * persistent folder. Values are set in memory, Save writes them to a ".tmp" file that then
 * replaces playerprefs.json, and Reload builds a new engine that has to read them back. The
 * failure tests break one step of that path and check what remains on disk, in memory and in the
 * log.
 */
namespace Orvix.Tests.Core;

public sealed class PlayerPrefsTests : EngineTestBase
{
    private string PrefsFile => Path.Combine(Application.persistentDataPath, "playerprefs.json");

    /// <summary>
    /// The path is read from the running engine before Reset replaces it, so the new engine opens
    /// the same file with no values in memory.
    /// </summary>
    private void Reload() => Engine.Reset(new EngineOptions { Clock = Clock, PersistentDataPath = Application.persistentDataPath });

    [Fact]
    public void Values_survive_a_save_and_a_new_engine_with_their_types()
    {
        PlayerPrefs.SetInt("count", 7);
        PlayerPrefs.SetFloat("volume", 0.25f);
        PlayerPrefs.SetString("_KEY_FIRST_LANGUAGE_", "zh_CN");
        PlayerPrefs.Save();
        Reload();
        Assert.Equal(7, PlayerPrefs.GetInt("count"));
        Assert.Equal(0.25f, PlayerPrefs.GetFloat("volume"));
        Assert.Equal("zh_CN", PlayerPrefs.GetString("_KEY_FIRST_LANGUAGE_"));
        // The key exists but holds a float. Asking for an int gives the default, not a converted
        // value.
        Assert.Equal(5, PlayerPrefs.GetInt("volume", 5));
        Assert.Equal("none", PlayerPrefs.GetString("missing", "none"));
        Assert.True(PlayerPrefs.HasKey("count"));
        PlayerPrefs.DeleteKey("count");
        Assert.False(PlayerPrefs.HasKey("count"));
    }

    [Fact]
    public void The_file_is_written_as_the_json_document_writer_writes_it_and_a_save_makes_no_garbage()
    {
        PlayerPrefs.SetString("名字", "王\"小\"美\n");
        PlayerPrefs.SetFloat("volume", 0.1f);
        PlayerPrefs.SetInt("b", -3);
        PlayerPrefs.SetString("a", "<b>&'</b>");
        PlayerPrefs.Save();
        // JsonObject keeps insertion order, so the entries are listed here in the order the file
        // must have: sorted by key, although they were set in another order.
        var expected = new System.Text.Json.Nodes.JsonObject
        {
            ["a"] = new System.Text.Json.Nodes.JsonObject { ["type"] = "string", ["value"] = "<b>&'</b>" },
            ["b"] = new System.Text.Json.Nodes.JsonObject { ["type"] = "int", ["value"] = -3 },
            ["volume"] = new System.Text.Json.Nodes.JsonObject { ["type"] = "float", ["value"] = 0.1f },
            ["名字"] = new System.Text.Json.Nodes.JsonObject { ["type"] = "string", ["value"] = "王\"小\"美\n" },
        };
        Assert.Equal(expected.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }), File.ReadAllText(PrefsFile));

        // A game saves its wallet after every hand: once warm, a save is the file's own cost, not a new document.
        for (var i = 0; i < 30; i++)
        {
            PlayerPrefs.SetString("key" + i, "value " + i);
        }

        PlayerPrefs.SetInt("wallet", -1);
        // Warms up the save with all entries present, so that the loop measures only repeated
        // saves.
        PlayerPrefs.Save();
        long most = 0;
        for (var i = 0; i < 5; i++)
        {
            // A new value in each round gives the save something to write, and it is set before
            // the counter is read so that only Save is measured.
            PlayerPrefs.SetInt("wallet", i);
            var before = GC.GetAllocatedBytesForCurrentThread();
            PlayerPrefs.Save();
            // Keeps the worst of the five rounds, so a single allocating save is enough to fail
            // the check.
            most = Math.Max(most, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        // The file's stream alone was a few hundred bytes a save; off Linux a save still makes one.
        Assert.True(OperatingSystem.IsLinux() ? most == 0 : most < 1024, $"a save of 34 entries allocated {most} bytes");
        Reload();
        Assert.Equal(4, PlayerPrefs.GetInt("wallet"));
        Assert.Equal("value 29", PlayerPrefs.GetString("key29"));
    }

    [Fact]
    public void A_crash_between_write_and_rename_keeps_the_previous_file()
    {
        PlayerPrefs.SetString("k", "old");
        PlayerPrefs.Save();
        var before = File.ReadAllBytes(PrefsFile);

        PlayerPrefs.SetString("k", "new");
        // The hook runs when the temporary file is complete but has not yet replaced the real one.
        // Save does not let the exception out, so the test can inspect both files.
        Engine.Prefs.BeforeReplace = _ => throw new IOException("power cut");
        PlayerPrefs.Save();
        Assert.Equal(before, File.ReadAllBytes(PrefsFile));
        Assert.True(File.Exists(PrefsFile + ".tmp"));

        Reload();
        Assert.Equal("old", PlayerPrefs.GetString("k"));
        PlayerPrefs.SetString("k", "newer");
        PlayerPrefs.Save();
        Reload();
        Assert.Equal("newer", PlayerPrefs.GetString("k"));
        // The leftover temporary file does not block a later save, which uses the same name and
        // moves it into place.
        Assert.False(File.Exists(PrefsFile + ".tmp"));
    }

    [Fact]
    public void A_save_that_cannot_write_its_file_says_why_and_keeps_the_previous_file_and_the_values()
    {
        PlayerPrefs.SetString("k", "old");
        PlayerPrefs.Save();
        var before = File.ReadAllBytes(PrefsFile);

        // A folder where the temporary file goes: the write fails as a full or broken disk would.
        Directory.CreateDirectory(PrefsFile + ".tmp");
        PlayerPrefs.SetString("k", "new");
        PlayerPrefs.Save();
        Assert.Contains(Errors, e => e.StartsWith("Saving player preferences failed: ", StringComparison.Ordinal) && e.Contains(PrefsFile + ".tmp", StringComparison.Ordinal));
        Assert.Equal(before, File.ReadAllBytes(PrefsFile));
        // A failed save does not roll back memory: the new value can still be read although the
        // file holds the old one.
        Assert.Equal("new", PlayerPrefs.GetString("k"));

        // Once the way is clear the next save writes what the failed one could not.
        Directory.Delete(PrefsFile + ".tmp");
        // Nothing was set since the failure, so this works only if a failed save leaves its
        // changes marked as unsaved.
        PlayerPrefs.Save();
        Reload();
        Assert.Equal("new", PlayerPrefs.GetString("k"));
    }

    [Fact]
    public void A_corrupt_file_starts_empty_is_kept_aside_and_is_logged()
    {
        Directory.CreateDirectory(Application.persistentDataPath);
        File.WriteAllText(PrefsFile, "{\"k\": {\"type\": \"int\", \"val");
        // First use of the preferences in this test. The file was written after the engine was
        // created, so it is read here and not at engine start.
        Assert.False(PlayerPrefs.HasKey("k"));
        Assert.True(File.Exists(PrefsFile + ".corrupt"));
        Assert.Contains(Errors, e => e.Contains("unreadable", StringComparison.Ordinal));
    }

    [Fact]
    public void Pausing_the_application_saves()
    {
        PlayerPrefs.SetInt("x", 1);
        // There is no call to Save: the pause notification must have written the file by the time
        // it returns.
        Application.NotifyPause(true);
        Assert.Contains("\"x\"", File.ReadAllText(PrefsFile), StringComparison.Ordinal);
    }
}
