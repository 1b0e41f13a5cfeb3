namespace Veridan.Tests.Screens;

/// <summary>
/// One labelled control of a screen: where the app starts, the steps by which a user reaches and uses the control
/// (automation steps, one a line), and what the user must then find: the scene, the texts, colours, the saved state,
/// the service called.
/// </summary>
public sealed record ControlRow(string Control, AppStart Start, string Steps, Action<AppScreen> Then)
{
    public override string ToString() => Control;

    /// <summary>Starts the app, runs the steps and checks the effect.</summary>
    public void Run()
    {
        using var app = new AppScreen(Start);
        app.Do(Steps);
        Then(app);
    }
}

/// <summary>A screen's table of control rows, as theory data named by the control.</summary>
public sealed class ControlTable : TheoryData<ControlRow>
{
    public ControlTable(IEnumerable<ControlRow> rows)
    {
        foreach (var r in rows) Add(r);
    }
}
