/*
 * Checks how DesktopPermissions asks for a permission, keeps the answer and reads it back, against
 * a real file in a temporary data directory. The prompt built here opens no dialog: it records the
 * question and holds the answer callback until a test invokes it, so a test can look at the state
 * while a question is open. A new store on the same directory plays the part of a restart, since
 * the two share just the file. The last test adds a background writer and entries put in the file
 * from outside.
 */
using Veridan;
using Xunit;
using Veridan.Engine.Platform;
using Veridan.Desktop;
using Veridan.Engine;

namespace Veridan.Tests.Opcoes;

public sealed class DesktopPermissionsTests : IDisposable
{
    const string Notifications = "android.permission.POST_NOTIFICATIONS";
    readonly TempDataDir _dir = new();
    readonly List<PermissionQuestion> _asked = [];
    /// <summary>
    /// Runs parallel to _asked: _open[i] answers the question _asked[i], and that question stays
    /// open until a test calls it.
    /// </summary>
    readonly List<Action<bool>> _open = [];

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Every call builds a new store over the same directory, so calling it a second time acts as a
    /// restart.
    /// </summary>
    DesktopPermissions Store(bool withPrompt = true)
    {
        var p = new DesktopPermissions(_dir.Path, "Veridan", texts: VeridanApp.Textos);
        if (withPrompt) p.Prompt = (q, answer) => { _asked.Add(q); _open.Add(answer); };
        return p;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_request_asks_once_and_after_a_restart_a_grant_holds_and_a_refusal_is_asked_again(bool allow)
    {
        var store = Store();
        var answers = new List<bool>();
        store.Request(Notifications, answers.Add);
        store.Request(Notifications, answers.Add); // while the dialog is up

        // Two requests lead to one question, because the second joins the one still open; its
        // callback is kept too, hence two answers below.
        var q = Assert.Single(_asked);
        Assert.Equal(new PermissionQuestion(Notifications, "Permitir que o Veridan mostre notificações?",
            "Permitir", "Não permitir"), q);
        Assert.Empty(answers);
        Assert.False(store.IsGranted(Notifications));

        _open[0](allow);
        _open[0](!allow); // a second answer from the dialog changes nothing
        Assert.Equal([allow, allow], answers);

        var restarted = Store();
        Assert.Equal(allow, restarted.IsGranted(Notifications));
        restarted.Request(Notifications, answers.Add);
        if (allow)
        {
            // The grant is answered from the file: no second question, and the third true arrives
            // during Request itself.
            Assert.Single(_asked);
            Assert.Equal([true, true, true], answers);
        }
        else
        {
            Assert.Equal(2, _asked.Count); // asked again; the kept refusal stands until the new answer
            Assert.False(restarted.IsGranted(Notifications));
            _open[1](true);
            Assert.Equal([false, false, true], answers);
            Assert.True(Store().IsGranted(Notifications));
        }
    }

    [Fact]
    public void Without_a_dialog_a_request_is_not_granted_and_not_kept()
    {
        // Starts as null so that a callback that does not run fails the test: Assert.False rejects
        // null as well as true.
        bool? answer = null;
        Store(withPrompt: false).Request(Notifications, a => answer = a);
        Assert.False(answer);

        Store().Request(Notifications, null);
        Assert.Single(_asked);
    }

    [Fact]
    public void An_unreadable_file_means_asking_again()
    {
        // Valid JSON, but the value is a string where a boolean is expected. The store logs one
        // line and holds nothing as granted.
        File.WriteAllText(_dir.File(DesktopPermissions.FileName), "{ \"android.permission.POST_NOTIFICATIONS\": \"sim\" }");
        var log = new List<string>();
        var store = new DesktopPermissions(_dir.Path, "Veridan", log.Add) { Prompt = (_, a) => a(true) };

        Assert.False(store.IsGranted(Notifications));
        Assert.Single(log);
        store.Request(Notifications, null);
        // A third reader shows that the new answer replaced the unreadable content on disk.
        Assert.True(new DesktopPermissions(_dir.Path, "Veridan").IsGranted(Notifications));
    }
    [Fact]
    public void Answers_written_on_a_worker_all_land_with_those_another_process_wrote()
    {
        var writes = new FileWrites();
        using var gate = new ManualResetEventSlim();
        writes.WriteInBackground(a => a());
        // The worker is held on another file until both answers are given, so their writes fold into one turn.
        writes.Write(_dir.File("antes.bin"), () => { gate.Wait(); return [1]; });
        // Built before the file below exists, so the foreign entry can reach the result just by
        // being merged when the answers are written.
        var store = new DesktopPermissions(_dir.Path, "Veridan", writes: writes)
        {
            Prompt = (q, answer) => { _asked.Add(q); _open.Add(answer); },
        };
        File.WriteAllText(_dir.File(DesktopPermissions.FileName), "{ \"outra.permissao\": true }");
        store.Request(Notifications, null);
        store.Request("android.permission.CAMERA", null);
        _open[0](true);
        _open[1](false);
        // Opened after both answers; Flush then waits for the worker, without which the file could
        // be read too early.
        gate.Set();
        writes.Flush();

        var reread = new DesktopPermissions(_dir.Path, "Veridan");
        Assert.True(reread.IsGranted(Notifications));
        Assert.False(reread.IsGranted("android.permission.CAMERA"));
        Assert.True(reread.IsGranted("outra.permissao"));
        Assert.True(store.IsGranted("outra.permissao"));   // learnt from the file as the answers were written
        var onDisk = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, bool>>(File.ReadAllText(_dir.File(DesktopPermissions.FileName)));
        // The refusal is stored as an explicit false, and the other process's entry survives
        // beside both answers.
        Assert.Equal(new Dictionary<string, bool> { ["outra.permissao"] = true, [Notifications] = true, ["android.permission.CAMERA"] = false }, onDisk);
    }
}
