/*
 * Checks the module host, which ticks an array of modules each frame and tells them when the game
 * quits, and the full-screen module it can create. JournalModule records the calls it gets in a
 * list shared with the test, so order across modules is visible. FakeWindows replaces the window
 * functions of the system and records their calls. Some tests let the NorvModuleManager do the
 * ticking, while others call Update or GetFocusWin on a module directly.
 */
using Norv;
using PlaySurface.Engine;

namespace PlaySurface.Game.Tests.Framework;

public class ModuleHostTests
{
    private sealed class JournalModule : NorvBaseModule
    {
        public readonly string label;
        public readonly List<string> journal;
        public JournalModule(string label, List<string> journal) { this.label = label; this.journal = journal; }
        /// <summary>
        /// The flag is written before the base call that sets it, so the first tick reads "False"
        /// and later ones "True".
        /// </summary>
        public override void Update() { journal.Add(label + ".Update:" + initialized); base.Update(); }
        public override void OnDestroy() => journal.Add(label + ".OnDestroy");
    }

    private sealed class FakeWindows : IWindowFunctions
    {
        /// <summary>
        /// A handle of 0 stands for a window that was not found; any other value is passed on to
        /// the later calls.
        /// </summary>
        public nint handle = 42;
        public readonly List<string> calls = new();
        /// <summary>
        /// A null class name is written as "null", so the journal shows that the search goes by
        /// window title alone.
        /// </summary>
        public nint FindWindow(string? className, string windowName) { calls.Add("Find:" + (className ?? "null") + ":" + windowName); return handle; }
        public bool SetForegroundWindow(nint hWnd) { calls.Add("Foreground:" + hWnd); return true; }
        public bool ShowWindow(nint hWnd, int nCmdShow) { calls.Add("Show:" + hWnd + ":" + nCmdShow); return true; }
    }

    [Fact]
    public void Preset_modules_are_kept_ticked_in_order_and_told_at_quit_in_order()
    {
        var journal = new List<string>();
        NorvModuleManager manager = null!;
        using var host = Hosts.WithScene(() => manager = new GameObject("modules").AddComponent<NorvModuleManager>(m =>
            m.modules = new NorvBaseModule[] { new JournalModule("a", journal), new JournalModule("b", journal) }));
        Assert.Empty(journal); // building the scene ticks nothing; the first frame does
        host.RunFrames(2);
        // Modules set before the first frame stop the host from adding its own.
        Assert.Equal(2, manager.modules.Length); // no default modules added
        Assert.Equal(new[] { "a.Update:False", "b.Update:False", "a.Update:True", "b.Update:True" }, journal);

        journal.Clear();
        host.Quit();
        // Quitting calls OnDestroy in array order, the same order as the ticks.
        Assert.Equal(new[] { "a.OnDestroy", "b.OnDestroy" }, journal);
    }

    [Fact]
    public void An_empty_host_creates_the_fullscreen_then_the_analytics_module_on_its_first_frame()
    {
        NorvModuleManager manager = null!;
        using var host = Hosts.WithScene(() => manager = new GameObject("modules").AddComponent<NorvModuleManager>());
        // Still empty after the scene is built: the default modules are created in the first
        // frame.
        Assert.Empty(manager.modules);
        host.Step();
        var fullscreen = Assert.IsType<FullscreenModule>(manager.modules[0]);
        Assert.IsType<AnalyticsModule>(manager.modules[1]);
        Assert.Equal(2, manager.modules.Length);
        Assert.Equal(3.0f, fullscreen.focusCheckFrequency);
        Assert.True(fullscreen.initialized); // initialised and ticked in the same first tick
    }

    [Fact]
    public void Base_module_only_initialises_on_its_first_tick()
    {
        var m = new NorvBaseModule();
        Assert.False(m.initialized); // nothing happens on creation
        // The test calls Update itself and needs no host, as the base module does nothing but set
        // its flag.
        m.Update();
        Assert.True(m.initialized);
    }

    [Fact]
    public void Append_puts_the_module_last_in_a_new_array()
    {
        using var host = Hosts.WithScene(() => { });
        // No frame is stepped in this test, so the host adds no default modules and the final
        // length is just the two appended ones.
        var manager = new GameObject("m").AddComponent<NorvModuleManager>();
        var before = manager.modules;
        var x = new NorvBaseModule();
        manager.AppendModule(x);
        manager.AppendModule(new NorvBaseModule());
        // Appending replaces the array, so a reference taken earlier still points to the old one;
        // read manager.modules again after a change.
        Assert.NotSame(before, manager.modules);
        Assert.Same(x, manager.modules[0]);
        Assert.Equal(2, manager.modules.Length);
    }

    [Fact]
    public void Toggle_twice_returns_to_the_starting_mode()
    {
        using var host = Hosts.WithScene(() => { });
        var module = new FullscreenModule(3f);
        bool start = Screen.fullScreen;
        module.Toggle();
        Assert.NotEqual(start, Screen.fullScreen);
        module.Toggle();
        Assert.Equal(start, Screen.fullScreen);
    }

    [Fact]
    public void Focus_check_runs_every_interval_in_full_screen_only()
    {
        using var host = Hosts.WithScene(() => { });
        var win = new FakeWindows();
        // No manager is present to tick this module, so RunSeconds steps the clock and calls
        // Update itself.
        var module = new FullscreenModule(3f) { windowFunctions = win, productName = "Play" };
        // Rounding keeps a quotient just below a whole number from losing a frame: 7 s gives 70
        // steps of 0.1 s.
        void RunSeconds(double s) { for (int i = 0; i < (int)Math.Round(s / 0.1); i++) { host.Step(0.1); module.Update(); } }

        RunSeconds(7);
        Assert.Empty(win.calls); // windowed: never

        Screen.fullScreen = true;
        RunSeconds(6.05); // crosses 9 s and 12 s
        // Two checks fall due in these six seconds, and each makes the same three calls in order:
        // find the window, bring it to the front, show it.
        Assert.Equal(new[] { "Find:null:Play", "Foreground:42", "Show:42:5", "Find:null:Play", "Foreground:42", "Show:42:5" }, win.calls);
        // A successful check is also logged at error level, one entry per check.
        Assert.Equal(2, host.Log.Count("GetFocusWin() setting foreground window, showing window SW_SHOWDEFAULT", LogLevel.Error));
    }

    [Fact]
    public void A_window_that_cannot_be_found_logs_the_failure_and_changes_nothing()
    {
        using var host = Hosts.WithScene(() => { });
        var win = new FakeWindows { handle = 0 };
        new FullscreenModule(3f) { windowFunctions = win }.GetFocusWin();
        // The search is the one call made; with a handle of 0 the module neither raises nor shows
        // a window.
        Assert.Single(win.calls);
        Assert.True(host.Log.Contains("GetFocusWin() failed, hWnd is 0!", LogLevel.Error));
    }

    [Fact]
    public void Without_window_functions_the_focus_check_is_skipped()
    {
        using var host = Hosts.WithScene(() => { });
        var module = new FullscreenModule(3f) { windowFunctions = null };
        // Full screen is on and 40 steps make 4 s, more than the 3 s interval, so a check does
        // fall due. The missing window functions are then the reason that nothing is logged.
        Screen.fullScreen = true;
        for (int i = 0; i < 40; i++) { host.Step(0.1); module.Update(); }
        Assert.DoesNotContain(host.Log.Entries, e => e.Message.StartsWith("GetFocusWin", StringComparison.Ordinal));
    }
}
