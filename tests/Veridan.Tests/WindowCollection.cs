namespace Veridan.Tests;

/// <summary>
/// Tests that open real windows on the test display, in child processes. They run one at a time, beside the headless
/// tests: windows of two tests at once would stack on the one screen (a copy brought forward covers the other test's)
/// and share one display server's time. Tests that send real input are stricter still
/// (<see cref="Engine.RealInputCollection"/>).
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "windows";
}
