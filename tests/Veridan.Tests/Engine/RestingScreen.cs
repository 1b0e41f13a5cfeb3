using Veridan.Engine;
using Veridan.Engine.Automation;

namespace Veridan.Tests.Engine;

/// <summary>
/// A test screen driven as a resting window is: frames run only when one is due, the pointer starts beside the window,
/// and the automation driver gives the steps a user would.
/// </summary>
abstract class RestingScreen
{
    public Headless H { get; private set; } = null!;
    public ScriptRunner Driver { get; private set; } = null!;

    /// <summary>Builds the screen, then runs it until it rests with the pointer off it.</summary>
    protected void Build(Action<Scene> build)
    {
        H = new Headless(build);
        H.Host.Rests = true;
        Driver = new ScriptRunner(H.Host, TextWriter.Null);
        Do("hover-off");
        ToRest();
    }

    public void Do(string steps) => Assert.Null(Driver.Run(steps));

    public bool AtRest => double.IsPositiveInfinity(H.Runtime.NextFrameDue);

    public void ToRest()
    {
        for (int i = 0; !AtRest; i++)
        {
            Assert.True(i < 300, "the screen never came to rest");
            H.Frames(1);
        }
    }
}
