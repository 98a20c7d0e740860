/*
 * Takes write permission away from a folder, proves by a probe that new files are really refused,
 * and puts the earlier state back on Dispose. If the permission bits don't hold, the constructor
 * tries the immutable flag, and it throws if that fails too, so a test never runs against a folder
 * that is still writable.
 */
using System.Diagnostics;

namespace PlaySurface.Engine.Tests.Platform;

/// <summary>
/// Makes a folder refuse new files for the length of a test. Permission bits alone don't stop root (the
/// tests run as root in CI), so there the folder is also marked immutable with chattr.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
internal sealed class ReadOnlyFolder : IDisposable
{
    private readonly string _dir;
    private readonly UnixFileMode _mode;
    private readonly bool _immutable;

    public ReadOnlyFolder(string dir)
    {
        _dir = dir;
        // Read before the mode is changed, since Dispose restores exactly this value.
        _mode = File.GetUnixFileMode(dir);
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute);
        if (CanCreateFile(dir))
        {
            _immutable = Chattr("+i", dir);
            if (!_immutable || CanCreateFile(dir))
            {
                // A constructor that throws gives the caller nothing to dispose, so the folder has
                // to be restored here.
                Dispose();
                throw new InvalidOperationException("Could not make " + dir + " read-only on this machine (neither permissions nor chattr +i held).");
            }
        }
    }

    /// <summary>
    /// Creates a real file instead of reading the mode, because root can write whatever the bits
    /// say.
    /// </summary>
    private static bool CanCreateFile(string dir)
    {
        var probe = Path.Combine(dir, ".probe-" + Guid.NewGuid().ToString("N"));
        try { File.WriteAllText(probe, ""); File.Delete(probe); return true; }
        catch (UnauthorizedAccessException) { return false; }
        catch (IOException) { return false; }
    }

    /// <summary>
    /// False covers both a non-zero exit code and a machine where chattr can't be started.
    /// </summary>
    private static bool Chattr(string flag, string dir)
    {
        try
        {
            var psi = new ProcessStartInfo("chattr") { RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add(flag);
            psi.ArgumentList.Add(dir);
            using var p = Process.Start(psi)!;
            p.WaitForExit(10000);
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    public void Dispose()
    {
        // The flag has to go first: an immutable folder refuses the mode change that follows.
        if (_immutable) Chattr("-i", _dir);
        File.SetUnixFileMode(_dir, _mode);
    }
}
