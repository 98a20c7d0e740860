/*
 * Checks what surrounds a race: the state controller with its two cameras, the fading mask, the
 * camera glide and the audio manager. A test describes its scene in a callback given to
 * Hosts.WithScene and stores the components in locals declared beforehand. Those locals are null
 * until the host has been created, so they are used only after that. Effects with a duration of
 * zero are checked without stepping the host, the others after a measured run.
 */
using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Audio;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;
using PlaySurface.Game.Tests.Framework;
using RaceFlow;

namespace PlaySurface.Game.Tests.Race;

public class RaceStatesTests
{
    /// <summary>
    /// Writes down each call in order, so a test can compare the whole history and catch a call
    /// that is missing, repeated or out of place.
    /// </summary>
    private sealed class Recording : State
    {
        public readonly List<string> calls = new();
        public override void Prepare() => calls.Add("Prepare");
        public override void Enter() => calls.Add("Enter");
        public override void Exit() => calls.Add("Exit");
        public override void ExecuteUpdate() => calls.Add("Update");
    }

    [Fact]
    public void The_controller_prepares_enters_the_starting_state_and_steps_only_an_updating_state()
    {
        Recording title = null!, play = null!;
        Camera titleCam = null!, gameCam = null!;
        using var host = Hosts.WithScene(() =>
        {
            title = new GameObject("title").AddComponent<Recording>();
            play = new GameObject("play").AddComponent<Recording>();
            titleCam = new GameObject("title camera").AddComponent<Camera>();
            gameCam = new GameObject("game camera").AddComponent<Camera>();
            new GameObject("states").AddComponent<StateController>(c =>
            {
                c.states = new State[] { title, play };
                // The other state is in the list but is not the starting one; it gets prepared all
                // the same.
                c.startingState = title;
                c.titleCamera = titleCam;
                c.gameplayCamera = gameCam;
            });
        });
        host.Step();
        // Two Prepare calls per state are expected, so a state's Prepare must stand being run
        // twice. There is no Update, because allowUpdate has not been turned on for this state.
        Assert.Equal(new[] { "Prepare", "Prepare", "Enter" }, title.calls);
        var controller = StateController.instance!;
        controller.ChangeState(play);
        // Set before the step, so that step gives exactly one Update. The change itself has
        // already called Exit on the old state and Enter on the new one.
        play.allowUpdate = true;
        host.Step();
        Assert.Equal(new[] { "Prepare", "Prepare", "Enter", "Exit" }, title.calls);
        Assert.Equal(new[] { "Prepare", "Prepare", "Enter", "Update" }, play.calls);

        controller.ActivateGameCamera(animate: false);
        Assert.Equal((false, true), (titleCam.enabled, gameCam.enabled));
        controller.ActivateTitleCamera(animate: true);
        // An animated change leaves both cameras as they were at the moment of the call; no frame
        // has run in between.
        Assert.Equal((false, true), (titleCam.enabled, gameCam.enabled));
        controller.ActivateTitleCamera(animate: false);
        Assert.Equal((true, false), (titleCam.enabled, gameCam.enabled));
    }

    [Fact]
    public void The_mask_fades_over_its_time_at_once_for_zero_and_a_camera_glide_is_halfway_at_half_time()
    {
        TransitionMask mask = null!;
        AdjustableHeightCamera cam = null!;
        using var host = Hosts.WithScene(() =>
        {
            var canvas = new GameObject("canvas", new RectTransform()).AddComponent<Canvas>();
            var img = new GameObject("mask", new RectTransform()).AddComponent<Image>(i => i.color = new Color(0.1f, 0.2f, 0.3f, 1f));
            img.transform.SetParent(canvas.transform, false);
            mask = new GameObject("Mask").AddComponent<TransitionMask>(m => m.img = img);
            cam = new GameObject("camera").AddComponent<AdjustableHeightCamera>();
        });
        // The image was made with alpha 1, so the mask itself has cleared it at start-up.
        Assert.Equal(0f, mask.img!.color.a);
        bool done = false;
        // With a duration of 0 the routine finishes inside StartRoutine: the end alpha is set and
        // the callback has run before any frame.
        mask.StartRoutine(mask.FadeRoutine(0, 1, 0f, () => done = true));
        Assert.Equal(1f, mask.img.color.a);
        Assert.True(done);
        // A null callback is allowed. Half of 0.25 s leaves alpha near 0.5; one 0.005 s frame
        // changes it by 0.02, which the band of 0.05 either way absorbs.
        mask.StartRoutine(mask.FadeRoutine(1, 0, 0.25f, null));
        host.RunSeconds(0.125, 0.005);
        Assert.InRange(mask.img.color.a, 0.45f, 0.55f);
        // Fading touches alpha alone; the colour keeps its red.
        Assert.Equal(0.1f, mask.img.color.r);
        // 0.325 s in all is past the end, so the final value must be exact.
        host.RunSeconds(0.2, 0.005);
        Assert.Equal(0f, mask.img.color.a);

        cam.GoToPosition(new Vector3(0, 2, -4), new Vector3(0, 6, -10), 2f);
        host.RunSeconds(1, 0.01);
        // Height goes from 2 to 6 in 2 s, so it is 4 after one. The later run passes the end at
        // 2.05 s, where the target is met exactly.
        Assert.Equal(4f, cam.transform.localPosition.Y, 1);
        host.RunSeconds(1.05, 0.01);
        Assert.Equal(new Vector3(0, 6, -10), cam.transform.localPosition);
    }

    [Fact]
    public void Race_sounds_play_once_take_screams_in_turn_and_a_zero_fade_is_at_once()
    {
        Lumet.AudioManager audio = null!;
        AudioSource music = null!;
        using var host = Hosts.WithScene(() =>
        {
            var go = new GameObject("audio");
            // 4410 samples at 44100 per second last 0.1 s, the length PlayOneShot returns below.
            // The second source has no clip and gives 0.
            music = go.AddComponent<AudioSource>(s => s.clip = AudioClip.Create("tone", new float[4410], 1, 44100));
            var empty = go.AddComponent<AudioSource>();
            audio = go.AddComponent<Lumet.AudioManager>(a =>
            {
                a.music_gameplay = music;
                a.sfx_coin = empty;
                a.snailScreamClips = new AudioClip?[] { AudioClip.Create("a", new float[10], 1, 44100), AudioClip.Create("b", new float[10], 1, 44100), AudioClip.Create("c", new float[10], 1, 44100) };
            });
        });
        Assert.Equal(0f, audio.PlayOneShot(audio.sfx_coin));
        Assert.Equal(0.1f, audio.PlayOneShot(music), 3);
        // Passing true moves on to the next clip and wraps after the third, so five calls stop
        // with "c" next in line.
        Assert.Equal(new[] { "a", "b", "c", "a", "b" }, Enumerable.Range(0, 5).Select(_ => audio.GetNextScream(true)!.name));
        // Passing false gives the next clip without moving on, hence the same answer twice.
        Assert.Equal("c", audio.GetNextScream(false)!.name);
        Assert.Equal("c", audio.GetNextScream(false)!.name);
        music.volume = 0.4f;
        audio.StartRoutine(audio.FadeAudioRoutine(music, 0.4f, 0f, 0f));
        Assert.Equal(0f, music.volume);
    }
}
