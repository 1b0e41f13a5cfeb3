namespace Veridan.Tests;

/// <summary>
/// Tests that open real windows on the test display, in child processes. They run one at a time, beside the headless
/// tests: two windows at once would overlap (a screenshot of a covered window shows the other one) and load the
/// display server for nothing. Tests that send real input are stricter still (<see cref="Engine.RealInputCollection"/>).
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "windows";
}
