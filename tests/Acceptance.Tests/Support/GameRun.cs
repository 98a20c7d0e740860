using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace PlaySurface.Acceptance.Tests.Support;

/// <summary>
/// One run of the real program (src/App's build output) as a child process, in a temporary folder of its
/// own: data folder, script, screenshots. The data folder starts with a machine configuration whose upload
/// address is empty and settings with no console server address (the built-in configuration) and the TUIO
/// receiver at a port of the test's choosing (an ephemeral one by default), so parallel runs never meet.
/// </summary>
public sealed class GameRun : IDisposable
{
    private readonly TempFolder _folder = new("run");
    public string Root => _folder.Path;
    public string DataDir { get; }
    private Process? _process;
    private readonly StringBuilder _stdout = new(), _stderr = new();

    public GameRun(int tuioPort = 0)
    {
        DataDir = _folder.Folder("data");
        _folder.Write("data/config.xml", MachineFiles.Config());
        _folder.Write("data/appConfig.xml", MachineFiles.Config());
        // No console server in these runs: an empty consoleUrl makes the game use its built-in configuration.
        _folder.Write("data/settings.json", "{ \"consoleUrl\": \"\", \"tuio\": { \"port\": " + tuioPort + " } }");
    }

    /// <summary>Where a screenshot named <paramref name="name"/> of this run goes.</summary>
    public string Shot(string name) => Path.Combine(Root, name);

    /// <summary>
    /// The program's temporary folder, inside the run's: a program a test ends by force leaves the runtime's
    /// debugger pipes and diagnostics socket there, and they go with the run.
    /// </summary>
    public string Temp => _folder.Folder("tmp");

    public string LogPath => Path.Combine(DataDir, "output_log.txt");
    public string LogText => File.Exists(LogPath) ? File.ReadAllText(LogPath) : "";
    public string StdOut { get { lock (_stdout) return _stdout.ToString(); } }
    public string StdErr { get { lock (_stderr) return _stderr.ToString(); } }

    /// <summary>Writes the script (one command per line) and returns its path.</summary>
    public string Script(IEnumerable<string> lines)
    {
        var path = Path.Combine(Root, "script.txt");
        File.WriteAllLines(path, lines);
        return path;
    }

    /// <summary>Starts the program with <paramref name="args"/> (the data folder is added), on the given display or none.</summary>
    public Process Start(IEnumerable<string> args, XServer? display, IReadOnlyDictionary<string, string>? environment = null)
        => Start(args, display, DataDir, environment);

    /// <summary>Starts the program on another run's data folder.</summary>
    public Process Start(IEnumerable<string> args, XServer? display, string dataDir, IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Root,
        };
        psi.ArgumentList.Add(AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        psi.Environment["TMPDIR"] = Temp;
        if (display is not null) psi.Environment["DISPLAY"] = display.Display;
        else psi.Environment.Remove("DISPLAY");
        if (environment is not null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_stdout) _stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_stderr) _stderr.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        _process = p;
        return p;
    }

    /// <summary>Runs the program to its end; fails the test if it outlives <paramref name="timeout"/>.</summary>
    public int Run(IEnumerable<string> args, XServer? display, TimeSpan timeout, IReadOnlyDictionary<string, string>? environment = null)
    {
        var p = Start(args, display, environment);
        if (!p.WaitForExit(timeout))
        {
            Kill();
            Assert.Fail("the game did not finish within " + timeout.TotalSeconds + " s; its log ends:\n" + Tail(LogText, 20) + "\nstderr:\n" + Tail(StdErr, 20));
        }
        p.WaitForExit(); // lets the output readers finish
        return p.ExitCode;
    }

    /// <summary>The last <paramref name="n"/> lines of a text, for failure messages.</summary>
    public static string Tail(string text, int n)
    {
        var lines = text.Split('\n');
        return string.Join('\n', lines.Skip(Math.Max(0, lines.Length - n)));
    }

    /// <summary>The log lines at error level.</summary>
    public IReadOnlyList<string> ErrorLines()
        => LogText.Split('\n').Where(l => l.Contains("[error]", StringComparison.Ordinal)).Select(l => l.TrimEnd('\r')).ToList();

    private void Kill()
    {
        try { if (_process is { HasExited: false } p) { p.Kill(entireProcessTree: true); p.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        Kill();
        _process?.Dispose();
        // Screenshots stay for a look when PLAYSURFACE_KEEP_SHOTS is set; otherwise a run leaves nothing behind.
        if (Environment.GetEnvironmentVariable("PLAYSURFACE_KEEP_SHOTS") is { Length: > 0 }) return;
        _folder.Dispose();
    }

    // ---- the program ----

    /// <summary>The built program: src/App/bin/(this configuration, else the other)/net10.0/PlaySurface.dll.</summary>
    public static string AppDll
    {
        get
        {
            var root = RepoRoot();
            var mine = AppContext.BaseDirectory.Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug";
            foreach (var cfg in new[] { mine, mine == "Release" ? "Debug" : "Release" })
            {
                var dll = Path.Combine(root, "src", "App", "bin", cfg, "net10.0", "PlaySurface.dll");
                if (File.Exists(dll)) return dll;
            }
            throw new InvalidOperationException("the program is not built: run dotnet build PlaySurface.slnx in " + root);
        }
    }

    /// <summary>The repository's root folder (where PlaySurface.slnx is).</summary>
    public static string RepositoryRoot => RepoRoot();

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "PlaySurface.slnx"))) return d.FullName;
        throw new InvalidOperationException("no PlaySurface.slnx above " + AppContext.BaseDirectory);
    }

    private static string DotnetHost()
        => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";

    // ---- ports ----

    public static int FreeUdpPort()
    {
        using var s = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.Client.LocalEndPoint!).Port;
    }

    public static string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
