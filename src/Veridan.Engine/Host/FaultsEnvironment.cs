namespace Veridan.Engine.Host;

/// <summary>
/// "VERIDAN_RETHROW_FAULTS=1" makes a run's component faults loud: the fault is logged, then thrown out of the frame,
/// so a script (or the app) stops with it instead of going on. Test harnesses set it for the app they start.
/// </summary>
public static class FaultsEnvironment
{
    public const string Name = "VERIDAN_RETHROW_FAULTS";

    public static bool Rethrow => Environment.GetEnvironmentVariable(Name) is "1" or "true";
}
