/*
 * Draws the menu and the whack-a-mole scene without a screen and checks the recorded quads,
 * texture names and hashes. Draw starts a host at the menu, attaches the recorder, changes scene
 * if asked and runs the frames; the caller disposes the host it gets back. The recorder holds the
 * latest frame, not a running total, so a value to compare must be saved before more frames run.
 */
using PlaySurface.Content.Tests.Menu;
using PlaySurface.Engine.Hosting;

namespace PlaySurface.Content.Tests.Drawing;

/// <summary>Real scenes drawn headless into the recording backend: what a frame would put on the screen.</summary>
public class SceneDrawingTests
{
    private const int Whackamole = 3;

    /// <summary>The whole game from the menu, then (unless it is the menu) the scene at once, drawn for <paramref name="frames"/> frames.</summary>
    private static (HostFixture run, RecordingGraphics drawn) Draw(int scene, int frames = 30)
    {
        var run = MenuHost.Start();
        var drawn = run.Host.UseRecordingGraphics();
        if (scene != 0) run.Host.LoadScene(scene);
        run.Host.RunFrames(frames);
        return (run, drawn);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(Whackamole)]
    public void Two_identical_runs_draw_the_same_frame(int scene)
    {
        var (first, a) = Draw(scene, frames: 120);
        // The first host is disposed before the second starts, so the two runs never overlap; a is
        // still read afterwards.
        using (first) Assert.True(a.QuadCount > 10, a.QuadCount + " quads");
        var (second, b) = Draw(scene, frames: 120);
        using (second) Assert.Equal((a.QuadCount, a.Hash()), (b.QuadCount, b.Hash()));
    }

    [Fact]
    public void The_menu_draws_its_backdrop_under_its_title_and_a_button_for_each_game_and_moves_on_a_second_later()
    {
        var (run, drawn) = Draw(0);
        using var _ = run;
        var host = run.Host;
        var names = drawn.TextureNames().ToList();
        Assert.Equal("menu-backdrop-land", names[0]);
        Assert.Single(drawn.Events, e => e.StartsWith("clear", StringComparison.Ordinal)); // the sky, once
        int title = names.IndexOf("menu-title");
        // IndexOf gives -1 for a missing name and 0 is the backdrop, so above 0 means present and
        // drawn later.
        Assert.True(title > 0, "no title");
        foreach (var game in new[] { "Puzzle", "Match2", "Whackamole" })
            Assert.True(names.IndexOf("menu-button-" + game) > title, game + " has no button over the title's layer");

        string still = drawn.Hash();
        host.RunFrames(60);                                 // clouds drift, flowers sway
        // An equal count with a new hash shows the quads changed, not their number.
        Assert.Equal(names.Count, drawn.QuadCount);
        Assert.NotEqual(still, drawn.Hash());
    }

    [Fact]
    public void Whack_a_mole_draws_its_meadow_and_six_holes_in_place_of_the_menu()
    {
        var (run, drawn) = Draw(0);
        using var _ = run;
        var host = run.Host;
        string menu = drawn.Hash();
        host.LoadScene(Whackamole);
        host.RunFrames(30);
        var names = drawn.TextureNames().ToList();
        Assert.Equal("whack.meadow", names[0]);
        // Back and front are counted apart, so a hole missing either layer fails.
        Assert.Equal((6, 6), (names.Count(n => n == "whack.hole.back"), names.Count(n => n == "whack.hole.front")));
        Assert.DoesNotContain(names, n => n.StartsWith("menu-", StringComparison.Ordinal));
        Assert.NotEqual(menu, drawn.Hash());
    }
}
