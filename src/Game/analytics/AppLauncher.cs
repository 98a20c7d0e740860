using System.Diagnostics;
using System.Globalization;
using PlaySurface.Engine;
using PlaySurface.Engine.Platform;

namespace Norv;

/// <summary>
/// Keeps an external face-tracking program running beside the installation on desktop systems:
/// starts it from a folder below the data folder, starts it again when it is found not running, and
/// closes it when the application quits.
/// </summary>
public class AppLauncher : Behaviour
{
    public string RelativePath = "";
    public string AppName = "";
    public float checkFrequency = 1f;

    [NonSerialized] public string path = "";
    [NonSerialized] public float nextCheckTime;
    [NonSerialized] public string _log = "";
    // The copy this launcher started: until it has turned into the program (a busy machine can take a while
    // between starting a process and that process taking the program's name), a search by name misses it.
    [NonSerialized] private Process? _started;

    protected override void Start()
    {
        BuildPath();
        funcLaunchApp();
    }

    private void BuildPath() => path = Application.persistentDataPath + "/" + RelativePath + "/";

    protected override void Update()
    {
        if (Time.time < nextCheckTime) return;
        // Listing the system's processes takes milliseconds: once per checkFrequency, never every frame.
        if (checkAppRunning()) nextCheckTime = Time.time + checkFrequency;
        else funcLaunchApp();
    }

    public void funcLaunchApp()
    {
        nextCheckTime = Time.time + checkFrequency;
        if (string.IsNullOrEmpty(AppName)) return;
        BuildPath();
        // The name comes from the scene; it must stay a file name inside the launcher's folder.
        if (AppName.IndexOfAny(new[] { '/', '\\' }) >= 0 || AppName.Contains("..", StringComparison.Ordinal))
        {
            Log.Error("Could not find the Face Tracking App. \nMessage : the program name must be a plain file name");
            _log = "Could not find the Face Tracking App.";
            enabled = false;
            return;
        }
        var exe = AppName + ".exe";
        Log.Error("Preparing to launch: " + path + exe);
        try
        {
            Log.Error("starting Face Tracking Process");
            var file = path + exe;
            if (!File.Exists(file) && !OperatingSystem.IsWindows() && File.Exists(path + AppName)) file = path + AppName;
            _started?.Dispose();
            _started = ProcessTools.Start(file, Array.Empty<string>());
        }
        catch (Exception e)
        {
            Log.Error("Could not find the Face Tracking App. \nMessage : " + e.Message);
            _log = "Could not find the Face Tracking App.";
            enabled = false;
        }
    }

    public bool checkAppRunning()
    {
        if (string.IsNullOrEmpty(AppName)) return false;
        if (_started is not null && !ProcessTools.HasExited(_started)) return true;
        var found = FindProcesses();
        try
        {
            return found.Length > 0 && !ProcessTools.HasExited(found[^1]);
        }
        finally
        {
            foreach (var p in found) p.Dispose();
        }
    }

    public void killApp()
    {
        Log.Warning("Exiting Face Tracking app");
        _log = "Exiting Face Tracking app";
        try
        {
            if (!string.IsNullOrEmpty(AppName))
            {
                foreach (var p in FindProcesses())
                {
                    using (p)
                    {
                        ProcessTools.CloseMainWindow(p);
                        ProcessTools.WaitForExit(p, 1000);
                    }
                }
            }

            if (_started is not null && !ProcessTools.HasExited(_started))
            {
                ProcessTools.CloseMainWindow(_started);
                ProcessTools.WaitForExit(_started, 1000);
            }
            _started?.Dispose();
            _started = null;

            Log.Error("Face Tracking has exited");
            _log = "Face Tracking has exited";
        }
        catch (Exception)
        {
            Log.Error("Could not stop Face Tracking App");
        }
    }

    /// <summary>The program's processes. Outside Windows a program started from "NAME.exe" runs under that whole name.</summary>
    private System.Diagnostics.Process[] FindProcesses()
    {
        var found = ProcessTools.FindByName(AppName);
        if (OperatingSystem.IsWindows()) return found;
        var withExtension = ProcessTools.FindByName(AppName + ".exe");
        return withExtension.Length == 0 ? found : found.Concat(withExtension).ToArray();
    }

    public void ParseReceivedData(string data) => _log += "\n" + data;

    protected override void OnApplicationQuit()
    {
        Log.Info("Ending Application");
        killApp();
        Log.Info("Application ending after " + Time.time.ToString(CultureInfo.InvariantCulture) + " seconds");
    }

    protected override void OnApplicationPause(bool paused)
        => Log.Info("Application pausing after " + Time.time.ToString(CultureInfo.InvariantCulture) + " seconds");
}
