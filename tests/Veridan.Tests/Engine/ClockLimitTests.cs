/*
 * Checks the limits of the calendar for --now: the parser refuses a start outside its range, and a
 * clock already running holds at DateTime.MaxValue. Three tests call HostOptions and StartedClock
 * directly; the last runs the built app as a child process and reads the same limits from its exit
 * code and error output.
 */
using Veridan.Engine;
using Veridan.Engine.Host;

namespace Veridan.Tests.Engine;

public sealed class ClockLimitTests
{
    [Theory]
    [InlineData("9999-12-31T23:59:58")]
    [InlineData("9999-01-01")]
    [InlineData("0001-01-01T09:00")]
    public void A_start_time_too_near_an_end_of_the_calendar_is_refused_with_the_range(string now)
    {
        Assert.False(HostOptions.TryParse(["--headless", "--now", now], out _, out var error));
        Assert.Contains("--now must lie between 0001-01-02 and 9998-12-31T23:59:59", error);
        Assert.Contains(now, error);
    }

    [Fact]
    public void The_last_start_time_allowed_runs_on_with_the_app()
    {
        // The upper bound is inclusive: this value is accepted, while 9999-01-01, one second
        // later, is refused above.
        Assert.True(HostOptions.TryParse(["--now", "9998-12-31T23:59:59"], out var o, out var error), error);
        Assert.Equal(HostOptions.LatestStart, o.Now);
    }

    [Fact]
    public void A_started_clock_stops_at_the_end_of_the_calendar_instead_of_failing()
    {
        // The clock reads this through the lambda, so assigning it moves time: 58 s plus 1 gives
        // 59, and plus 5 would fall in year 10000, past what DateTime holds.
        double elapsed = 0;
        var clock = new StartedClock(new DateTime(9999, 12, 31, 23, 59, 58), () => elapsed);
        elapsed = 1;
        Assert.Equal(new DateTime(9999, 12, 31, 23, 59, 59), clock.Now);
        elapsed = 5;
        Assert.Equal(DateTime.MaxValue, clock.Now);
    }

    [Fact]
    public async Task The_app_refuses_a_start_at_the_end_of_the_calendar_and_runs_at_the_last_one_allowed()
    {
        using var dir = new TempDir();
        var refused = await AppRun.Script(dir.Path, "frames 1\n", "--now", "9999-12-31T23:59:58");
        Assert.Equal(2, refused.Code);
        Assert.Contains("--now must lie between", refused.Err);

        var late = await AppRun.Script(dir.Path, "frames 1\ntap \"Opções\"\nwait 2.5\nwait 3\n", "--now", "9998-12-31T23:59:59");
        Assert.True(late.Code == 0, late.Out + late.Err);
    }
}
