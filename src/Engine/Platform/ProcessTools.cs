using System.Diagnostics;
using System.Runtime.InteropServices;

namespace PlaySurface.Engine.Platform;

/// <summary>
/// Operating-system processes on desktop systems: start an executable, find processes by name, ask one
/// to close, wait for it to exit. Arguments are always passed one by one, never through a shell command line.
/// </summary>
public static partial class ProcessTools
{
    /// <summary>
    /// Starts <paramref name="path"/> with <paramref name="args"/> (each one argument, as given), in the
    /// executable's folder, with its own window allowed and no streams redirected. Throws when it can't start.
    /// </summary>
    public static Process Start(string path, IEnumerable<string>? args = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        var psi = new ProcessStartInfo(full)
        {
            UseShellExecute = false,
            CreateNoWindow = false,
            WorkingDirectory = Path.GetDirectoryName(full) ?? "",
        };
        if (args is not null)
            foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi) ?? throw new InvalidOperationException("The process " + full + " did not start.");
    }

    /// <summary>The running processes named <paramref name="name"/> (no extension). The caller disposes them.</summary>
    public static Process[] FindByName(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return Process.GetProcessesByName(name);
    }

    /// <summary>
    /// Asks a process to close as a person would: its main window's close on Windows, SIGTERM elsewhere.
    /// Returns whether the request was delivered.
    /// </summary>
    public static bool CloseMainWindow(Process process)
    {
        ArgumentNullException.ThrowIfNull(process);
        if (HasExited(process)) return false;
        if (OperatingSystem.IsWindows()) return process.CloseMainWindow();
        return Kill(process.Id, SIGTERM) == 0;
    }

    /// <summary>Waits up to <paramref name="milliseconds"/> for the process to exit; true if it has.</summary>
    public static bool WaitForExit(Process process, int milliseconds)
    {
        ArgumentNullException.ThrowIfNull(process);
        return process.WaitForExit(milliseconds);
    }

    /// <summary>True when the process has exited (or can no longer be asked).</summary>
    public static bool HasExited(Process process)
    {
        ArgumentNullException.ThrowIfNull(process);
        try { return process.HasExited; }
        catch (InvalidOperationException) { return true; }
    }

    private const int SIGTERM = 15;

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
