namespace Veridan.Engine;

public interface IClock
{
    /// <summary>The local date and time.</summary>
    DateTime Now { get; }
}

public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
}

/// <summary>A clock that starts at a fixed local time and runs on with the runtime's own time.</summary>
public sealed class StartedClock(DateTime start, Func<double> elapsedSeconds) : IClock
{
    // A run cannot outlast the calendar: past its end the clock stays at its last moment rather than throw.
    public DateTime Now
    {
        get
        {
            double s = elapsedSeconds();
            return s >= (DateTime.MaxValue - start).TotalSeconds ? DateTime.MaxValue : start.AddSeconds(s);
        }
    }
}
