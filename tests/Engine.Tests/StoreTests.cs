using Tinkerphone.Engine;

namespace Tinkerphone.Engine.Tests;

public sealed class StoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tinkerphone-store-").FullName;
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
        store.SetInt("ConsentSet", 0);
        store.SetInt("PolicyOff", 100);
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
        store.SetInt("rateUsCheck", 6);
        Assert.Equal(5, new KeyValueStore(_dir, _log).GetInt("rateUsCheck"));
        // …or half-way through writing it: a torn temporary file is never read.
        File.WriteAllText(Path.Combine(_dir, KeyValueStore.FileName + ".tmp"), "{\"rateUsCheck\": 7");
        var reopened = new KeyValueStore(_dir, _log);
        Assert.Equal(5, reopened.GetInt("rateUsCheck"));
        reopened.SetInt("rateUsCheck", 8);
        Assert.Equal(8, new KeyValueStore(_dir, _log).GetInt("rateUsCheck"));
    }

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
        store.SetInt("PolicyOff", 100);
        Assert.Equal(100, new KeyValueStore(_dir, _log).GetInt("PolicyOff"));
    }

    [Fact]
    public void An_unwritable_folder_keeps_values_in_memory_with_one_log_line()
    {
        var blocked = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocked, "a file where the folder should be");
        var store = new KeyValueStore(Path.Combine(blocked, "data"), _log);
        store.SetInt("rated", 1);
        store.SetInt("rateUsCheck", 2);
        Assert.Equal(1, store.GetInt("rated"));
        Assert.Equal(1, _lines.Count("cannot be written"));
    }
}
