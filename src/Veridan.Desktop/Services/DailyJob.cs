namespace Veridan.Desktop.Services;

/// <summary>
/// What the service manager runs every day: a name for its files, the texts the system shows for it, and the command
/// line of this program that does the work (the program's real path first).
/// </summary>
/// <param name="Name">The base name of the unit and entry files, e.g. "app-lembrete".</param>
/// <param name="Description">One line the system shows for the job.</param>
/// <param name="Command">The program and its arguments.</param>
public sealed record DailyJob(string Name, string Description, IReadOnlyList<string> Command)
{
    /// <summary>The command line that starts this very program (its apphost, or the dotnet host with its assembly)
    /// with <paramref name="arguments"/>.</summary>
    // The assembly's path is read only when the dotnet host runs it from its .dll, never from a native or single-file build.
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("SingleFile", "IL3000", Justification = "read only under the dotnet host")]
    public static IReadOnlyList<string> ThisProgram(params string[] arguments)
    {
        var process = Environment.ProcessPath ?? throw new InvalidOperationException("the program's own path is unknown");
        var command = new List<string> { process };
        // Run through the dotnet host ("dotnet Veridan.dll"), the assembly is what the host must be given again.
        if (Path.GetFileNameWithoutExtension(process).Equals("dotnet", StringComparison.Ordinal) &&
            System.Reflection.Assembly.GetEntryAssembly()?.Location is { Length: > 0 } assembly)
            command.Add(assembly);
        command.AddRange(arguments);
        return command;
    }
}
