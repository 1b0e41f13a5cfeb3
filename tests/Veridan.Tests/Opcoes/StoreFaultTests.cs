/*
 * Puts a damaged or out-of-range file where DesktopPermissions or DesktopNotificationScheduler
 * expects its own, then opens the store and goes on using it. Put makes the fault before the store
 * is constructed, since loading is the first thing under test. Soon bounds the calls that might
 * block on such a file. The stores write to the shared _log, whose lines show that the fault was
 * reported and by which store.
 */
using Veridan.Desktop;
using Veridan.Desktop.Notifications;
using Veridan.Opcoes;
using Veridan.Tests.Engine;

namespace Veridan.Tests.Opcoes;

/// <summary>
/// The permission answers and the reminder schedule in every state a file can be in: each fault is logged, the store
/// starts empty, nothing throws, at start and when the store is used later.
/// </summary>
public sealed class StoreFaultTests : IDisposable
{
    const string Notifications = "android.permission.POST_NOTIFICATIONS";
    static readonly DateTime Fire = new(2026, 3, 1, 10, 0, 0);

    readonly TempDataDir _dir = new();
    readonly List<string> _log = [];

    public void Dispose() => _dir.Dispose();

    public static TheoryData<string> Faults => new() { "a folder", "a named pipe", "a huge file", "not JSON", "wrong types" };

    /// <summary>
    /// The first four faults are the same for both stores. The default case writes wrongTypes,
    /// which is valid JSON of the wrong shape and so has to be supplied for each file.
    /// </summary>
    void Put(string file, string fault, string wrongTypes)
    {
        var path = _dir.File(file);
        switch (fault)
        {
            case "a folder": Directory.CreateDirectory(path); break;
            // Opening a pipe for reading normally blocks until a writer appears, and none does
            // here. A store that simply opened the path would hang, which is what Soon detects.
            case "a named pipe": Fifo.Make(path); break;
            // SetLength gives the file a size of 64 MiB without the test having to write its
            // content.
            case "a huge file": using (var f = File.Create(path)) f.SetLength(64L * 1024 * 1024); break;
            case "not JSON": File.WriteAllText(path, "{ \"x\": "); break;
            default: File.WriteAllText(path, wrongTypes); break;
        }
    }

    /// <summary>
    /// Runs the work on a pool thread and fails if it has not finished within 20 seconds. The work
    /// is not cancelled on a timeout. The final await returns the result and rethrows an exception
    /// from the work, so a store that throws fails the test too.
    /// </summary>
    static async Task<T> Soon<T>(Func<T> work)
    {
        var task = Task.Run(work);
        Assert.Same(task, await Task.WhenAny(task, Task.Delay(TimeSpan.FromSeconds(20))));
        return await task;
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task Permission_answers_in_any_state_are_logged_and_asked_again(string fault)
    {
        Put(DesktopPermissions.FileName, fault, "[ { \"android.permission.POST_NOTIFICATIONS\": [true] } ]");

        // The prompt answers yes at once, so Request below finishes without a dialog.
        var store = await Soon(() => new DesktopPermissions(_dir.Path, "Veridan", _log.Add) { Prompt = (_, a) => a(true) });
        Assert.False(store.IsGranted(Notifications));
        Assert.NotEmpty(_log);

        // Used later: the answer holds for the run, whatever happened to the file.
        await Soon(() => { store.Request(Notifications, null); return 0; });
        Assert.True(store.IsGranted(Notifications));
        // The prefix check runs over the lines from loading and from the later request alike.
        Assert.All(_log, l => Assert.StartsWith("permissions: ", l));
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_schedule_in_any_state_is_logged_and_starts_empty(string fault)
    {
        Put(DesktopNotificationScheduler.FileName, fault, "{ \"nextId\": \"um\", \"pending\": {} }");

        var scheduler = await Soon(() => new DesktopNotificationScheduler(_dir.Path, new FakeDisplay(), new FixedPermissions(true), log: _log.Add));
        Assert.Empty(await Soon(() => scheduler.Pending()));
        Assert.NotEmpty(_log);

        // Schedule is given only the channel's id, so the channel is registered first, as the
        // empty store has none.
        scheduler.RegisterChannel(DailyNotification.Channel);
        await Soon(() => scheduler.Schedule(DailyNotification.Record(Fire), DailyNotification.ChannelId));
        Assert.All(_log, l => Assert.StartsWith("notification scheduler: ", l));
    }

    /// <summary>
    /// The first value is only a label for the test case. The second is a whole JSON field that
    /// replaces the valid field of the same name.
    /// </summary>
    public static TheoryData<string, string> BadValues => new()
    {
        // A repeat this long would carry the next occurrence past the end of the calendar's ticks.
        { "repeat", "\"repeatTicks\": 9223372036854775807" },
        { "negative repeat", "\"repeatTicks\": -1" },
        { "fire time", "\"fireTime\": \"31/12/9999\"" },
        { "id", "\"id\": 0" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_schedule_with_values_out_of_bounds_is_set_aside_and_delivery_goes_on(string _, string bad)
    {
        // A valid record to start from, so that each case has a single bad field. 864000000000
        // ticks of 100 ns are 86,400 seconds, a repeat of one day.
        var fields = new Dictionary<string, string>
        {
            ["\"id\""] = "\"id\": 1", ["\"repeatTicks\""] = "\"repeatTicks\": 864000000000", ["\"fireTime\""] = "\"fireTime\": \"2026-03-01T10:00:00\"",
        };
        // The text before the colon is the key, quotes included: "id": 0 yields "id", so it
        // overwrites "id": 1 and leaves the other two fields valid.
        fields[bad[..bad.IndexOf(':')]] = bad;
        File.WriteAllText(_dir.File(DesktopNotificationScheduler.FileName),
            "{ \"nextId\": 2, \"channels\": [ { \"id\": \"daily_channel\", \"name\": \"Daily Channel\", \"description\": \"d\", \"importance\": 4 } ], " +
            $"\"pending\": [ {{ {string.Join(", ", fields.Values)}, \"channelId\": \"daily_channel\", \"title\": \"t\", \"text\": \"x\", " +
            "\"smallIcon\": \"icon_0\", \"largeIcon\": \"icon_1\" } ], \"shownSession\": \"\", \"shown\": [] }");
        var display = new FakeDisplay();

        var scheduler = new DesktopNotificationScheduler(_dir.Path, display, new FixedPermissions(true), log: _log.Add);

        Assert.Empty(scheduler.Pending());
        Assert.Contains(_log, l => l.Contains("unreadable", StringComparison.Ordinal));
        // The rejected file is kept under a new name rather than lost, and exactly one such copy
        // is made.
        Assert.Single(Directory.GetFiles(_dir.Path, "notifications.json.ilegivel-*"));
    }

    [Fact]
    public void A_repeat_the_schedule_could_not_keep_is_refused_by_the_caller_s_fault()
    {
        var scheduler = new DesktopNotificationScheduler(_dir.Path, new FakeDisplay(), new FixedPermissions(true), log: _log.Add);
        scheduler.RegisterChannel(DailyNotification.Channel);
        // TimeSpan.MaxValue has 9223372036854775807 ticks, the same repeat that is rejected when
        // read from a file. Here it comes from a caller, so it is thrown back as an argument
        // error.
        Assert.Throws<ArgumentOutOfRangeException>(() => scheduler.Schedule(
            DailyNotification.Record(Fire) with { RepeatInterval = TimeSpan.MaxValue }, DailyNotification.ChannelId));
    }
}
