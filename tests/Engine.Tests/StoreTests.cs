/*
 * Checks that KeyValueStore keeps its values through restarts, interrupted writes, damaged files
 * and places it can't write to. Opening a second store on the same folder stands for a restart,
 * since it can know only what reached the disk. xUnit builds a new instance for each test, so each
 * has its own folder, log and list of log lines; Dispose deletes the folder. Many tests also check
 * the log and the folder's contents, because a stray line or leftover file is a failure too.
 */
using Tinkerphone.Engine;
using Tinkerphone.Tests;

namespace Tinkerphone.Engine.Tests;

public sealed class StoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tinkerphone-store-").FullName;
    /// <summary>
    /// Debug lets low-level lines through as well, so the Empty and Single checks on _lines cover
    /// them.
    /// </summary>
    private readonly Log _log = new() { Level = LogLevel.Debug };
    private readonly MemoryLogSink _lines = new();

    public StoreTests() => _log.AddSink(_lines);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Values_survive_a_restart_and_presence_tells_absent_from_zero()
    {
        var store = new KeyValueStore(_dir, _log);
        Assert.False(store.HasKey("ConsentSet"));
        Assert.Equal(0, store.GetInt("ConsentSet"));
        // The key already reads as 0, but storing 0 must still create it; only HasKey shows the
        // difference.
        store.SetInt("ConsentSet", 0);
        store.SetInt("PolicyOff", 100);
        // There has been no Flush, so SetInt must have written the file by itself.
        var again = new KeyValueStore(_dir, _log);
        Assert.True(again.HasKey("ConsentSet"));
        Assert.Equal(0, again.GetInt("ConsentSet"));
        Assert.Equal(100, again.GetInt("PolicyOff"));
        Assert.False(again.HasKey("policyOff")); // keys are case-sensitive
    }

    [Fact]
    public void A_process_killed_mid_write_leaves_the_last_whole_value()
    {
        var store = new KeyValueStore(_dir, _log);
        store.SetInt("rateUsCheck", 5);
        // The process dies after the new file is written but before it replaces the old one…
        store.BeforeCommit = temp => throw new IOException("killed");
        // The exception thrown in the hook doesn't come out of SetInt; the new value just never
        // reaches the real file.
        store.SetInt("rateUsCheck", 6);
        Assert.Equal(5, new KeyValueStore(_dir, _log).GetInt("rateUsCheck"));
        // …or half-way through writing it: a torn temporary file is never read.
        File.WriteAllText(Path.Combine(_dir, KeyValueStore.FileName + ".tmp"), "{\"rateUsCheck\": 7");
        var reopened = new KeyValueStore(_dir, _log);
        Assert.Equal(5, reopened.GetInt("rateUsCheck"));
        // The torn temporary file is still lying there and must not get in the way of the next
        // write.
        reopened.SetInt("rateUsCheck", 8);
        Assert.Equal(8, new KeyValueStore(_dir, _log).GetInt("rateUsCheck"));
    }

    /// <summary>
    /// An unclosed object, a list instead of an object, a value of the wrong type and a number
    /// above int's 2147483647. In the last two the only key is bad, so no value is left to save.
    /// </summary>
    [Theory]
    [InlineData("{\"PolicyOff\": 100")]
    [InlineData("[1, 2]")]
    [InlineData("{\"PolicyOff\": \"yes\"}")]
    [InlineData("{\"PolicyOff\": 99999999999}")]
    public void A_corrupt_file_is_set_aside_and_the_game_starts_empty(string content)
    {
        var path = Path.Combine(_dir, KeyValueStore.FileName);
        File.WriteAllText(path, content);
        var store = new KeyValueStore(_dir, _log);
        Assert.Empty(store.Values);
        var aside = Directory.GetFiles(_dir, KeyValueStore.FileName + ".corrupt-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.True(_lines.Contains("kept aside"));
        // Setting the file aside must leave the store writable, so a new value lasts as usual.
        store.SetInt("PolicyOff", 100);
        Assert.Equal(100, new KeyValueStore(_dir, _log).GetInt("PolicyOff"));
    }

    /// <summary>
    /// 100.0 is refused although it is a whole number, and so are 1e99, true and a number in
    /// quotes; the values are not converted.
    /// </summary>
    [Theory]
    [InlineData("{\"ConsentSet\": 1, \"PolicyOff\": 100.0}", "PolicyOff")]
    [InlineData("{\"PolicyOff\": 1e99, \"ConsentSet\": 1}", "PolicyOff")]
    [InlineData("{\"ConsentSet\": 1, \"rated\": true, \"rateUsCheck\": \"3\"}", "rated\", \"rateUsCheck")]
    public void One_bad_value_drops_only_its_key_and_the_good_ones_last(string content, string droppedInLog)
    {
        var path = Path.Combine(_dir, KeyValueStore.FileName);
        File.WriteAllText(path, content);
        var store = new KeyValueStore(_dir, _log);
        Assert.Equal(new Dictionary<string, int> { ["ConsentSet"] = 1 }, store.Values);
        // The check adds the outer quotes, so the third case carries only the inner ones and
        // becomes "rated", "rateUsCheck". Two bad keys still make a single log line.
        Assert.Contains($"\"{droppedInLog}\"", Assert.Single(_lines.Entries).Line);
        // The file is kept aside as it was, and the good values are already back under the real name.
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(_dir, KeyValueStore.FileName + ".corrupt-*"))));
        Assert.Equal(1, new KeyValueStore(_dir, _log).GetInt("ConsentSet"));
    }

    [Fact]
    public void A_byte_order_mark_is_no_damage()
    {
        // This encoding puts the three bytes EF BB BF in front of the text; they must be skipped,
        // not taken for broken JSON.
        File.WriteAllText(Path.Combine(_dir, KeyValueStore.FileName), "{\"ConsentSet\": 1}", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        Assert.Equal(1, new KeyValueStore(_dir, _log).GetInt("ConsentSet"));
        Assert.Empty(_lines.Entries);
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
    }

    [Fact]
    public void The_same_corrupt_file_is_kept_aside_once_however_often_it_comes_back()
    {
        var path = Path.Combine(_dir, KeyValueStore.FileName);
        for (var start = 0; start < 3; start++)
        {
            File.WriteAllText(path, "{\"PolicyOff\": 1");
            Assert.Empty(new KeyValueStore(_dir, _log).Values);
            // No value could be saved from this file, so nothing is written back in its place and
            // the name is free for the next round.
            Assert.False(File.Exists(path));
        }
        // The three rounds had the same content, so the copy from the first one serves for all.
        Assert.Single(Directory.GetFiles(_dir, KeyValueStore.FileName + ".corrupt-*"));
    }

    [Fact]
    public void A_store_read_before_another_copy_wrote_does_not_undo_that_write()
    {
        var early = new KeyValueStore(_dir, _log);
        var other = new KeyValueStore(_dir, _log);
        other.SetInt("ConsentSet", 1);
        early.Flush(); // the early copy quits, having changed nothing
        // Had Flush written the early copy's empty set of values, ConsentSet would be gone.
        Assert.Equal(1, new KeyValueStore(_dir, _log).GetInt("ConsentSet"));
    }

    [Fact]
    public void Two_stores_writing_at_once_never_share_a_temporary_file()
    {
        var a = new KeyValueStore(_dir, _log);
        var b = new KeyValueStore(_dir, _log);
        string? aTemp = null;
        var aTempSurvived = false;
        // The hook runs when a has written its temporary file but not yet moved it into place. The
        // whole of b's write happens inside it, so the two overlap in the same way on every run,
        // without threads.
        a.BeforeCommit = temp =>
        {
            aTemp = temp;
            b.SetInt("rated", 1);
            aTempSurvived = File.Exists(temp) && File.ReadAllText(temp).Contains("ConsentSet");
        };
        a.SetInt("ConsentSet", 1);
        Assert.True(aTempSurvived, $"{aTemp} was replaced or moved while its store was writing it");
        // a commits after b, so its value has to be in the file.
        Assert.Equal(1, new KeyValueStore(_dir, _log).GetInt("ConsentSet"));
        Assert.Empty(_lines.Entries);
    }

    [Fact]
    public void A_read_only_store_reads_its_file_and_keeps_changes_in_memory()
    {
        var path = Path.Combine(_dir, KeyValueStore.FileName);
        File.WriteAllText(path, "{\"ConsentSet\": 1}");
        var store = new KeyValueStore(_dir, _log, readOnly: true);
        Assert.Equal(1, store.GetInt("ConsentSet"));
        store.SetInt("rated", 1);
        store.Flush();
        Assert.Equal(1, store.GetInt("rated"));
        Assert.Equal("{\"ConsentSet\": 1}", File.ReadAllText(path));
        // The store's own file is the only one in the folder: no temporary file and no copy set
        // aside.
        Assert.Equal([KeyValueStore.FileName], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void An_unwritable_folder_keeps_values_in_memory_with_one_log_line()
    {
        // A plain file stands where a folder is needed, so "data" can't be created below it; this
        // works without changing any permissions.
        var blocked = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocked, "a file where the folder should be");
        var store = new KeyValueStore(Path.Combine(blocked, "data"), _log);
        store.SetInt("rated", 1);
        store.SetInt("rateUsCheck", 2);
        Assert.Equal(1, store.GetInt("rated"));
        // Two writes fail but only one line is logged, so a game that saves often doesn't flood
        // the log.
        Assert.Equal(1, _lines.Count("cannot be written"));
    }

    [Theory]
    [InlineData("{\"ConsentSet\":1,\"PolicyOff\":100,\"rateUsCheck\":3,}")]
    [InlineData("{\n  // consent given by hand\n  \"ConsentSet\": 1, /* accepted */ \"PolicyOff\": 100,\n  \"rateUsCheck\": 3\n}")]
    public void A_hand_edit_with_a_trailing_comma_or_comments_is_read_and_written_back_plain(string content)
    {
        var path = Path.Combine(_dir, KeyValueStore.FileName);
        File.WriteAllText(path, content);
        var store = new KeyValueStore(_dir, _log);
        Assert.Equal(new Dictionary<string, int> { ["ConsentSet"] = 1, ["PolicyOff"] = 100, ["rateUsCheck"] = 3 }, store.Values);
        Assert.Empty(_lines.Entries);
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
        store.SetInt("rateUsCheck", 4);
        // JsonDocument.Parse with default options rejects comments and trailing commas, so getting
        // through it shows that the rewritten file is plain.
        using var written = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(path)); // strict JSON
        Assert.Equal(4, written.RootElement.GetProperty("rateUsCheck").GetInt32());
    }

    /// <summary>
    /// The store is opened on another thread with a limit of 20 seconds, so a read that hangs fails
    /// this test and doesn't block the run.
    /// </summary>
    [SkippableTheory]
    [InlineData("pipe")]
    [InlineData("link to /dev/zero")]
    [InlineData("too big")]
    public async Task A_store_path_holding_no_sane_file_is_not_read_and_not_written_over(string kind)
    {
        var path = Path.Combine(_dir, KeyValueStore.FileName);
        // Make returns false where the kind can't be made, as for a pipe on Windows, and the case
        // is then skipped. "too big" takes its default branch: braces around MaxBytes + 16 spaces,
        // which is valid JSON, so only its size can be the reason to refuse it.
        Skip.IfNot(OddFile.Make(kind, path), $"no {kind} can be made here");
        // A pipe nobody writes to would hang the start for ever; /dev/zero would fill the memory.
        var store = await Task.Run(() => new KeyValueStore(_dir, _log)).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Empty(store.Values);
        Assert.Contains(path, Assert.Single(_lines.Entries).Line);
        store.SetInt("ConsentSet", 1);
        // The value is held in memory only; the check below shows that the odd file was left as it
        // was.
        Assert.Equal(1, store.GetInt("ConsentSet"));
        Assert.True(OddFile.IsStill(kind, path), $"the {kind} was replaced");
        // Lists entries of every kind, so a temporary file or a copy set aside would show up here.
        Assert.Equal([KeyValueStore.FileName], Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void An_empty_store_file_is_an_empty_store()
    {
        // Zero bytes are not valid JSON, yet the store has to open and write over them as if the
        // file were new.
        File.WriteAllText(Path.Combine(_dir, KeyValueStore.FileName), "");
        var store = new KeyValueStore(_dir, _log);
        store.SetInt("ConsentSet", 1);
        Assert.Equal(1, new KeyValueStore(_dir, _log).GetInt("ConsentSet"));
    }
}
