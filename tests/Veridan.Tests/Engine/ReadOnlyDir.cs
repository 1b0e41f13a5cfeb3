using System.Diagnostics;

namespace Veridan.Tests.Engine;

/// <summary>
/// A real folder nobody may write in, root included: the immutable attribute (chattr +i) holds even for root, which
/// ignores permission bits. Without chattr a non-root run falls back to a folder without write permission.
/// <see cref="Made"/> is false when neither works here (root on a file system without the attribute).
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
internal sealed class ReadOnlyDir : IDisposable
{
    public readonly string Path;
    public readonly bool Made;
    readonly bool _immutable;

    public ReadOnlyDir(string path)
    {
        Path = path;
        Directory.CreateDirectory(path);
        if (Run("chattr", "+i", path)) { _immutable = true; Made = true; return; }
        if (Environment.UserName != "root")
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            Made = true;
        }
    }

    /// <summary>Lets the folder be written again for a moment (to put a fixture in), then locks it once more.</summary>
    public void Unlocked(Action fill)
    {
        Release();
        try { fill(); }
        finally
        {
            if (_immutable) Run("chattr", "+i", Path);
            else File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
    }

    void Release()
    {
        if (_immutable) Run("chattr", "-i", Path);
        else File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public void Dispose() { if (Made) Release(); }

    static bool Run(string file, params string[] args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}
