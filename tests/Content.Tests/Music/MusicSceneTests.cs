/*
 * Drives the music scene headless and checks its blocks, ripples, note grid, eyes, reset and
 * rendered notes. Host loads the scene by name; Quiet goes further, letting the two automatic
 * touches happen, clearing them and waiting until the ripple slots are free, so a test starts from
 * a known state. Tests then call OnInputDown directly or send fingers through the host, and step
 * time to watch blocks grow, age and disappear.
 */
using System.Numerics;
using Norv.Music;
using PlaySurface.Content;
using PlaySurface.Content.Music;
using PlaySurface.Engine;
using PlaySurface.Engine.Audio.Synth;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Rendering;

namespace PlaySurface.Content.Tests.Music;

public class MusicSceneTests
{
    /// <summary>
    /// The files are written before the scene loads. The build index is looked up by name, so
    /// reordering the build list does not break these tests.
    /// </summary>
    private static HostFixture Host()
    {
        var run = new HostFixture(Scenes.All(), d =>
        {
            d.Write("config.xml", MachineFiles.Config());
            d.Write("appConfig.xml", MachineFiles.Config());
            d.Write("settings.json", MachineFiles.NoConsole);
        }, seed: 5, load: Scenes.All().ToList().FindIndex(s => s.Name == MusicScene.SceneName));
        run.Host.Step();
        return run;
    }

    /// <summary>
    /// Searches the scene on each call, so it works once Host has loaded it; tests that use it
    /// often keep the result in a local.
    /// </summary>
    private static MusicGamemode Game => GameObject.FindObjectOfType<MusicGamemode>()!;

    /// <summary>The scene after its two automatic first touches, cleared, with every ripple slot free again.</summary>
    private static HostFixture Quiet()
    {
        var run = Host();
        run.Host.RunSeconds(2.2);
        Assert.Equal(2, Game.activeBlocks.Count);
        // A reset removes the blocks but leaves growing ripples growing from their start, hence
        // the wait afterwards until each slot is unborn again.
        Game.ResetClicked();
        Assert.True(run.Host.RunUntil(() => Game.ripples.All(r => r.state == Ripple.State.Unborn), 600));
        return run;
    }

    /// <summary>Touch points on a wide grid: far enough apart that young blocks never meet.</summary>
    private static Vector2 Spot(int i) => new(160 + (i % 5) * 380, 140 + (i / 5) * 330);

    [Fact]
    public void Sixteenth_touch_removes_the_oldest_block_and_a_busy_ripple_slot_spawns_nothing()
    {
        using var run = Quiet();
        var host = run.Host;
        var game = Game;
        // The last spot, i = 14, is at (1680, 800). Stepping after each touch gives the blocks
        // different spawn times, which the strict comparison near the end relies on.
        for (int i = 0; i < 15; i++) { game.OnInputDown(Spot(i)); host.Step(); }
        Assert.Equal(15, game.activeBlocks.Count);
        Assert.All(game.ripples, r => Assert.NotEqual(Ripple.State.Unborn, r.state));
        var first = game.activeBlocks[0];

        // Every slot busy: the oldest goes, nothing new comes.
        game.OnInputDown(new Vector2(960, 1000));
        Assert.Equal(14, game.activeBlocks.Count);
        Assert.DoesNotContain(first, game.activeBlocks);
        Assert.False(first.gameObject.activeSelf);

        // The slot that counts is the one at currentRippleIndex, so the wait reads the index
        // afresh each frame instead of looking for any free slot.
        Assert.True(host.RunUntil(() => game.ripples[game.currentRippleIndex].state == Ripple.State.Unborn, 300));
        game.OnInputDown(new Vector2(960, 1000));
        // With 14 blocks there is room for one more, so nothing is removed this time.
        Assert.Equal(15, game.activeBlocks.Count);
        host.Step();
        // The first block has gone, so the front of the list is now the block of the second touch.
        float secondOldest = game.activeBlocks[0].spawnTime;
        Assert.True(host.RunUntil(() => game.ripples[game.currentRippleIndex].state == Ripple.State.Unborn, 300));
        game.OnInputDown(new Vector2(1800, 1000));
        // A free slot: the oldest makes room for the new block.
        Assert.Equal(15, game.activeBlocks.Count);
        Assert.All(game.activeBlocks, b => Assert.True(b.spawnTime > secondOldest));
        // The world origin is the screen centre at 100 pixels to a unit: (1800 - 960) / 100 = 8.4
        // and (1000 - 540) / 100 = 4.6.
        Assert.Equal(new Vector2(8.4f, 4.6f), game.activeBlocks[^1].Position, new Vector2Comparer(0.01f));
        Assert.Equal("15 / 15", game.labelNumberOfSpawns!.text);
    }

    [Fact]
    public void Two_blocks_that_keep_touching_both_end_yellow_and_fade_out()
    {
        using var run = Quiet();
        var host = run.Host;
        var game = Game;
        game.OnInputDown(new Vector2(900, 500));
        game.OnInputDown(new Vector2(950, 500));
        var (a, b) = (game.activeBlocks[0], game.activeBlocks[1]);
        // Half a unit apart with radius 0.5 each: too deep to come apart in one frame.
        a.transform.localScale = b.transform.localScale = Vector3.One;
        host.RunFrames(4);
        foreach (var m in new[] { a, b })
        {
            // Lasting contact takes a block straight to its maximum age, long before it could have
            // grown there.
            Assert.Equal(MusicObject.MaxAge, m.Age);
            Assert.Equal(Ripple.State.Ageing, m.myState);
            var c = m.spriteRenderer!.color;
            Assert.True(c.r > 0.99f && c.g > 0.99f && c.b < 0.01f, "yellow, got " + c);
        }
        // A little longer than the 3-second fade.
        host.RunSeconds(3.2);
        Assert.Empty(game.activeBlocks);
        Assert.Equal("0 / 15", game.labelNumberOfSpawns!.text);
    }

    [Fact]
    public void An_untouched_block_grows_from_half_to_nine_in_about_34_seconds_then_fades_for_3()
    {
        using var run = Quiet();
        var host = run.Host;
        var game = Game;
        game.OnInputDown(new Vector2(960, 540));
        var block = game.activeBlocks.Single();
        Assert.Equal(0.5f, block.transform.localScale.X);
        // Steps of 1/30 second keep this long run short: 33.5 seconds take 1005 steps.
        host.RunSeconds(33.5, 1 / 30.0);
        Assert.Equal(Ripple.State.Growing, block.myState);
        Assert.InRange(block.transform.localScale.X, 8.6f, 9.0f);
        // Sixty steps are 2 seconds, which gives the 35.5 in the message.
        Assert.True(host.RunUntil(() => block.myState == Ripple.State.Ageing, 60, 1 / 30.0), "full size by 35.5 s");
        Assert.Equal(MusicObject.MaxScale, block.transform.localScale.X, 0.05f);
        var yellow = block.spriteRenderer!.color;
        Assert.True(yellow.r > 0.99f && yellow.g > 0.99f && yellow.b < 0.01f && yellow.a > 0.95f, "yellow, got " + yellow);
        // The two waits bracket the fade: the block is still listed after 2.8 seconds and gone
        // after 3.2.
        host.RunSeconds(2.8, 1 / 30.0);
        Assert.Contains(block, game.activeBlocks);
        host.RunSeconds(0.4, 1 / 30.0);
        Assert.DoesNotContain(block, game.activeBlocks);
        Assert.False(block.gameObject.activeSelf);
    }

    /// <summary>
    /// Touches count y from the bottom, while the grid of 6 columns by 4 rows is numbered from the
    /// top left. A cell is 320 by 270 pixels, so (320, 810) lies in column 1 of row 1 and gives 1 *
    /// 6 + 1 = 7; the last cell is 3 * 6 + 5 = 23.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 18)]          // bottom pixel row, left: the last grid row
    [InlineData(1919f, 0f, 23)]       // bottom right corner
    [InlineData(1919.9f, 1079.9f, 5)] // top right corner
    [InlineData(0f, 1079f, 0)]        // top left corner
    [InlineData(320f, 810f, 7)]       // the first pixel of column 1, second row
    [InlineData(5000f, -40f, 23)]     // off the screen: clamped to the grid
    public void A_touch_takes_the_note_of_its_grid_cell_never_past_the_grid(float x, float y, int index)
    {
        using var run = Host();
        var host = run.Host;
        Assert.Equal(index, Game.SoundIndexAt(new Vector2(x, y)));
    }

    [Fact]
    public void Reset_clears_blocks_and_marks_and_restarts_ripples_from_their_start_in_the_same_state()
    {
        using var run = Quiet();
        var host = run.Host;
        var game = Game;
        game.OnInputDown(new Vector2(400, 400));
        game.OnInputDown(new Vector2(1400, 400));
        host.RunSeconds(0.5);
        var growing = game.ripples.First(r => r.state == Ripple.State.Growing);
        // Makes sure the ripple has clearly moved on, otherwise the zero after the reset would
        // prove nothing.
        Assert.True(growing.Progress > 0.1f);
        var mat = game.m_Mat!;
        Assert.Equal(1.0f, mat.GetFloat("_Spread"));
        Assert.Equal(0.03f, mat.GetFloat("_Gap"));

        game.ResetClicked();
        Assert.Empty(game.activeBlocks);
        Assert.Empty(GameObject.FindObjectsOfType<HoleMark>());
        Assert.Equal(Ripple.State.Growing, growing.state);
        Assert.Equal((0f, 0f, 0.03f), (growing.Progress, growing.Strength, growing.gap));
        // The material names its ripples from 1, the array counts from 0.
        int slot = Array.IndexOf(game.ripples, growing) + 1;
        Assert.Equal(new Vector4(growing.MouseX, growing.MouseY, 0f, 0f), mat.GetVector("_Ripple" + slot));

        host.Step();
        // One step after the reset the progress is small but above zero, so the ripple is running
        // again and not frozen.
        Assert.InRange(growing.Progress, 0.001f, 0.01f);
        Assert.Equal(growing.gap, mat.GetFloat("_R" + slot + "Gap"));
    }

    [Fact]
    public void Ten_fingers_at_once_drop_one_block_and_the_eyes_glance_at_it_and_back()
    {
        using var run = Quiet();
        var host = run.Host;
        var game = Game;
        var eye = game.rightEye!;
        var start = eye.transform.position;
        // The fingers run diagonally from (100, 1079.5) to (1810, 0.4), covering nearly the full
        // height of the screen.
        for (int f = 0; f < 10; f++) host.BeginTouch(f, new Vector2(100 + f * 190, 1079.5f - f * 119.9f));
        host.Step();
        Assert.Single(game.activeBlocks);
        var target = game.activeBlocks[0].transform.position;
        Assert.Equal(-1f, target.Z);

        host.RunSeconds(0.4);
        var towards = Vector2.Normalize(new Vector2(target.X - start.X, target.Y - start.Y));
        // The eye moves 0.15 units from its resting place in the direction of the block, however
        // far away the block is.
        Assert.Equal(new Vector2(start.X, start.Y) + towards * 0.15f, new Vector2(eye.transform.position.X, eye.transform.position.Y), new Vector2Comparer(1e-3f));
        host.RunSeconds(2.7);
        // About 3.1 seconds after the touch the eye must be back exactly, with no tolerance, even
        // though the fingers are still down.
        Assert.Equal(start, eye.transform.position);
        for (int f = 0; f < 10; f++) host.EndTouch(f);
        host.Step();
        Assert.Empty(host.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Every_note_is_pentatonic_and_starts_and_ends_in_silence()
    {
        // Semitones above C within an octave: C, D, E, G and A. A MIDI number modulo 12 gives the
        // same count, for example 60 % 12 = 0 for middle C.
        var pentatonic = new[] { 0, 2, 4, 7, 9 };
        for (int r = 0; r < MusicSounds.Rows; r++)
        {
            for (int c = 0; c < MusicSounds.Columns; c++)
            {
                var name = MusicSounds.NoteName(r, c);
                Assert.Contains(Notes.Midi(name) % 12, pentatonic);
                var s = MusicSounds.Render(r, Notes.Frequency(name)).Samples;
                // A first or last sample away from zero would be heard as a click.
                Assert.True(MathF.Abs(s[0]) < 1e-3f && MathF.Abs(s[^1]) < 1e-3f, name + " starts or ends with a step");
                // The attack rises over milliseconds: the first millisecond stays well below the peak.
                float peak = s.Max(MathF.Abs);
                Assert.InRange(peak, 0.5f, 0.61f);
                Assert.True(s.Take(44).Max(MathF.Abs) < 0.2f * peak, name + " starts too hard");
            }
        }
        // Higher rows sound higher: the grid climbs from the bottom left to the top right.
        Assert.True(Notes.Midi(MusicSounds.NoteName(0, 0)) > Notes.Midi(MusicSounds.NoteName(3, 5)));
    }

    /// <summary>
    /// Lets Assert.Equal accept vectors within a distance of each other, measured along the
    /// straight line and not per axis.
    /// </summary>
    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that count as equal must share a hash code, and under a tolerance a constant is
        /// the simple way to ensure it.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
