using System.Runtime.InteropServices;
using PlaySurface.Engine;
using PlaySurface.Engine.Input;

namespace Norv;

/// <summary>
/// Lets an operator switch full screen with the F key and, while in full screen, pulls the window to the
/// front every <see cref="focusCheckFrequency"/> seconds. The window functions exist only on Windows;
/// elsewhere the focus check is skipped.
/// </summary>
public class FullscreenModule : NorvBaseModule
{
    public float focusCheckFrequency;

    /// <summary>The window title the focus check looks for.</summary>
    public string productName = "PlaySurface";

    /// <summary>The window functions, or null where they can't be had (every system but Windows).</summary>
    internal IWindowFunctions? windowFunctions = OperatingSystem.IsWindows() ? new User32WindowFunctions() : null;

    // The whole number of check intervals already passed on the game clock; a check runs when it grows.
    private long _focusIntervalsPassed;

    public FullscreenModule(float focusCheckFrequency) { this.focusCheckFrequency = focusCheckFrequency; }

    /// <summary>Switches the engine's full-screen flag to its opposite.</summary>
    public override void Toggle() => Screen.fullScreen = !Screen.fullScreen;

    public override void Update()
    {
        if (!initialized) Initialize();
        if (ToggleKeyReleased()) Toggle();

        // A check every focusCheckFrequency seconds: comparing a float clock's remainder with exactly 0
        // would almost never fire.
        if (focusCheckFrequency > 0)
        {
            long passed = (long)(Time.time / focusCheckFrequency);
            bool due = passed > _focusIntervalsPassed;
            _focusIntervalsPassed = passed;
            if (due && Screen.fullScreen) GetFocusWin();
        }
    }

    /// <summary>Whether the F key was released in this frame.</summary>
    protected virtual bool ToggleKeyReleased() => Input.GetKeyUp(KeyCode.F);

    /// <summary>Brings the application's window to the front (Windows only).</summary>
    public void GetFocusWin()
    {
        var win = windowFunctions;
        if (win is null) return;
        try
        {
            var hWnd = win.FindWindow(null, productName);
            if (hWnd == 0)
            {
                Log.Error("GetFocusWin() failed, hWnd is 0!");
                return;
            }
            Log.Error("GetFocusWin() setting foreground window, showing window SW_SHOWDEFAULT");
            win.SetForegroundWindow(hWnd);
            win.ShowWindow(hWnd, 5);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // The library isn't there after all: stop trying, the other modules go on.
            windowFunctions = null;
        }
    }
}

/// <summary>The three window functions the focus check needs.</summary>
internal interface IWindowFunctions
{
    nint FindWindow(string? className, string windowName);
    bool SetForegroundWindow(nint hWnd);
    bool ShowWindow(nint hWnd, int nCmdShow);
}

internal sealed partial class User32WindowFunctions : IWindowFunctions
{
    public nint FindWindow(string? className, string windowName) => FindWindowW(className, windowName);
    public bool SetForegroundWindow(nint hWnd) => SetForegroundWindowNative(hWnd);
    public bool ShowWindow(nint hWnd, int nCmdShow) => ShowWindowNative(hWnd, nCmdShow);

    [LibraryImport("user32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial nint FindWindowW(string? lpClassName, string lpWindowName);

    [LibraryImport("user32.dll", EntryPoint = "SetForegroundWindow")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SetForegroundWindowNative(nint hWnd);

    [LibraryImport("user32.dll", EntryPoint = "ShowWindow")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool ShowWindowNative(nint hWnd, int nCmdShow);
}
