using System.Runtime.InteropServices;
using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Platform;

namespace PlaySurface.App;

public static class Program
{
    public static int Main(string[] args)
    {
        CommandLine cl;
        IReadOnlyList<ScriptCommand>? script = null;
        DataFolderLock folderLock;
        try
        {
            cl = CommandLine.Parse(args);
            if (cl.ShowHelp) { Console.WriteLine(CommandLine.Usage); return 0; }
            if (cl.ScriptPath is not null) script = Script.Load(cl.ScriptPath);
            if (cl.DataDir is not null) CheckDataFolder(cl.DataDir);
            if (cl.Scene is not null && BuildList.IndexOf(cl.Scene) < 0)
                throw new UsageException("--scene: no scene named '" + cl.Scene + "' (scenes: " + string.Join(", ", BuildList.Names.Where(n => n != Norv.LevelLoader.LoadingSceneName)) + ")");
            // the loading scene only ever leads to another scene; asked for itself, it would load itself for ever
            if (cl.Scene == Norv.LevelLoader.LoadingSceneName)
                throw new UsageException("--scene: " + cl.Scene + " is the loading scene between two scenes, not one to start in");
            // A second copy on the same data folder would fight the first over its files and its TUIO port.
            var dataDir = cl.DataDir ?? PlatformServices.DefaultDataPath();
            try { Directory.CreateDirectory(dataDir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new UsageException("cannot use '" + dataDir + "' as the data folder (" + e.Message + ")");
            }
            folderLock = DataFolderLock.Acquire(dataDir);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine("PlaySurface: " + e.Message);
            return 2;
        }
        using (folderLock) return Run(cl, script);
    }

    /// <summary>The data folder must exist (or be creatable) and take files; said on one line otherwise.</summary>
    private static void CheckDataFolder(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            var probe = Path.Combine(dir, ".write-test-" + Environment.ProcessId);
            File.WriteAllText(probe, "");
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException("--data-dir: cannot use '" + dir + "' as the data folder (" + e.Message + ")");
        }
    }

    private static int Run(CommandLine cl, IReadOnlyList<ScriptCommand>? script)
    {
        var session = new Session(cl, script);
        // An operator's Ctrl+C or a shutdown's SIGTERM quits through the same path as closing the window,
        // so every component's quit step (analytics, preferences) runs. A second signal is let through,
        // so a program that hangs can still be stopped.
        int signals = 0;
        void OnSignal(PosixSignalContext c)
        {
            if (Interlocked.Increment(ref signals) > 1) return;
            c.Cancel = true;
            session.RequestQuit();
        }
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        return session.Run();
    }
}
