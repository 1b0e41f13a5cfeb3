/*
 * Checks the platform log in memory, in its file and on stderr: one escaped line per event, order
 * kept when a background worker writes, rotation to one old file, and short entries for repeated
 * faults. Most tests write to a log in a temporary folder and compare its Lines, which carry no
 * timestamp, with the file, where a timestamp and a space come first. After WriteInBackground,
 * Flush has to come before the file or stderr is read. The last test reaches the log through a
 * headless runtime whose component throws.
 */
using Veridan.Engine;

namespace Veridan.Tests.Engine;

public sealed class PlatformLogTests
{
    [Theory]
    [InlineData("notification shown: Momento\n2026-01-01T00:00:00 forjada", "notification shown: Momento\\n2026-01-01T00:00:00 forjada")]
    [InlineData("a\r\nb\tc", "a\\r\\nb\\tc")]
    [InlineData("sino\u0007 e nulo\u0000", "sino\\u0007 e nulo\\u0000")]
    [InlineData("linha\u2028parágrafo\u2029fim\u0085", "linha\\u2028parágrafo\\u2029fim\\u0085")]
    [InlineData("acentos, aspas \" e barras \\ ficam", "acentos, aspas \" e barras \\ ficam")]
    public void Every_event_is_one_line_with_its_control_characters_escaped(string written, string logged)
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "app.log");
        var log = new PlatformLog(file, echoToStderr: false);

        log.Write(written);

        Assert.Equal([logged], log.Lines);
        var lines = File.ReadAllLines(file);
        Assert.EndsWith(" " + logged, Assert.Single(lines));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Written_on_a_worker_the_file_gets_every_line_in_the_order_written_once_flushed(bool rotates)
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "app.log");
        // The two writers produce roughly 38 KB, so a limit of 16 KiB forces more than one
        // rotation in the middle of the stream.
        var log = new PlatformLog(file, echoToStderr: false, maxFileBytes: rotates ? 16 * 1024 : PlatformLog.MaxFileBytes);
        log.Write("antes");
        log.WriteInBackground();

        // The frame thread and a service's thread at once, as a window's lines come.
        var servico = Task.Run(() => { for (int i = 0; i < 500; i++) log.Write($"serviço {i}"); });
        for (int i = 0; i < 500; i++) log.Write($"quadro {i}\ncom quebra");
        await servico;
        // Called once both writers are done; lines still waiting for the worker would otherwise be
        // missing from the file.
        log.Flush();

        // The old file goes first because its lines are older. The timestamp holds no space, so
        // cutting after the first one leaves the text as logged.
        var arquivo = (rotates ? File.ReadAllLines(PlatformLog.OldFile(file)) : []).Concat(File.ReadAllLines(file))
            .Select(l => l[(l.IndexOf(' ') + 1)..]).ToList();
        // Rotation keeps just two files and the earliest lines are gone, so what remains must
        // equal the tail of Lines. Without rotation the whole log must match.
        Assert.Equal(rotates ? log.Lines.Skip(log.Lines.Count - arquivo.Count) : log.Lines, arquivo);
        Assert.Equal(1001, log.Lines.Count);
        Assert.All(File.ReadAllLines(file), l => Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d ", l));
    }

    /// <summary>Stderr as a stalled reader leaves it: every write waits until the gate opens.</summary>
    sealed class StalledStderr : TextWriter
    {
        public readonly ManualResetEventSlim Gate = new(false);
        public readonly System.Text.StringBuilder Text = new();
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        /// <summary>
        /// Waits at the gate before taking the lock, so a stalled write doesn't keep Text locked.
        /// </summary>
        public override void Write(char value) { Gate.Wait(); lock (Text) Text.Append(value); }
        public override void Write(string? value) { Gate.Wait(); lock (Text) Text.Append(value); }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Written_on_a_worker_a_stalled_stderr_never_holds_up_the_line_that_is_logged(bool withFile)
    {
        using var dir = new TempDir();
        var file = withFile ? Path.Combine(dir.Path, "app.log") : null;
        var stderr = new StalledStderr();
        var log = new PlatformLog(file, echoTo: stderr);
        log.WriteInBackground();

        // Each write returns at once although stderr takes nothing yet: the frame that logs goes on.
        var frame = Task.Run(() => { for (int i = 0; i < 50; i++) log.Write($"linha {i}"); });
        Assert.Same(frame, await Task.WhenAny(frame, Task.Delay(TimeSpan.FromSeconds(10))));
        Assert.Equal(50, log.Lines.Count);

        // The gate opens before Flush, because the echoed lines must get through before the text
        // is read.
        stderr.Gate.Set();
        log.Flush();
        var echoed = stderr.Text.ToString();
        Assert.Equal(string.Concat(Enumerable.Range(0, 50).Select(i => $"linha {i}\n")), echoed);
        if (withFile) Assert.Equal(50, File.ReadAllLines(file!).Length);
    }

    [Fact]
    public void The_file_rotates_past_one_mebibyte_keeping_one_old_file()
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "app.log");
        var log = new PlatformLog(file, echoToStderr: false);
        string kilo = new('x', 1000);

        // A line takes about 1026 bytes: 20 for the timestamp and its space, 5 for the number,
        // 1000 of filler and the line end. 2500 of them come to about 2.5 MB, so the file rotates
        // twice and the second old file replaces the first.
        for (int i = 0; i < 2500; i++) log.Write($"{i:D4} {kilo}");

        Assert.InRange(new FileInfo(file).Length, 1, PlatformLog.MaxFileBytes);
        // A file rotates when the next line no longer fits, so the old one falls short of the
        // limit by less than one line; 1100 allows for that.
        Assert.InRange(new FileInfo(PlatformLog.OldFile(file)).Length, PlatformLog.MaxFileBytes - 1100, PlatformLog.MaxFileBytes);
        Assert.Equal(["app.log", "app.log.1"], Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // Nothing is lost between the two: the new file starts right after the old one's last line.
        var old = File.ReadAllLines(PlatformLog.OldFile(file));
        var now = File.ReadAllLines(file);
        Assert.Equal(Numero(old[^1]) + 1, Numero(now[0]));
        Assert.Equal(2499, Numero(now[^1]));
    }

    // A file line is "yyyy-MM-ddTHH:mm:ss NNNN ...".
    static int Numero(string line) => int.Parse(line.AsSpan(20, 4), System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void A_log_that_is_already_full_from_an_earlier_run_rotates_at_its_first_line()
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "app.log");
        // Filled to exactly the limit, so even a short line no longer fits. The file must move
        // aside whole, which the length check on the old one confirms.
        File.WriteAllText(file, new string('y', (int)PlatformLog.MaxFileBytes));

        new PlatformLog(file, echoToStderr: false).Write("nova");

        Assert.EndsWith(" nova", Assert.Single(File.ReadAllLines(file)));
        Assert.Equal(PlatformLog.MaxFileBytes, new FileInfo(PlatformLog.OldFile(file)).Length);
    }

    /// <summary>
    /// Throws on each update, taking turns between two exception types. The even one puts the count
    /// in its message, so the same fault returns with a different text each time.
    /// </summary>
    sealed class Falha : Component
    {
        public int Vez;
        protected internal override void Update()
        {
            Vez++;
            if (Vez % 2 == 0) throw new InvalidOperationException($"par {Vez}");
            throw new FormatException("ímpar");
        }
    }

    [Fact]
    public void A_fault_that_repeats_is_traced_once_and_then_named_on_one_line_each_time()
    {
        // With rethrowFaults off, an exception in Update ends up in the runtime's log and the
        // frames go on.
        var h = new Headless(s => s.Root("Falha").AddComponent<Falha>(), rethrowFaults: false);

        h.Frames(6);

        var lines = h.Runtime.Log.Lines;
        Assert.Equal(6, lines.Count);
        Assert.All(lines, l => Assert.DoesNotContain('\n', l));
        // Two distinct faults, each with its stack trace the first time only.
        Assert.Equal(2, lines.Count(l => l.Contains(" at ", StringComparison.Ordinal)));
        Assert.Contains("Falha.Update in 'Falha' failed: System.FormatException: ímpar\\n", lines[0]);
        Assert.Contains("failed: System.InvalidOperationException: par 2\\n", lines[1]);
        // The sixth update is the third even one. It counts as a repeat although "par 6" was never
        // logged before, so the message is not what tells faults apart, and the line still shows
        // the current message.
        Assert.Equal("Falha.Update in 'Falha' failed again: System.InvalidOperationException: par 6", lines[5]);
    }
}
