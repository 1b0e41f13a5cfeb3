/*
 * Runs the app once with VERIDAN_SERVICOS unset and once with it set to reais, and checks which
 * programs, bus service and files each run touched. Program writes shell scripts that record their
 * arguments, Given reads those records back, and FakeNotificationService takes the notification
 * calls on a private bus. The scripts, the bus and the environment must be ready before
 * AppRun.Script starts the process. A second process on the same data folder then turns the
 * reminder off.
 */
using Veridan.Tests.Engine;

namespace Veridan.Tests.Opcoes;

/// <summary>
/// A scripted run reaches the desktop only when asked with VERIDAN_SERVICOS=reais. The desktop's programs are stand-ins
/// put first on PATH, so the test sees what they were given; the log's lines are the same either way.
/// </summary>
public sealed class RealServicesScriptTests : IDisposable
{
    readonly TempDataDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>Writes a program to the stand-in folder that appends its arguments to NAME.args and prints `answer`.</summary>
    void Program(string name, string answer = "")
    {
        var bin = _dir.File("bin");
        Directory.CreateDirectory(bin);
        var path = Path.Combine(bin, name);
        // printf repeats its format for each argument, so every argument gets a line of its own
        // and a single call with one argument leaves that argument plus a newline. Appending makes
        // a second call visible as extra lines.
        File.WriteAllText(path, $"#!/bin/sh\nprintf '%s\\n' \"$@\" >> '{_dir.File(name + ".args")}'\n{(answer.Length > 0 ? "echo " + answer + "\n" : "")}");
        // Without the execute bit the script could not be started from PATH.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>What the stand-in was given, waiting a little for a program the app started and did not wait for.</summary>
    string Given(string name, bool expectCall)
    {
        var file = _dir.File(name + ".args");
        // The wait is a poll every 50 ms for at most 20 seconds, and it happens only when a call
        // is expected. When none is expected the file is looked for once, and a missing file reads
        // as an empty string.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (expectCall && !File.Exists(file) && clock.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(50);
        return File.Exists(file) ? File.ReadAllText(file) : "";
    }

    [SkippableTheory]
    [InlineData(null)]
    [InlineData("reais")]
    public async Task Real_services_are_used_only_when_asked_and_log_the_same_lines(string? servicos)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the stand-ins are shell scripts found on PATH");
        using var bus = PrivateBus.StartOrSkip();
        using var service = await FakeNotificationService.StartAsync(bus.Address);
        Program("xdg-open");
        Program("systemctl", "offline"); // no user manager in this session: the reminder goes to the autostart folder
        var config = _dir.File("config");
        var env = new Dictionary<string, string>
        {
            ["PATH"] = _dir.File("bin") + ":" + Environment.GetEnvironmentVariable("PATH"),
            ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address,
            ["XDG_CONFIG_HOME"] = config,
        };
        if (servicos != null) env["VERIDAN_SERVICOS"] = servicos;
        var entry = Path.Combine(config, "autostart", "veridan-lembrete.desktop");

        // The expected status text depends on the run. With reais the scripted systemctl answers
        // offline, so the reminder runs at login; otherwise the app reports it as scheduled in the
        // system, which matches the systemd timer line checked below.
        var r = await AppRun.Script(env, _dir.File("dados"), $"""
            tap "Fale conosco"
            tap "Lembrete diário"
            tap "Permitir"
            wait 61
            expect "Todo dia às 10:00, {(servicos == "reais" ? "ao entrar na sessão" : "agendado no sistema")}"
            log
            """, "--scene", "Options", "--now", "2026-12-31T09:59:30");

        Assert.True(r.Code == 0, r.Err + r.Out);
        Assert.Contains("url opened: mailto:contato@veridan.app?subject=Veridan&body=%0a", r.Out);
        Assert.Contains("notification shown: daily_channel \"Momento da Palavra\" 2026-12-31T10:00:00", r.Out);
        bool real = servicos == "reais";
        string opened = Given("xdg-open", real);
        if (real)
        {
            Assert.Equal("mailto:contato@veridan.app?subject=Veridan&body=%0a\n", opened);
            // Comparing the whole list also proves that the reminder reached the bus exactly once.
            Assert.Equal(["Momento da Palavra"], service.Shown);
            Assert.Contains("reminder job installed: autostart veridan-lembrete.desktop", r.Out);
            // Single fails on a missing or repeated Exec line. The entry has to carry the same
            // data folder as this run, or the program started at login would look elsewhere for
            // the schedule.
            var exec = File.ReadAllLines(entry).Single(l => l.StartsWith("Exec=", StringComparison.Ordinal));
            Assert.Contains("Veridan.dll\" \"--notificar\" \"--data-dir\" \"" + _dir.File("dados") + "\"", exec);
        }
        else
        {
            Assert.Equal("", opened);
            Assert.Empty(service.Shown);
            Assert.Contains("reminder job installed: systemd timer veridan-lembrete.timer 10:00", r.Out);
            // The test never creates the config folder, so its absence shows that nothing was
            // written beneath it.
            Assert.False(Directory.Exists(config));
        }

        // Turned off again: the entry goes with the schedule.
        var off = await AppRun.Script(env, _dir.File("dados"), """
            tap "Lembrete diário"
            log
            """, "--scene", "Options", "--now", "2026-12-31T10:01:00");
        // The second process shares the data folder, so it starts with the reminder on and a
        // single tap turns it off.
        Assert.True(off.Code == 0, off.Err + off.Out);
        Assert.Contains("reminder job removed: veridan-lembrete", off.Out);
        Assert.False(File.Exists(entry));
    }
}

/// <summary>A notification service on a private bus that shows nothing and answers every Notify with a new id.</summary>
internal sealed class FakeNotificationService : IDisposable
{
    readonly Tmds.DBus.Protocol.DBusConnection _connection;
    readonly Handler _handler = new();

    FakeNotificationService(Tmds.DBus.Protocol.DBusConnection connection) => _connection = connection;

    /// <summary>
    /// Takes the same lock as the handler and returns a copy, because Notify calls can arrive on
    /// another thread while the test reads.
    /// </summary>
    public IReadOnlyList<string> Shown { get { lock (_handler.Titles) return _handler.Titles.ToArray(); } }

    /// <summary>
    /// The handler is added before the name is requested, so a client that finds the name on the
    /// bus also finds something that answers. The caller owns the result, and disposing it closes
    /// the connection.
    /// </summary>
    public static async Task<FakeNotificationService> StartAsync(string address)
    {
        var connection = new Tmds.DBus.Protocol.DBusConnection(address);
        await connection.ConnectAsync();
        var service = new FakeNotificationService(connection);
        connection.AddMethodHandler(service._handler);
        await connection.RequestNameAsync("org.freedesktop.Notifications");
        return service;
    }

    public void Dispose() => _connection.Dispose();

    sealed class Handler : Tmds.DBus.Protocol.IPathMethodHandler
    {
        public readonly List<string> Titles = [];
        uint _next = 1;
        public string Path => "/org/freedesktop/Notifications";
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(Tmds.DBus.Protocol.MethodContext context)
        {
            var request = context.Request;
            if (request.MemberAsString == "Notify")
            {
                // The body must be read in order: application name, replaced id and icon come
                // before the summary, which is the title kept here. The remaining fields are not
                // needed and stay unread.
                var reader = request.GetBodyReader();
                reader.ReadString();
                reader.ReadUInt32();
                reader.ReadString();
                lock (Titles) Titles.Add(reader.ReadString());
                // The reply signature "u" is one unsigned integer, the notification id. Ids count
                // up from 1, since the notification specification does not allow 0 as an id.
                using var w = context.CreateReplyWriter("u");
                w.WriteUInt32(_next++);
                context.Reply(w.CreateMessage());
            }
            else
            {
                // Other members get an empty reply, so a caller waiting for an answer is not left
                // hanging.
                using var w = context.CreateReplyWriter(null);
                context.Reply(w.CreateMessage());
            }
            return ValueTask.CompletedTask;
        }
    }
}
