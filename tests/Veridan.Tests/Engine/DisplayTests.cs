using System.Diagnostics;
using Veridan.Engine.Host;

namespace Veridan.Tests.Engine;

/// <summary>A display that can't be used ends the app with a message and exit 3, never a crash.</summary>
[Collection(WindowCollection.Name)]
public class DisplayTests
{
    [SkippableTheory]
    // Nothing listens at a remote address: the window library would end the process on its own.
    [InlineData("127.0.0.1:57", null, "cannot open a window: the X server on display 127.0.0.1:57 refused the connection")]
    [InlineData(":7357", null, "cannot open a window: no X server is listening on display :7357.")]
    [InlineData("", null, "cannot open a window: DISPLAY is not set")]
    // The test's own display with a key file that holds no key: the server refuses (when it checks keys at all).
    [InlineData(null, "/dev/null", "cannot open a window: the X server on display")]
    public async Task A_display_that_cannot_be_reached_gives_a_clear_message_and_exit_3(string? display, string? xauthority, string message)
    {
        if (display == null)
        {
            Skip.If(!WindowHost.TryFindDisplay(out var why), why);
            display = Environment.GetEnvironmentVariable("DISPLAY")!;
        }
        using var dir = new TempDir();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Veridan.dll"), "--data-dir", dir.Path, "--script", "/dev/null" })
            psi.ArgumentList.Add(a);
        if (display.Length == 0) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        if (xauthority != null) psi.Environment["XAUTHORITY"] = xauthority;
        var p = await AppRun.ToEnd(psi, 60);
        // A server that lets anyone in opens the window and runs the empty script: nothing to refuse there.
        Skip.If(xauthority != null && p.Code == 0, "the display admits clients without a key");
        Assert.True(p.Code == 3, $"exit {p.Code}\n{p.Out}\n{p.Err}");
        var error = p.Err;
        Assert.Contains("veridan: " + message, error);
        if (xauthority != null) Assert.Contains("refused the connection", error);
    }
}
