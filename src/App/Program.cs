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
        try
        {
            cl = CommandLine.Parse(args);
            if (cl.ShowHelp) { Console.WriteLine(CommandLine.Usage); return 0; }
            if (cl.ScriptPath is not null) script = Script.Load(cl.ScriptPath);
            if (cl.Scene is not null && BuildList.IndexOf(cl.Scene) < 0)
                throw new UsageException("--scene: no scene named '" + cl.Scene + "' (scenes: " + string.Join(", ", BuildList.Names) + ")");
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine("PlaySurface: " + e.Message);
            return 2;
        }
        return Run(cl, script);
    }

    private static int Run(CommandLine cl, IReadOnlyList<ScriptCommand>? script)
    {
        var session = new Session(cl, script);
        // An operator's Ctrl+C or a shutdown's SIGTERM quits through the same path as closing the window,
        // so every component's quit step (analytics, preferences) runs.
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; session.RequestQuit(); });
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; session.RequestQuit(); });
        return session.Run();
    }
}
