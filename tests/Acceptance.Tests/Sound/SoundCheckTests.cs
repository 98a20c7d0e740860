/*
 * Plays scenes of the game through a MixRecording and judges the sound by levels measured on what
 * was recorded. Each test opens a recording of its own, drives its host step by step, notes
 * moments as rec.Now, and later asks LevelDb or PeakDb about those stretches. Four tests first go
 * through GoTo, which sets full volume and waits out the scene change; the master volume test
 * stays in the starting scene. The two cue tests must mute music and touch answers before they
 * record their quiet stretch, because that stretch is the floor AllHeard compares with.
 */
using System.Numerics;
using Norv;
using Norv.Match2;
using Norv.Whackamole;
using PlaySurface.Content;
using PlaySurface.Content.Whackamole;
using PlaySurface.Engine;
using PlaySurface.Engine.Audio;
using PlaySurface.Engine.Rendering;
using Xunit.Abstractions;

namespace PlaySurface.Acceptance.Tests.Sound;

/// <summary>What a listener would hear, checked by the numbers on the recorded final mix.</summary>
public class SoundCheckTests
{
    private readonly ITestOutputHelper _out;
    public SoundCheckTests(ITestOutputHelper output) { _out = output; }

    private const int WhackIndex = 3, DoorsIndex = 2;
    /// <summary>A cue counts as heard when its first moments stand this far above the silence between cues.</summary>
    private const double HeardAbove = 15;

    /// <summary>Music and the touch answer off, so what is heard is the game's own cues.</summary>
    private static void CuesOnly()
    {
        // Mutes just the sources that exist at the moment of the call, and nothing here unmutes
        // them. A source created later is still heard until this is called again.
        foreach (var s in GameObject.FindObjectsOfType<AudioSource>())
            if (s.loop || s.GetComponent<TouchAnswer>() is not null) s.mute = true;
    }

    private static void FullVolume() => AudioManager.instance!.SetMasterVolumePercentage(1f);

    private static void GoTo(MixRecording rec, int scene)
    {
        // The singletons used next are dereferenced without a null check, so the host has to have
        // set them up within these three frames.
        rec.host.RunFrames(3);
        FullVolume();
        TransitionMaster.Instance!.TransitionToScene(scene);
        // Waiting for the scene alone could let a test start with the curtain still on the screen,
        // so both conditions must hold together.
        Assert.True(rec.host.RunUntil(() => SceneManager.GetActiveScene().buildIndex == scene && TransitionMaster.Instance!.IsOffScreen, 600));
    }

    /// <summary>
    /// Projects through the main camera as it stands now and drops the depth, so call it after the
    /// scene has loaded and just before the touch that uses it.
    /// </summary>
    private static Vector2 ScreenOf(Vector3 world)
    {
        var p = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Measures from 20 ms before each moment to window seconds after it. A cue at 2.00 s is judged
    /// over 1.98 to 2.15 s, and with a quiet level of -60 dBFS it must exceed -45. An empty list
    /// passes without any check, so callers assert their counts first.
    /// </summary>
    private void AllHeard(MixRecording rec, string what, IEnumerable<double> times, double quiet, double window = 0.15)
    {
        foreach (var t in times)
        {
            double level = rec.LevelDb(t - 0.02, t + window);
            _out.WriteLine($"{what} at {t:0.00} s: {level:0.0} dBFS (quiet {quiet:0.0})");
            Assert.True(level > quiet + HeardAbove, $"{what} at {t:0.00} s is not heard: {level:0.0} dBFS against {quiet:0.0} between cues");
        }
    }

    [Fact]
    public void Every_cue_of_a_whack_a_mole_round_sounds_at_its_moment()
    {
        using var rec = new MixRecording();
        GoTo(rec, WhackIndex);
        var game = GameObject.FindObjectOfType<WhackamoleGameplay>()!;
        CuesOnly();
        // The floor is recorded after the muting and before the first tap; its level is worked out
        // only once the round is over.
        double quietFrom = rec.Now;
        rec.host.RunSeconds(0.4);
        double quietTo = rec.Now;

        var hits = new List<double>();
        var ups = new List<double>();
        var wasUp = new bool[game.spawners.Length];
        Assert.True(rec.host.RunUntil(() => game.allowInput, 300), $"no play at {rec.Now:0.00} s, curtain {TransitionMaster.Instance!.CurrentState}, scene {SceneManager.GetActiveScene().name}");
        while (game.allowInput)
        {
            // Repeated before each step to catch sources that have appeared since the last one.
            CuesOnly();
            foreach (var s in game.spawners)
            {
                // One tap a frame at most, on the first interactive creature found, and none once
                // ten hits are noted.
                if (s.occupant is { interactive: true } o && hits.Count < 10)
                {
                    rec.host.Tap(ScreenOf(o.collider!.boundsCenter));
                    break;
                }
            }

            // Read right before the step, so a rise in score is dated to that single step.
            int before = game.gameScore!.Score;
            rec.host.Step();
            if (game.gameScore.Score > before) hits.Add(rec.Now);
            for (int i = 0; i < wasUp.Length; i++)
            {
                // Only the change to Occupied counts; a creature that stays up is not noted again.
                bool up = game.spawners[i].currentStatus == Spawner.Status.Occupied;
                if (up && !wasUp[i] && ups.Count < 10) ups.Add(rec.Now);
                wasUp[i] = up;
            }
        }
        Assert.True(rec.host.RunUntil(() => game.endScore!.gameObject.activeSelf, 120));
        double fanfare = rec.Now;
        // The fanfare is measured over 0.6 s after its start, so the recording has to run on past
        // it.
        rec.host.RunSeconds(1.5);

        Assert.True(hits.Count >= 8 && ups.Count >= 8, $"{hits.Count} hits, {ups.Count} creatures up");
        double quiet = rec.LevelDb(quietFrom, quietTo);
        AllHeard(rec, "creature up", ups, quiet);
        AllHeard(rec, "hit", hits, quiet);
        AllHeard(rec, "fanfare", new[] { fanfare }, quiet, 0.6);
    }

    [Fact]
    public void Every_cue_of_a_doors_round_sounds_at_its_moment()
    {
        using var rec = new MixRecording();
        GoTo(rec, DoorsIndex);
        var game = GameObject.FindObjectOfType<Match2Gameplay>()!;
        CuesOnly();
        double quietFrom = rec.Now;
        rec.host.RunSeconds(0.3);
        double quietTo = rec.Now;

        var cues = new Dictionary<string, List<double>> { ["open"] = new(), ["shut"] = new(), ["pick"] = new(), ["right"] = new(), ["wrong"] = new() };
        var anim = new AnimatedDoor.AnimationState[game.doors.Count];
        var look = new AnimatedDoor.State[game.doors.Count];
        // Compares the doors with their last seen states and notes the time of each kind of
        // change. Doors that change alike in one step give a single entry, since they share one
        // moment.
        void Watch()
        {
            bool open = false, shut = false, pick = false, right = false, wrong = false;
            for (int i = 0; i < game.doors.Count; i++)
            {
                var d = game.doors[i];
                if (d.animState != anim[i]) { open |= d.animState == AnimatedDoor.AnimationState.Opening; shut |= d.animState == AnimatedDoor.AnimationState.Close; }
                if (d.state != look[i]) { pick |= d.state == AnimatedDoor.State.Selected; right |= d.state == AnimatedDoor.State.Correct; wrong |= d.state == AnimatedDoor.State.Incorrect; }
                anim[i] = d.animState; look[i] = d.state;
            }
            foreach (var (name, on) in new[] { ("open", open), ("shut", shut), ("pick", pick), ("right", right), ("wrong", wrong) })
                if (on) cues[name].Add(rec.Now);
        }
        // Seeded with the present states, so the first Watch does not take the starting position
        // for a change.
        for (int i = 0; i < game.doors.Count; i++) { anim[i] = game.doors[i].animState; look[i] = game.doors[i].state; }
        // Steps singly and watches after each step; one long run would miss the changes in between
        // and date them late.
        void Run(double seconds) { for (double t = 0; t < seconds; t += MixRecording.Step) { rec.host.Step(); Watch(); } }
        // Also returns when the round is already ending, and fails if neither state comes within
        // 600 steps.
        void WaitForPlay()
        {
            for (int f = 0; f < 600 && !game.allowInput && !game.gameplayEnding; f++) { rec.host.Step(); Watch(); }
            Assert.True(game.allowInput || game.gameplayEnding, $"the doors never opened (at {rec.Now:0.00} s, scene {SceneManager.GetActiveScene().name})");
        }

        for (int attempt = 0; attempt < 4; attempt++)
        {
            WaitForPlay();
            // Looked up afresh for each attempt, from the match colour of that moment. At least
            // two doors must carry it and one must not, or the indexing or First throws.
            var pair = game.doors.Where(d => d.occupant!.colour == game.matchColor).ToArray();
            var other = game.doors.First(d => d.occupant!.colour != game.matchColor);
            // right pairs and wrong pairs by turns, a second between the two picks
            rec.host.Tap(ScreenOf(pair[0].transform.position));
            Run(1.0);
            // Attempts 0 and 2 finish the pair and 1 and 3 spoil it, which gives the two right and
            // two wrong cues the count check below asks for.
            rec.host.Tap(ScreenOf((attempt % 2 == 0 ? pair[1] : other).transform.position));
            Run(0.2);
        }
        for (int f = 0; f < 60 * 40 && !game.gameplayEnding; f++) { rec.host.Step(); Watch(); }
        Assert.True(game.gameplayEnding, "the round never ended");
        double end = rec.Now;
        Run(1.5);

        foreach (var (name, times) in cues) Assert.True(times.Count >= 2, name + " happened " + times.Count + " times");
        double quiet = rec.LevelDb(quietFrom, quietTo);
        foreach (var (name, times) in cues) AllHeard(rec, name, times, quiet);
        AllHeard(rec, "round end", new[] { end }, quiet, 0.5);
    }

    [Fact]
    public void Ten_fingers_hammering_at_full_volume_never_clip_the_mix()
    {
        using var rec = new MixRecording();
        GoTo(rec, WhackIndex);
        var game = GameObject.FindObjectOfType<WhackamoleGameplay>()!;
        Assert.True(rec.host.RunUntil(() => game.allowInput, 300));
        for (int frame = 0; frame < 6 * 60; frame++)
        {
            // ten fingers slapping down all over the board, every other frame
            // the first of them on a creature when one is up, as a keen child's would be
            var target = game.spawners.Select(sp => sp.occupant).FirstOrDefault(o => o is { interactive: true });
            for (int f = 0; f < 10; f++)
            {
                // Spreads the fingers 170 pixels apart in x and scatters y between 300 and 799.
                // Finger 1 lands at (370, 391) on frame 0 and at (370, 465) on frame 2.
                var at = f == 0 && target is not null ? ScreenOf(target.collider!.boundsCenter) : new Vector2(200 + f * 170, 300 + (frame * 37 + f * 91) % 500);
                // Even frames press and odd frames lift, so 360 frames make 180 slaps a finger,
                // and the last frame leaves none down.
                if (frame % 2 == 0) rec.host.BeginTouch(f, at);
                else rec.host.EndTouch(f);
            }
            rec.host.Step();
        }
        int score = game.gameScore!.Score;
        double peak = rec.PeakDb();
        _out.WriteLine($"peak {peak:0.00} dBFS, loudness {rec.LevelDb(5, rec.Now):0.0} dBFS over the hammering");
        Assert.True(peak < -1.0, $"the mix peaks at {peak:0.00} dBFS");
        // A near-silent mix would pass the peak check too; this and the score check prove that the
        // hammering was loud and reached creatures.
        Assert.True(rec.LevelDb(5, rec.Now) > -20, "too quiet to tell: the hammering should push the mix to its ceiling");
        Assert.True(score > 5, "the fingers hit nothing");
    }

    [Fact]
    public void The_music_ducks_under_the_curtain_as_the_transition_snapshot_says()
    {
        using var rec = new MixRecording();
        GoTo(rec, WhackIndex);
        var board = GameObject.FindObjectOfType<WhackSoundBoard>()!;
        // the effects off: what is left is the music, heard through the mixer's music group
        foreach (var s in GameObject.FindObjectsOfType<AudioSource>()) if (!s.loop) s.mute = true;
        var music = board.music!;
        var clip = music.clip!;
        rec.host.RunSeconds(2);
        // The place in the clip and the time in the recording are read at the same moment, so both
        // levels later cover the same piece of music.
        double before = rec.Now, beforeAt = music.time;
        rec.host.RunSeconds(0.5);
        TransitionMaster.Instance!.TransitionToScene(0);
        double begin = rec.Now;
        // the transition snapshot is reached 1 s after the curtain sets off; its picture covers the screen just before
        rec.host.RunSeconds(0.75);
        double duckedAt = music.time, ducked = rec.Now;
        rec.host.RunSeconds(0.15);

        // the recording's level against the clip's own over the same stretch: the gain the music had there
        double Gain(double at, double from, double to) => rec.LevelDb(from, to) - ClipLevelDb(clip, at, to - from);
        // Subtracting the clip's own level cancels loud and soft passages. If the recording reads
        // -30 dB where the clip has -20, the gain is -10; if it reads -35 under the curtain where
        // the clip has -13, the gain is -22, a duck of -12 dB.
        double normal = Gain(beforeAt, before, before + 0.5);
        double duck = Gain(duckedAt, ducked, ducked + 0.15);
        _out.WriteLine($"music gain {normal:0.0} dB before the curtain, {duck:0.0} dB under it ({duck - normal:0.0} dB); curtain began at {begin:0.00} s");
        Assert.InRange(duck - normal, -14.5, -10.5);
    }

    [Fact]
    public void The_master_volume_scales_the_whole_mix_as_its_law_says()
    {
        // Uses a fresh recording for each volume, so both runs cover the same stretch from the
        // start. The first half second after the change is left out, and the remaining 2.5 s are
        // measured.
        double Level(float master)
        {
            using var rec = new MixRecording();
            rec.host.RunFrames(3);
            AudioManager.instance!.SetMasterVolumePercentage(master);
            double from = rec.Now + 0.5;
            rec.host.RunSeconds(3);
            return rec.LevelDb(from, rec.Now);
        }
        double full = Level(1f), half = Level(0.75f);
        _out.WriteLine($"menu at master 1: {full:0.0} dBFS, at 0.75: {half:0.0} dBFS");
        // -80 dB at 0 up to +5 dB at 1: a quarter of the way down is 21.25 dB
        Assert.InRange(full - half, 20.25, 22.25);
        Assert.True(full > -40, "the menu is all but silent at full volume: " + full.ToString("0.0"));
    }

    /// <summary>
    /// Gives the root mean square level of a stretch of the clip in dB: a steady 0.1 has a mean
    /// square of 0.01, hence -20 dB. The tiny term added keeps the logarithm finite, so silence
    /// reads -200 dB. The stretch must hold at least one frame, or the division gives NaN.
    /// </summary>
    private static double ClipLevelDb(AudioClip clip, double at, double seconds)
    {
        // The samples are interleaved and clip.samples counts them per channel, hence the product
        // here and the frame * channels index below.
        var data = new float[clip.samples * clip.channels];
        clip.GetData(data);
        int from = (int)(at * clip.frequency), n = (int)(seconds * clip.frequency);
        double sum = 0;
        for (int i = 0; i < n; i++)
        {
            // Wraps to the start at the clip's end, as looping music does, so a stretch may run
            // across the seam.
            int frame = (from + i) % clip.samples;
            for (int c = 0; c < clip.channels; c++) { float v = data[frame * clip.channels + c]; sum += v * (double)v; }
        }
        // our mix is stereo: a mono clip sounds in both channels at its own level
        return 10 * Math.Log10(sum / (n * clip.channels) + 1e-20);
    }
}
