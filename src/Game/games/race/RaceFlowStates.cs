using System.Collections;
using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Animation;
using PlaySurface.Engine.Input;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;

namespace RaceFlow;

/// <summary>The title: choose one to four players; the buttons take turns to wiggle while nobody chooses.</summary>
public class State_Title : State
{
    public GameObject? menuKZCanvas;
    public GameObject? menuMobileCanvas;
    /// <summary>Entry i belongs to the button for i + 1 players.</summary>
    public Animator?[] buttonAnimators = Array.Empty<Animator?>();
    public Routine? enticeRoutine;
    public bool allowInput;
    public StateController? controller;
    public RaceController? race;
    public Lumet.AudioManager? audio;
    public CharacterSelectionController? characterSelection;

    public override void Prepare()
    {
        menuKZCanvas?.SetActive(false);
        menuMobileCanvas?.SetActive(false);
    }

    public override void Enter()
    {
        controller?.ActivateTitleCamera(false);
        // the title looks over the widest track; the race set-up shows the one for the players chosen
        if (race is not null) race.SetActiveTrackMesh(race.trackMesh.Length);
        foreach (var a in buttonAnimators) if (a is { IsAlive: true }) a.transform.localScale = Vector3.One;
        enticeRoutine = StartRoutine(EnticingButtonsRoutine(1f));
        allowInput = true;
        menuMobileCanvas?.SetActive(true);
        if (audio?.music_title is { IsAlive: true } m)
        {
            m.volume = 0;
            m.Play();
            audio.StartRoutine(audio.FadeAudioRoutine(m, 0f, 0.4f, 1f));
        }
    }

    public IEnumerator EnticingButtonsRoutine(float interval)
    {
        int i = 0;
        while (true)
        {
            yield return Wait.Seconds(interval);
            if (buttonAnimators.Length == 0) continue;
            if (buttonAnimators[i] is not { IsAlive: true } a) continue;
            a.SetTrigger("Entice");
            i = (i + 1) % buttonAnimators.Length;
        }
    }

    public void SelectedGameType(int numberOfPlayers)
    {
        if (!allowInput) return;
        allowInput = false;
        if (race is not null) race.playerCount = numberOfPlayers;
        Bounce(numberOfPlayers - 1);
        StartRoutine(ChangeStateAfterDelay(0));
    }

    public void SelectedCharacter(int selectedCharacterIndex)
    {
        if (!allowInput) return;
        allowInput = false;
        if (race is not null) race.playerCount = 1;
        characterSelection?.SetCharacter(selectedCharacterIndex - 1);
        Bounce(selectedCharacterIndex - 1);
        StartRoutine(ChangeStateAfterDelay(0));
    }

    private void Bounce(int button)
    {
        if ((uint)button < (uint)buttonAnimators.Length && buttonAnimators[button] is { IsAlive: true } a) a.SetTrigger("Bounce");
        audio?.PlayOneShot(audio.sfx_button_select);
    }

    private IEnumerator ChangeStateAfterDelay(float delay)
    {
        if (TransitionMask.instance is { } mask) yield return mask.FadeRoutine(0, 1, delay, null);
        yield return null;
        if (controller?.state_gameplay is { } next) controller.ChangeState(next);
    }

    public override void Exit()
    {
        if (enticeRoutine is not null) StopRoutine(enticeRoutine);
        enticeRoutine = null;
        menuKZCanvas?.SetActive(false);
        menuMobileCanvas?.SetActive(false);
        if (audio?.music_title is { IsAlive: true } m) audio.StartRoutine(audio.FadeAudioRoutine(m, 0.4f, 0f, 1f));
    }
}

/// <summary>
/// One race from set-up to the celebration: fade in, camera glide, countdown, race, pause, glide to the
/// celebrating figures. Escape (or the exit button) aborts to the title from any phase.
/// </summary>
public class State_Gameplay : State
{
    public DateTime startTime;
    public Routine? activeRaceRoutine;
    public Canvas? hudCanvas;
    public float timeDelayBetweenScreens = 2f;
    public Sprite?[] countdownSprites = Array.Empty<Sprite?>();
    public Image? countdownImage;
    public AdjustableHeightCamera? gameplayCamera;
    public Vector3 startCameraPosition, gameplayCameraPosition, celebrationCameraPosition;
    public StateController? controller;
    public RaceController? race;
    public Lumet.AudioManager? audio;
    /// <summary>Until the results and high-score entry take over, the celebration lasts this long before the title comes back.</summary>
    public float celebrationTime = 6f;

    [NonSerialized] private Routine? _abort;

    public override void Prepare()
    {
        if (hudCanvas is { IsAlive: true } c) c.enabled = false;
    }

    public override void Enter()
    {
        allowUpdate = true;
        if (countdownImage is { IsAlive: true } img) img.gameObject.SetActive(false);
        controller?.ActivateGameCamera(false);
        if (hudCanvas is { IsAlive: true } c) c.enabled = false;
        if (race?.track is { IsAlive: true } t) race.SetInterpolationValueALongSpline(0, t);
        activeRaceRoutine = StartRoutine(RaceRoutine());
        startTime = WallClock.Now;
        Lumet.CorvelGameplayAnalytics.Instance?.LogPlay(race?.playerCount ?? 0);
    }

    public override void Exit()
    {
        allowUpdate = false;
        Log.Info("Exit()");
        race?.SetAllTrackMeshInactive();
        race?.DeActivatePlayers();
        if (hudCanvas is { IsAlive: true } c) c.enabled = false;
        if (countdownImage is { IsAlive: true } img) img.gameObject.SetActive(false);
        Lumet.CorvelGameplayAnalytics.Instance?.LogPlaytime(startTime);
    }

    protected override void Update()
    {
        if (Input.GetKeyUp(KeyCode.Escape)) AbortGame();
    }

    public void AbortGame()
    {
        if (_abort is { IsRunning: true }) return;
        _abort = StartRoutine(AbortRoutine());
    }

    private IEnumerator AbortRoutine()
    {
        if (activeRaceRoutine is not null) StopRoutine(activeRaceRoutine);
        activeRaceRoutine = null;
        race?.Abort();
        if (TransitionMask.instance is { } mask) yield return mask.FadeRoutine(0, 1, 0.25f, null);
        audio?.StopGameplaySounds();
        if (controller?.state_title is { } title) controller.ChangeState(title);
        yield return null;
    }

    public IEnumerator RaceRoutine()
    {
        if (race is not { } r) yield break;
        RaceQuickStart.SetUp(r, r.playerCount);
        gameplayCamera?.ClearActiveRoutine();
        if (gameplayCamera is { IsAlive: true } cam) cam.transform.localPosition = startCameraPosition;

        if (TransitionMask.instance is { } mask) yield return mask.FadeRoutine(1, 0, 0.25f, null);
        if (hudCanvas is { IsAlive: true } hc) hc.enabled = true;
        if (gameplayCamera is { IsAlive: true } glide)
        {
            glide.ClearActiveRoutine();
            yield return glide.GoToPositionRoutine(startCameraPosition, gameplayCameraPosition, 2f);
        }

        audio?.PlayCountdown();
        yield return CountdownRoutine();

        RaceQuickStart.Go(r, audio);
        if (r.track is { IsAlive: true } track) yield return r.InterpolateAlongSplineRoutine(track);

        yield return Wait.Seconds(1f);
        if (gameplayCamera is { IsAlive: true } glide2) yield return glide2.GoToPositionRoutine(gameplayCameraPosition, celebrationCameraPosition, 2f);
        audio?.PlayFanfare();
        Celebrate(r);
        yield return Wait.Seconds(celebrationTime);
        AbortGame();
    }

    /// <summary>The celebrating figures: the racer with the most coins wins (ties go to the lower player number).</summary>
    private static void Celebrate(RaceController r)
    {
        var podium = PlayerUIController.Podium(r, new List<Player>());
        for (int i = 0; i < podium.Count; i++) podium[i].SpawnCelebrant(winner: i == 0);
    }

    public IEnumerator CountdownRoutine()
    {
        if (countdownImage is not { IsAlive: true } img) yield break;
        img.gameObject.SetActive(true);
        foreach (var s in countdownSprites)
        {
            if (s is null) continue;
            img.sprite = s;
            yield return Wait.Seconds(1f);
        }
        img.gameObject.SetActive(false);
    }
}
