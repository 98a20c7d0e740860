/*
 * Steps the effects scene for 400 frames and compares the sign of the walker's horizontal movement
 * with the sign of her body's X scale.
 */
using Norv.Effects;
using PlaySurface.Content;
using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;

namespace PlaySurface.Content.Tests.Effects;

public class EffectsSceneTests
{
    [Fact]
    public void The_walker_faces_the_way_she_walks()
    {
        using var data = new TempFolder();
        data.Write("settings.json", MachineFiles.NoConsole);
        using var host = HeadlessHost.Create(Scenes.All(), 4, data.Path);
        host.LoadScene(Scenes.All().ToList().FindIndex(s => s.Name == EffectsScene.SceneName));
        var girl = GameObject.FindObjectOfType<Girl2D>()!;
        // The root carries the position and its first child carries the mirroring, so each is read
        // from its own transform.
        var body = girl.transform.GetChild(0);
        int right = 0, left = 0;
        for (int i = 0; i < 400; i++)
        {
            float before = girl.transform.position.X;
            host.Step();
            float moved = girl.transform.position.X - before;
            // a few frames after each turn the picture has turned too
            if (Math.Abs(moved) < 0.01f) continue;
            if (moved > 0) { right++; Assert.True(body.localScale.X > 0, $"frame {i}: walking right, facing {body.localScale.X}"); }
            else { left++; Assert.True(body.localScale.X < 0, $"frame {i}: walking left, facing {body.localScale.X}"); }
        }
        // Frames that move less than 0.01 are skipped, so without this count a walker who stood
        // still or never turned would pass.
        Assert.True(right > 50 && left > 50, $"{right} frames right, {left} left");
        Assert.Empty(host.Log.Messages(LogLevel.Error));
    }
}
