/*
 * Runs VeridanApp.Definition through AppHost, whose result becomes the process's exit code.
 */
using Veridan.Engine.Host;

namespace Veridan;

public static class Program
{
    public static int Main(string[] args) => AppHost.Run(args, VeridanApp.Definition);
}
