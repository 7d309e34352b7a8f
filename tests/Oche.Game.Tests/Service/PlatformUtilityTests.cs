/*
 * Checks version comparison, string cutting, the Android level check and the text file helpers.
 * The first two are pure functions and need no host. The others start a TestHost, which supplies a
 * data folder, a log and a PlatformBridge whose delegates a test can replace. A delegate has to be
 * replaced before the value it feeds is first read, because a level that was read successfully is
 * kept.
 */
using Oche.Engine;
using Oche.Engine.Testing;
using Oche.Game.Service;
using Zel;

namespace Oche.Game.Tests.Service;

public class PlatformUtilityTests
{
    /// <summary>
    /// The result is 1, 0 or -1, with -2 when a part is not a number. "1.10" beats "1.9" because 10
    /// &gt; 9 as numbers, though text order would say otherwise. When the shared parts are equal
    /// the longer version is newer, even if the extra part is 0. An empty version ranks below a
    /// filled one.
    /// </summary>
    [Theory]
    [InlineData("1.10", "1.9", 1)]
    [InlineData("2", "10", -1)]
    [InlineData("1.2", "1.2.0", -1)]
    [InlineData("1.2.0", "1.2", 1)]
    [InlineData("1.2.3", "1.2.3", 0)]
    [InlineData("", "1.0", -1)]
    [InlineData("1.0", "", 1)]
    [InlineData("", "", 0)]
    [InlineData("1.a", "1.0", -2)]
    [InlineData("1.0", "x", -2)]
    public void CompareVersion_compares_parts_as_numbers(string target, string compare, int expected)
        => Assert.Equal(expected, ApplicationExtensions.CompareVersion(target, compare));

    /// <summary>
    /// Ten characters cut by 4 give 4 + 4 + 2. An exact multiple leaves no empty piece at the end,
    /// and empty text gives no pieces.
    /// </summary>
    [Theory]
    [InlineData("abcdefghij", 4, new[] { "abcd", "efgh", "ij" })]
    [InlineData("abcd", 4, new[] { "abcd" })]
    [InlineData("abc", 5, new[] { "abc" })]
    [InlineData("", 3, new string[0])]
    public void SubstringAtCount_cuts_fixed_pieces_and_keeps_the_rest(string text, int count, string[] pieces)
        => Assert.Equal(pieces, text.SubstringAtCount(count));

    [Theory]
    [InlineData(25, true)]
    [InlineData(26, false)]
    [InlineData(33, false)]
    public void IsOlder_switches_below_level_26(int level, bool older)
    {
        using var host = TestHost.Start();
        int reads = 0;
        PlatformBridge.Current.BuildVersionSdkInt = () => { reads++; return level; };
        Assert.Equal(older, AndroidApiLevel.IsOlder);
        // The second read must come from the kept level: the delegate counts its calls, and the
        // count has to stay at 1.
        Assert.Equal(older, AndroidApiLevel.IsOlder);
        Assert.Equal(1, reads);
    }

    [Fact]
    public void IsOlder_on_the_desktop_is_false_without_an_error()
    {
        using var host = TestHost.Start();
        Assert.False(AndroidApiLevel.IsOlder);
        Assert.DoesNotContain(host.EngineHost.Log.Recent, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_failed_level_read_logs_counts_as_not_older_and_is_tried_again()
    {
        using var host = TestHost.Start();
        int reads = 0;
        PlatformBridge.Current.BuildVersionSdkInt = () => ++reads == 1 ? throw new InvalidOperationException("no record") : 20;
        Assert.False(AndroidApiLevel.IsOlder);
        // The failed read leaves 999, which is above 26 and so counts as not older. It is not kept
        // as an answer: the next access calls the delegate again, gets 20 and turns true.
        Assert.Equal(999, AndroidApiLevel.androidVersion);
        Assert.True(host.EngineHost.Log.Contains("no record", LogLevel.Error));
        Assert.True(AndroidApiLevel.IsOlder);
        Assert.Equal(2, reads);
    }

    /// <summary>
    /// "notes.txt.bak" gets no second ending although it does not end in .txt, so the rule is not a
    /// plain test of the name's end.
    /// </summary>
    [Theory]
    [InlineData("notes", "notes.txt")]
    [InlineData("notes.txt", "notes.txt")]
    [InlineData("notes.txt.bak", "notes.txt.bak")]
    [InlineData("sub/dir/notes", "sub/dir/notes.txt")]
    public void Text_files_get_txt_added_unless_the_name_has_it(string name, string file)
    {
        using var host = TestHost.Start();
        FileExtensions.WriteTextFile(name, "first");
        // The second write has to replace the first text, not add to it, and the characters must
        // survive the round trip.
        FileExtensions.WriteTextFile(name, "日本語");
        var path = Path.Combine(host.DataDir, file);
        Assert.Equal("日本語", File.ReadAllText(path));
        Assert.Equal("日本語", FileExtensions.ReadTextFile(name));
        Assert.Equal("", FileExtensions.ReadTextFile("missing"));
    }

    [Fact]
    public void BasePath_uses_shared_storage_when_the_platform_has_it()
    {
        using var host = TestHost.Start();
        var root = Path.Combine(host.DataDir, "sdcard");
        PlatformBridge.Current.ExternalStorageDirectory = () => root;
        Assert.Equal(root + "/" + FileExtensions.CompanyName + "/" + Application.identifier, FileExtensions.BasePath);
    }

    [Fact]
    public void CreateFile_keeps_or_replaces_an_existing_file()
    {
        using var host = TestHost.Start();
        var path = Path.Combine(host.DataDir, "a", "b.txt");
        // Folder "a" does not exist yet, so CreateFile has to make it. The using closes the stream
        // before the file is opened again.
        using (var s = FileExtensions.CreateFile(path)) Assert.NotNull(s);
        File.WriteAllText(path, "kept");
        // "kept" is 4 bytes: false opens the file with its content, true empties it.
        using (var s = FileExtensions.CreateFile(path, false)) Assert.Equal(4, s!.Length);
        using (var s = FileExtensions.CreateFile(path, true)) Assert.Equal(0, s!.Length);
        Assert.Null(FileExtensions.CreateFile(""));
    }

    [Fact]
    public void CreateFile_reports_a_folder_it_cannot_make()
    {
        using var host = TestHost.Start();
        var blocker = Path.Combine(host.DataDir, "blocker");
        // A plain file where the folder should be makes creating the folder fail. The caller then
        // gets null and the log names the folder, not the file.
        File.WriteAllText(blocker, "a file where a folder should be");
        Assert.Null(FileExtensions.CreateFile(Path.Combine(blocker, "x.txt")));
        Assert.True(host.EngineHost.Log.Contains("フォルダ作成失敗\nPath : " + blocker, LogLevel.Error));
    }
}
