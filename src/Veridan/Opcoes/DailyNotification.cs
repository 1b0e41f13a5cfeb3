using Veridan.Engine.Platform;
using Veridan.Engine.Platform.Notifications;

namespace Veridan.Opcoes;

/// <summary>
/// The daily reminder to read the verse of the day, shown at 10:00 local time while the options screen's switch is
/// on. It is handed to the scheduler once, as a notification repeating every 24 hours, when the switch is turned on.
/// </summary>
public static class DailyNotification
{
    public const string ChannelId = "daily_channel";
    public const string Permission = NotificationPermission.PostNotifications;
    public static readonly TimeSpan FireHour = TimeSpan.FromHours(10);
    public static readonly TimeSpan Repeat = TimeSpan.FromHours(24);

    public static readonly NotificationChannel Channel = new(
        ChannelId, "Daily Channel", "Daily notifications channel",
        NotificationImportance.High, LockScreenVisibility.Private);

    /// <summary>Today at 10:00:00, or tomorrow at 10:00:00 once that moment has passed; exactly 10:00:00 is still today.</summary>
    public static DateTime FireTime(DateTime now)
    {
        var today = now.Date + FireHour;
        return now > today ? today.AddDays(1) : today;
    }

    /// <summary>
    /// The reminder row's line of detail: off, what the reminder does; on, what shows it while the app is closed (the
    /// system's timer, the session's start) or that only the open app does.
    /// </summary>
    public static string Detalhe(bool ligado, DailyJobState servico) => !ligado
        ? "Todo dia às 10:00, o versículo do dia"
        : servico switch
        {
            DailyJobState.Timer => "Todo dia às 10:00, agendado no sistema",
            DailyJobState.Autostart => "Todo dia às 10:00, ao entrar na sessão",
            DailyJobState.Pending => "Todo dia às 10:00, agendando…",
            _ => "Todo dia às 10:00, com o Veridan aberto",
        };

    public static Notification Record(DateTime fireTime) =>
        new("Momento da Palavra", "Leia o versículo do dia", "icon_0", "icon_1", fireTime, Repeat);

    /// <summary>Registers the channel (every time, with the same id) and schedules the reminder from <paramref name="now"/>.
    /// The scheduler's id is not kept: turning off cancels everything the app has.</summary>
    public static void Schedule(INotificationScheduler scheduler, DateTime now)
    {
        scheduler.RegisterChannel(Channel);
        scheduler.Schedule(Record(FireTime(now)), ChannelId);
    }

    /// <summary>
    /// Flips the reminder and returns the new flag. Turning off cancels every notification of the app, scheduled or
    /// shown. Turning on asks for the permission when it is not granted, without waiting for the answer, and schedules
    /// the reminder whatever the answer will be: a denied permission only keeps the system from showing it.
    /// </summary>
    public static bool Toggle(bool isOn, INotificationScheduler scheduler, IPermissions permissions, DateTime now) =>
        Toggle(isOn, scheduler, permissions, () => Schedule(scheduler, now));

    /// <summary>The same flip, with the scheduling on turn-on left to <paramref name="schedule"/> (the options screen's own
    /// operation).</summary>
    public static bool Toggle(bool isOn, INotificationScheduler scheduler, IPermissions permissions, Action schedule) =>
        Toggle(isOn, scheduler, permissions, schedule, static change => change());

    /// <summary>The same flip, with the scheduler's change (the cancelling or the scheduling) handed to
    /// <paramref name="run"/>, which may make it later on a worker; the permission is asked here and now.</summary>
    public static bool Toggle(bool isOn, INotificationScheduler scheduler, IPermissions permissions, Action schedule,
        Action<Action> run)
    {
        if (isOn)
        {
            run(scheduler.CancelAll);
            return false;
        }
        if (!permissions.IsGranted(Permission)) permissions.Request(Permission, null);
        run(schedule);
        return true;
    }
}
