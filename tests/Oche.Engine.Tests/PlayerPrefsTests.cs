/*
 * Checks that preferences survive restarts, failed saves and damaged files. A restart is played by
 * disposing one host and starting another on the same directory, so what the second host reads can
 * only have come from disk. The tests also look at prefs.json and its neighbours directly, to see
 * when the table is written and what is left beside it. Setters change memory only; the table
 * changes on an explicit save or when the host is disposed.
 */
using Oche.Engine;

namespace Oche.Engine.Tests;

public sealed class PlayerPrefsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "oche-prefs-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Must match the name the store uses inside the data directory, since the tests read, damage
    /// and block that file by path.
    /// </summary>
    private string Table => Path.Combine(_dir, "prefs.json");

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Values_survive_a_restart_and_readers_choose_defaults()
    {
        using (Make.Host(dataDir: _dir))
        {
            PlayerPrefs.SetInt("SaveData.CoinKey", -12);
            PlayerPrefs.SetInt("Big", int.MaxValue);
            PlayerPrefs.SetFloat("SoundManager.VolumeKey", 0.1f);
            // JSON has no number for NaN, so this value fails if the table is written with plain
            // number formatting alone.
            PlayerPrefs.SetFloat("Odd", float.NaN);
            PlayerPrefs.SetString("SaveData.UserNameKey", "ダーツ \"太郎\"\n");
            PlayerPrefs.SetString("Empty", "");
            PlayerPrefs.SetString("Gone", "x");
            // Deleted before the save, so the key must be missing after the restart as well.
            PlayerPrefs.DeleteKey("Gone");
            PlayerPrefs.Save();
        }
        using (Make.Host(dataDir: _dir))
        {
            Assert.Equal(-12, PlayerPrefs.GetInt("SaveData.CoinKey"));
            Assert.Equal(int.MaxValue, PlayerPrefs.GetInt("Big"));
            Assert.Equal(0.1f, PlayerPrefs.GetFloat("SoundManager.VolumeKey"));
            Assert.True(float.IsNaN(PlayerPrefs.GetFloat("Odd")));
            Assert.Equal("ダーツ \"太郎\"\n", PlayerPrefs.GetString("SaveData.UserNameKey"));
            Assert.True(PlayerPrefs.HasKey("Empty"));
            // A stored empty string counts as a value: the reader gets it back and not the default
            // "unset".
            Assert.Equal("", PlayerPrefs.GetString("Empty", "unset"));
            Assert.False(PlayerPrefs.HasKey("Gone"));

            // Missing keys and keys of another kind give the reader's default.
            Assert.Equal(7, PlayerPrefs.GetInt("Missing", 7));
            Assert.Equal(2.5f, PlayerPrefs.GetFloat("Missing", 2.5f));
            Assert.Equal("d", PlayerPrefs.GetString("Missing", "d"));
            Assert.Equal(3, PlayerPrefs.GetInt("SaveData.UserNameKey", 3));
            Assert.Equal("d", PlayerPrefs.GetString("SaveData.CoinKey", "d"));
            Assert.Equal(0, PlayerPrefs.GetInt("Missing"));

            // No Save follows, so the third host below sees the deletion only if disposing this
            // one writes it out.
            PlayerPrefs.DeleteAll();
            Assert.False(PlayerPrefs.HasKey("SaveData.CoinKey"));
        }
        // Changes without an explicit save are flushed when the engine goes.
        using (Make.Host(dataDir: _dir))
            Assert.False(PlayerPrefs.HasKey("SaveData.CoinKey"));
    }

    [Fact]
    public void Save_replaces_the_table_through_a_temporary_file_that_never_remains()
    {
        using (var host = Make.Host(dataDir: _dir))
        {
            PlayerPrefs.SetInt("A", 1);
            PlayerPrefs.Save();
            Assert.True(File.Exists(Table));
            Assert.False(File.Exists(Table + ".tmp"));
            var first = File.ReadAllText(Table);

            PlayerPrefs.SetInt("A", 2);
            // A is already 2 in memory here, while the file still holds the text written for 1.
            Assert.Equal(first, File.ReadAllText(Table)); // nothing is written before the flush
            PlayerPrefs.Save();
            Assert.Contains("\"A\": 2", File.ReadAllText(Table));
            // The pattern would also match a temporary or moved-aside file, so a single hit means
            // that the table stands alone.
            Assert.Single(Directory.GetFiles(_dir, "prefs.json*"));
        }

        // A crash in the middle of a later save left half a temporary file: the committed table wins.
        File.WriteAllText(Table + ".tmp", "{\"int\":{\"A\":");
        using (Make.Host(dataDir: _dir))
        {
            // The leftover breaks off inside the "int" object; 2 comes from the last completed
            // save, and the leftover is gone by the time it has been read.
            Assert.Equal(2, PlayerPrefs.GetInt("A"));
            Assert.False(File.Exists(Table + ".tmp"));
        }
    }

    [Fact]
    public void Failed_save_is_reported_keeps_the_old_table_and_retries_later()
    {
        using var host = Make.Host(dataDir: _dir);
        PlayerPrefs.SetInt("A", 1);
        PlayerPrefs.Save();
        // The store is used directly because the test needs the result of Save and the
        // HasUnsavedChanges flag.
        var store = host.EngineHost.TryService<PlayerPrefsStore>()!;

        // A directory occupying the temporary file's path makes creating that file fail, without
        // depending on permissions or a full disk.
        Directory.CreateDirectory(Table + ".tmp"); // the temporary file cannot be made
        PlayerPrefs.SetInt("A", 2);
        Assert.False(store.Save());
        Assert.True(host.EngineHost.Log.Contains("PlayerPrefs not saved", LogLevel.Error));
        // The failure comes before the old table is touched, so the file still says 1 while memory
        // holds 2.
        Assert.Contains("\"A\": 1", File.ReadAllText(Table));
        Assert.True(store.HasUnsavedChanges);

        Directory.Delete(Table + ".tmp");
        // Nothing was set again since the failure: the 2 written now is the value kept in memory,
        // and only success clears the flag.
        Assert.True(store.Save());
        Assert.Contains("\"A\": 2", File.ReadAllText(Table));
        Assert.False(store.HasUnsavedChanges);
    }

    [Theory]
    [InlineData("{\"int\":{\"A\":")]                     // cut short
    [InlineData("")]                                      // empty
    [InlineData("[1,2,3]")]                               // not a table
    [InlineData("{\"int\":{\"A\":\"text\"}}")]            // wrong kind
    [InlineData("{\"int\":{\"A\":1.5}}")]
    [InlineData("{\"int\":{\"A\":1}} trailing")]
    [InlineData("\u0000\u0001binary")]
    public void Unreadable_table_is_moved_aside_logged_and_replaced_by_an_empty_one(string content)
    {
        // WriteAllText does not create directories, and the damaged table has to be in place
        // before the host starts.
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Table, content);
        using var host = Make.Host(dataDir: _dir);

        // In the case with trailing text, a reader that stopped after the first complete object
        // would find A here; the whole table has to be rejected.
        Assert.False(PlayerPrefs.HasKey("A"));
        var aside = Directory.GetFiles(_dir, "prefs.json.unreadable-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        // The bad file is moved, not copied, and no new table appears until something is saved.
        Assert.False(File.Exists(Table));
        Assert.True(host.EngineHost.Log.Contains("prefs.json", LogLevel.Error));

        PlayerPrefs.SetInt("B", 1);
        PlayerPrefs.Save();
        // Saving the new table must leave the moved-aside content as it was, so the player's old
        // data can still be examined.
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Contains("\"B\": 1", File.ReadAllText(Table));
    }
}
