/*
 * Exercises SaveFile against a real temporary folder: loading, saving, setting unreadable files
 * aside, clearing leftovers and writing through a background worker. Tests put files, folders or
 * pipes at the names SaveFile uses, call Load or Save, then compare the result, the folder listing
 * and the collected log lines. A fixed clock makes the set-aside name predictable. In the worker
 * tests Save returns before the write is done, so Flush must come before any look at the disk or
 * the log.
 */
using System.Runtime.Serialization.Formatters.Binary;
using Veridan.Estado;
using Veridan.Tests.Engine;

namespace Veridan.Tests.Estado;

public sealed class SaveFileTests : IDisposable
{
    static readonly DateTime Agora = new(2024, 12, 31, 9, 59, 59);
    /// <summary>
    /// The suffix is Agora written as date, T and time, so the two constants must change together.
    /// </summary>
    const string Afastado = "Dados.dat.ilegivel-20241231T095959";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so folder and log start empty
    /// every time.
    /// </summary>
    readonly TempDir _dir = new();
    readonly List<string> _log = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Gives a new SaveFile per call, so a load through a second one has to get its state from the
    /// disk, not from the memory of the one that saved.
    /// </summary>
    SaveFile Arquivo() => new(_dir.Path, _log.Add, () => Agora);
    string Em(string name) => Path.Combine(_dir.Path, name);
    /// <summary>
    /// Lists folders and pipes as well as files. Ordinal order keeps the expected arrays stable: a
    /// leading dot sorts before "D", and "Dados.dat" before longer names that begin with it.
    /// </summary>
    string[] Arquivos() => Directory.GetFileSystemEntries(_dir.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    [Fact]
    public void Without_a_file_nothing_is_loaded_written_or_logged()
    {
        Assert.Equal(SaveFileLoad.Missing, Arquivo().Load(out var c));
        Assert.Null(c);
        Assert.Empty(Arquivos());
        Assert.Empty(_log);
    }

    [Fact]
    public void A_saved_state_loads_back_and_no_temporary_file_stays()
    {
        var state = Estados.Usado();
        Assert.True(Arquivo().Save(state));
        // Changed between the saves, so the load below passes only if the second save replaced the
        // first file.
        state.Marcados[3].Referencias.Add("1|2");
        Assert.True(Arquivo().Save(state));

        Assert.Equal(["Dados.dat"], Arquivos());
        Assert.Equal(SaveFileLoad.Loaded, Arquivo().Load(out var back));
        Estados.AssertIguais(state, back!);
        Assert.Empty(_log);
    }

    [Fact]
    public void A_save_that_cannot_complete_leaves_the_old_file_whole()
    {
        var old = Estados.Usado();
        Arquivo().Save(old);
        var before = File.ReadAllBytes(Em("Dados.dat"));
        // The new state goes to a temporary file first; make that impossible.
        Directory.CreateDirectory(Em($".Dados.dat.{Environment.ProcessId}.tmp"));

        var changed = Estados.Usado();
        changed.ModoNoturno = false;
        Assert.False(Arquivo().Save(changed));

        Assert.Equal(before, File.ReadAllBytes(Em("Dados.dat")));
        Assert.Single(_log);
    }

    /// <summary>
    /// The contents are built inside the test, through the Func. The truncated case needs an
    /// encoded state of at least 700 bytes, or the range throws; the oversized one is a single byte
    /// over the decoder's limit.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> Ilegiveis => new()
    {
        { "empty", () => [] },
        { "garbage", () => "não é um estado"u8.ToArray() },
        { "truncated", () => ControllerEncoder.Encode(Estados.Usado())[..700] },
        { "another root type", () => SerializeWithPlatform(new List<string> { "amor" }) },
        { "oversized", () => new byte[ControllerDecoder.MaxStreamBytes + 1] },
    };

    [Theory]
    [MemberData(nameof(Ilegiveis))]
    public void An_unreadable_file_is_moved_aside_whole_logged_once_and_the_next_save_starts_afresh(string _, Func<byte[]> content)
    {
        var bytes = content();
        File.WriteAllBytes(Em("Dados.dat"), bytes);

        var arquivo = Arquivo();
        Assert.Equal(SaveFileLoad.Unreadable, arquivo.Load(out var c));

        Assert.Null(c);
        Assert.Equal([Afastado], Arquivos());
        Assert.Equal(bytes, File.ReadAllBytes(Em(Afastado)));
        Assert.Contains(Afastado, Assert.Single(_log));

        Assert.True(arquivo.Save(Estados.Usado()));
        Assert.Equal(["Dados.dat", Afastado], Arquivos());
    }

    [Fact]
    public void An_earlier_set_aside_file_is_never_replaced()
    {
        File.WriteAllBytes(Em(Afastado), [1, 2, 3]);
        File.WriteAllBytes(Em("Dados.dat"), [4, 5, 6]);

        // The fixed clock yields the name already taken above, so the newcomer must get the "-1"
        // suffix and both contents survive.
        Arquivo().Load(out _);

        Assert.Equal([1, 2, 3], File.ReadAllBytes(Em(Afastado)));
        Assert.Equal([4, 5, 6], File.ReadAllBytes(Em(Afastado + "-1")));
    }

    [Fact]
    public void An_unreadable_file_that_cannot_be_moved_aside_is_never_overwritten()
    {
        File.WriteAllBytes(Em("Dados.dat"), [4, 5, 6]);
        Directory.CreateDirectory(Em(Afastado)); // the move fails

        var arquivo = Arquivo();
        Assert.Equal(SaveFileLoad.Unreadable, arquivo.Load(out _));
        // Saving now would destroy the one copy of the unreadable bytes, so Save must refuse. The
        // same instance is used for both calls, which together leave two log lines.
        Assert.False(arquivo.Save(Estados.Usado()));

        Assert.Equal([4, 5, 6], File.ReadAllBytes(Em("Dados.dat")));
        Assert.Equal(2, _log.Count);
    }

    public static TheoryData<string> NaoComuns => new() { "a folder", "a named pipe" };

    [Theory]
    [MemberData(nameof(NaoComuns))]
    public async Task Something_other_than_a_file_in_its_place_reads_as_no_file_and_is_left_alone(string caso)
    {
        if (caso == "a folder") Directory.CreateDirectory(Em("Dados.dat"));
        else Fifo.Make(Em("Dados.dat"));

        // A plain open of a pipe waits for a writer that never comes; the guard only keeps a regression from hanging.
        var load = Task.Run(() => Arquivo().Load(out _));
        // WhenAny returns whichever task ends first, so a blocked load fails here after 20
        // seconds.
        Assert.Same(load, await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(20))));

        Assert.Equal(SaveFileLoad.Missing, await load);
        Assert.Equal(["Dados.dat"], Arquivos());
        Assert.Equal("Dados.dat não é um arquivo comum; tratado como ausente", Assert.Single(_log));
    }

    [Fact]
    public void Temporary_files_left_by_killed_runs_are_removed_at_load()
    {
        Arquivo().Save(Estados.Usado());
        // A number between the fixed parts of the name marks a leftover, whichever process it came
        // from; "nota" is not a number, so that file stays. Both removals share one log line.
        File.WriteAllBytes(Em(".Dados.dat.4242.tmp"), [1, 2]);
        File.WriteAllBytes(Em(".Dados.dat.77.tmp"), [3]);
        File.WriteAllBytes(Em(".Dados.dat.nota.tmp"), [4]);   // not one of ours

        Assert.Equal(SaveFileLoad.Loaded, Arquivo().Load(out _));

        Assert.Equal([".Dados.dat.nota.tmp", "Dados.dat"], Arquivos());
        Assert.Contains("2 arquivo(s) temporário(s)", Assert.Single(_log));
    }

    public static TheoryData<string> Impossiveis => new() { "directory gone", "a directory where the file goes" };

    [Theory]
    [MemberData(nameof(Impossiveis))]
    public void A_save_that_cannot_be_written_logs_one_line_and_reports_it(string caso)
    {
        var arquivo = Arquivo();
        if (caso == "directory gone") Directory.Delete(_dir.Path, true);
        else Directory.CreateDirectory(Em("Dados.dat"));

        Assert.False(arquivo.Save(Estados.Usado()));
        // Repeated to show that a second failure is reported and logged again, not swallowed after
        // the first.
        Assert.False(arquivo.Save(Estados.Usado()));

        Assert.Equal(2, _log.Count);
        Assert.All(_log, l => Assert.StartsWith("Não foi possível gravar Dados.dat", l));
    }

    [Fact]
    public void Saved_by_a_worker_the_latest_state_reaches_the_disk_and_a_failure_is_told_on_the_frame_thread()
    {
        var posted = new List<Action>();
        var writes = new Veridan.Engine.FileWrites();
        // The list plays the frame thread's queue: actions wait in it until the test runs them.
        // The worker adds to it and to the log, hence the locks.
        writes.WriteInBackground(a => { lock (posted) posted.Add(a); });
        var arquivo = new SaveFile(_dir.Path, l => { lock (_log) _log.Add(l); }, () => Agora, writes: writes);
        int falhas = 0;
        arquivo.WriteFailed += () => falhas++;

        var state = Estados.Usado();
        for (int i = 0; i < 20; i++)
        {
            state.Marcados[3].Referencias.Add($"{i + 1}|1");
            Assert.True(arquivo.Save(state));
        }
        writes.Flush();
        Assert.Equal(["Dados.dat"], Arquivos());
        Assert.Equal(SaveFileLoad.Loaded, Arquivo().Load(out var back));
        Estados.AssertIguais(state, back!);

        Directory.CreateDirectory(Em($".Dados.dat.{Environment.ProcessId}.tmp"));
        state.ModoNoturno = !state.ModoNoturno;
        // With a background worker, true means the save was accepted, not written: this write
        // fails on the folder made above, and the failure shows up in the log and through
        // WriteFailed.
        Assert.True(arquivo.Save(state));
        writes.Flush();
        Assert.StartsWith("Não foi possível gravar Dados.dat", Assert.Single(_log));
        // The handler has not run yet, because the worker only posted the call; invoking the
        // posted action on the next line raises the event.
        Assert.Equal(0, falhas);
        Assert.Single(posted)();
        Assert.Equal(1, falhas);

        Directory.Delete(Em($".Dados.dat.{Environment.ProcessId}.tmp"));
        // The state is unchanged since the failed write, yet it must be written now. No further
        // action is posted, since success raises no failure.
        Assert.True(arquivo.Save(state));
        writes.Flush();
        Assert.Equal(SaveFileLoad.Loaded, Arquivo().Load(out back));
        Estados.AssertIguais(state, back!);
        Assert.Single(posted);
    }

    [Fact]
    public void Saved_by_a_worker_the_state_is_written_as_it_was_at_the_save_in_the_bytes_it_encodes_to()
    {
        var writes = new Veridan.Engine.FileWrites();
        writes.WriteInBackground(_ => { });
        var arquivo = new SaveFile(_dir.Path, l => { lock (_log) _log.Add(l); }, () => Agora, writes: writes);
        var state = Estados.Usado();
        // A snapshot that split this shared list in two, or lost the null slot below, could encode
        // to other bytes than the state itself.
        state.Marcados[5].Referencias = state.Marcados[4].Referencias;   // one list held twice
        state.Marcados[4].Referencias.Add("7|7");
        state.Marcados[9] = null!;                                         // an empty slot among the books
        var esperado = ControllerEncoder.Encode(state);

        // The worker is held on another file until the state has changed after the save.
        using var segura = new ManualResetEventSlim();
        // The delegate blocks the worker, so Dados.dat cannot be written until segura is set.
        // Setting it must precede Flush, which would otherwise wait on a blocked worker.
        writes.Write(Em("outro"), () => { segura.Wait(); return [1]; });
        Assert.True(arquivo.Save(state));
        // The changes reach different depths, an element, a cleared list, a shared list, a
        // replaced list and a flag, so a shallow copy taken at the save would let some through.
        state.UltimasBuscas[0] = "outra";
        state.Marcados[0].Referencias.Clear();
        state.Marcados[4].Referencias.Add("8|8");
        state.Marcados[18].Referencias = new List<string>();
        state.ModoNoturno = false;
        segura.Set();
        writes.Flush();

        Assert.Equal(esperado, File.ReadAllBytes(Em("Dados.dat")));
        Assert.Empty(_log);
    }

    /// <summary>
    /// Gives a well-formed stream whose root is not a Controller, so the refusal rests on the type
    /// and not on damaged bytes.
    /// </summary>
    static byte[] SerializeWithPlatform(object graph)
    {
        var ms = new MemoryStream();
        new BinaryFormatter().Serialize(ms, graph);
        return ms.ToArray();
    }
}
