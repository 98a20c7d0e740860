using Norv;
using PlaySurface.Content.Art;
using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;

namespace PlaySurface.Content.Tests.Transitions;

public class RehearsalTests
{
    [Theory]
    [InlineData(2)] // Match2
    [InlineData(3)] // Whackamole
    public void A_first_visit_is_rehearsed_while_the_curtain_is_closed_so_its_build_draws_no_picture(int target)
    {
        using var data = new TempFolder();
        data.Write("settings.json", MachineFiles.NoConsole);
        using var host = HeadlessHost.Create(PlaySurface.Content.Scenes.All(), 5, data.Path);
        host.Context.ClassWide<SceneRehearsal.Settings>().enabled = true;
        host.LoadScene(0);
        host.RunFrames(2);
        var curtain = TransitionMaster.Instance!;
        // The manual clock runs far ahead of the worker: let the curtain wait as long as the rehearsal takes.
        curtain.maxRehearsalWait = float.MaxValue;
        // Pictures another test drew may still be in the cache; after a collection they are not.
        GC.Collect();
        GC.WaitForPendingFinalizers();

        curtain.TransitionToScene(target);
        var deadline = DateTime.UtcNow.AddSeconds(60);
        bool built = false;
        while (!built && DateTime.UtcNow < deadline)
        {
            int drawn = ArtTextures.PicturesDrawn;
            var state = curtain.CurrentState;
            host.Step();
            if (SceneManager.GetActiveScene().buildIndex == target)
            {
                built = true;
                Assert.Equal(drawn, ArtTextures.PicturesDrawn);
            }
            else if (state == TransitionMaster.State.OnScreen)
            {
                Thread.Sleep(1);
            }
        }
        Assert.True(built, "the scene was not built within a minute");
    }
}
