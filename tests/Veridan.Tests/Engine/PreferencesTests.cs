/*
 * Checks the Preferences store, and the FileWrites queue it can write through, against real files
 * in a temporary folder. Most tests follow one path: put a file in place or set some entries, then
 * open a second Preferences over the same folder, so that the answers come from disk and not from
 * the first one's memory. The constructor does the reading, so a planted file must exist before it
 * runs. Where FileWrites works in the background, Flush has to come before any look at the disk,
 * and the test plays the frame thread by running the posted actions itself.
 */
using Veridan.Engine;

namespace Veridan.Tests.Engine;

public class PreferencesTests
{
    [Fact]
    public void Entries_persist_across_instances()
    {
        using var dir = new TempDir();
        var p = new Preferences(dir.Path);
        p.SetString("UltimaLeitura", "42|3");
        p.SetInt("Graça", 1);
        Assert.True(p.HasKey("Graça"));

        // No FileWrites was given to the first store, so its entries are expected on disk as soon
        // as each setter returns, with nothing to flush.
        var again = new Preferences(dir.Path);
        Assert.Equal("42|3", again.GetString("UltimaLeitura"));
        Assert.Equal(1, again.GetInt("Graça"));
        Assert.False(again.HasKey("outra"));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }

    [Fact]
    public void Written_in_the_background_the_latest_entries_reach_the_disk_and_a_failure_is_reported_where_it_is_posted()
    {
        using var dir = new TempDir();
        var posted = new List<Action>();
        var writes = new FileWrites();
        // Posted actions are only collected, not run, so the test decides when the frame thread
        // gets to them. The lock is there because they are added from the writer's thread.
        writes.WriteInBackground(a => { lock (posted) posted.Add(a); });
        var p = new Preferences(dir.Path, new PlatformLog(null, echoToStderr: false), writes: writes);
        int failures = 0;
        p.WriteFailed += () => failures++;

        // 51 changes to one key, which is then deleted: however many of these states reach the
        // disk, the last one must win, so "Capitulo" has to be missing afterwards.
        for (int i = 0; i <= 50; i++) p.SetInt("Capitulo", i);
        p.SetString("UltimaLeitura", "42|3");
        p.DeleteKey("Capitulo");
        p.SetInt("Versiculo", 16);
        // Without this wait the second store could read a file that is still behind the last
        // change.
        writes.Flush();

        var again = new Preferences(dir.Path);
        Assert.False(again.HasKey("Capitulo"));
        Assert.Equal("42|3", again.GetString("UltimaLeitura"));
        Assert.Equal(16, again.GetInt("Versiculo"));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
        Assert.Empty(posted);

        // A write that fails tells the frame thread, through what it posts, not the writer's own thread.
        Directory.Delete(dir.Path, true);
        // With the folder gone this write cannot succeed, while the value in memory stays at 17.
        p.SetInt("Versiculo", 17);
        writes.Flush();
        Assert.Equal(0, failures);
        // Assert.Single returns the only posted action and the trailing parentheses run it.
        // WriteFailed is raised there, which is why the count was still 0 after the flush.
        Assert.Single(posted)();
        Assert.Equal(1, failures);
        Assert.Equal(17, p.GetInt("Versiculo"));

        // The next change retries.
        Directory.CreateDirectory(dir.Path);
        p.SetInt("Versiculo", 18);
        writes.Flush();
        Assert.Equal(18, new Preferences(dir.Path).GetInt("Versiculo"));
        // Still the one action of the earlier failure, since running it did not take it off the
        // list. The write that succeeded added none.
        Assert.Single(posted);
    }

    [Fact]
    public void A_write_that_faults_in_the_background_is_heard_on_the_frame_thread_and_the_writes_after_it_still_happen()
    {
        using var dir = new TempDir();
        var posted = new List<Action>();
        var writes = new FileWrites();
        writes.WriteInBackground(a => { lock (posted) posted.Add(a); });
        int failures = 0;

        // A NUL character makes the path invalid, so the write ends in an ArgumentException and
        // not in an ordinary disk error.
        writes.Write("nome\0inválido", [1], failed: () => failures++);
        var good = Path.Combine(dir.Path, "depois.bin");
        writes.Write(good, [2]);
        writes.Flush();

        Assert.Equal([2], File.ReadAllBytes(good));
        Assert.Equal(2, posted.Count);
        // Two actions come from the one bad write, in this order: the first throws the fault,
        // wrapped, on whichever thread runs it, and the second calls the failed callback.
        var fault = Assert.Throws<InvalidOperationException>(posted[0]);
        Assert.IsType<ArgumentException>(fault.InnerException, exactMatch: false);
        posted[1]();
        Assert.Equal(1, failures);
    }

    [Fact]
    public void A_store_as_earlier_versions_wrote_it_reads_back_and_odd_texts_survive_a_round_trip()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, Preferences.FileName);
        // Holds a section the store does not know, with nested values to skip, a key written with
        // an escaped letter, a key present both as integer and as text, and a null text. All of it
        // must load without a line in the log.
        File.WriteAllText(path,
            "{\"Versao\":{\"a\":[1,{\"b\":2}]},\"Ints\":{\"Gra\\u00E7a\":1,\"UltimaLeitura\":7,\"Dia\":-3}," +
            "\"Strings\":{\"UltimaLeitura\":\"42|3\",\"Vazio\":null,\"Aspas\":\"\\\"x\\\"\\n\\u2014\"}}");
        var log = new PlatformLog(null, echoToStderr: false);

        var p = new Preferences(dir.Path, log);

        Assert.Empty(log.Lines);
        Assert.Equal(1, p.GetInt("Graça"));
        Assert.Equal(-3, p.GetInt("Dia"));
        Assert.Equal("42|3", p.GetString("UltimaLeitura"));   // a text wins over an integer of the same key
        Assert.False(p.HasKey("Vazio"));
        Assert.Equal("\"x\"\n\u2014", p.GetString("Aspas"));

        // Quotes, a tab, a backslash and a character that takes two UTF-16 units each have to come
        // back unchanged, in the key as well as in the value.
        p.SetString("Chave \"estranha\"\t", "ç — \\ </script> \U0001F600");
        p.SetInt("Máximo", int.MaxValue);
        var again = new Preferences(dir.Path, log);
        Assert.Empty(log.Lines);
        Assert.Equal("ç — \\ </script> \U0001F600", again.GetString("Chave \"estranha\"\t"));
        Assert.Equal(int.MaxValue, again.GetInt("Máximo"));
        // An entry that was only read from the old file is written back along with the new ones.
        Assert.Equal(1, again.GetInt("Graça"));
        Assert.Equal("42|3", again.GetString("UltimaLeitura"));
    }

    /// <summary>
    /// The cases cover text that does not parse, valid JSON of the wrong shape, integers that do
    /// not fit (99999999999 is above 2147483647, 1.5 is no integer) and extra text after the first
    /// value. A null integer counts as corrupt, whereas a null text is merely absent.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("null")]
    [InlineData("\0\0\0")]
    [InlineData("{\"Strings\": 5}")]
    [InlineData("{\"Ints\": {\"a\": \"um\"}}")]
    [InlineData("{\"Ints\": {\"a\": 99999999999}}")]
    [InlineData("{\"Ints\": {\"a\": 1.5}}")]
    [InlineData("{\"Ints\": {\"a\": null}}")]
    [InlineData("{\"Strings\": {\"a\": 1}}")]
    [InlineData("[]")]
    [InlineData("")]
    [InlineData("{} {}")]
    [InlineData("{\"Strings\": {\"a\": \"b\"}")]
    public void A_corrupt_store_is_set_aside_and_read_as_empty(string content)
    {
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.Path, Preferences.FileName), content);
        var log = new PlatformLog(null, echoToStderr: false);
        var p = new Preferences(dir.Path, log);
        Assert.False(p.HasKey("UltimaLeitura"));
        Assert.Single(log.Lines);
        var aside = Directory.GetFiles(dir.Path, Preferences.FileName + ".ilegivel-*");
        Assert.Equal(content, File.ReadAllText(Assert.Single(aside)));
        p.SetString("a", "b");
        Assert.Equal("b", new Preferences(dir.Path).GetString("a"));
    }

    [Fact]
    public void A_store_larger_than_any_it_writes_is_set_aside_unread()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, Preferences.FileName);
        // One byte over the limit is the smallest size to be refused. The log text checked below
        // shows that the size was the reason, and not a failed parse.
        using (var f = File.Create(path)) f.SetLength(Preferences.MaxFileBytes + 1);
        var log = new PlatformLog(null, echoToStderr: false);

        var p = new Preferences(dir.Path, log);

        Assert.False(p.HasKey("a"));
        Assert.Contains("more than", Assert.Single(log.Lines));
        Assert.Single(Directory.GetFiles(dir.Path, Preferences.FileName + ".ilegivel-*"));
    }

    public static TheoryData<string> NaoComuns => new() { "a folder", "a named pipe" };

    [Theory]
    [MemberData(nameof(NaoComuns))]
    public async Task Something_other_than_a_file_in_its_place_reads_as_an_empty_store_and_stays(string caso)
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, Preferences.FileName);
        if (caso == "a folder") Directory.CreateDirectory(path);
        else Fifo.Make(path);
        var log = new PlatformLog(null, echoToStderr: false);

        // Opening a named pipe for reading can block until a writer comes, so the store opens on
        // another thread and the 20 seconds turn a hang into a failure.
        var open = Task.Run(() => new Preferences(dir.Path, log));
        Assert.Same(open, await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(20))));

        Assert.False((await open).HasKey("a"));
        Assert.Equal("preferencias.json is not a regular file; starting empty", Assert.Single(log.Lines));
        Assert.Equal([Preferences.FileName], Directory.GetFileSystemEntries(dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void A_store_that_cannot_be_opened_stays_untouched_and_every_write_is_reported_as_failed()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, Preferences.FileName);
        File.WriteAllText(path, "{\"Ints\":{\"Graça\":1}}");
        var log = new PlatformLog(null, echoToStderr: false);
        // Root opens any file whatever its mode, so the refusal comes through the store's reader.
        var p = new Preferences(dir.Path, log, (string _, long _, out byte[] b, out ReadFault f, out string r) =>
        {
            b = [];
            f = ReadFault.Denied;
            r = "Permission denied";
            return false;
        });
        int failures = 0;
        p.WriteFailed += () => failures++;

        // Without FileWrites each change reports its failure before it returns, so two changes
        // give two failures with no flush.
        p.SetInt("Amor", 1);
        p.SetInt("Amor", 0);

        // The answer is the 0 set last and not the default 5: a refused write does not undo the
        // change in memory.
        Assert.Equal(0, p.GetInt("Amor", 5));
        Assert.Equal(2, failures);
        Assert.Equal("{\"Ints\":{\"Graça\":1}}", File.ReadAllText(path));
        Assert.Contains("left as it is", log.Lines[0]);
    }

    [Fact]
    public void Temporary_files_of_killed_runs_are_removed_when_the_store_opens()
    {
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.Path, $".{Preferences.FileName}.31337.tmp"), "{");
        // Opening is enough to clear the leftover; no entry is set.
        _ = new Preferences(dir.Path);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }
}
