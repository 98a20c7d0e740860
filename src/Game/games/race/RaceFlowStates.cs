/*
 * Takes the player from the title's buttons through one race to the board and back. The title
 * stores the choice in race.playerCount, covers the screen and asks the StateController for the
 * gameplay state, whose Enter starts RaceRoutine. That single routine runs each phase by yielding
 * the next one, so stopping activeRaceRoutine is how AbortRoutine breaks it off. The
 * StateController calls Exit on the old state before Enter on the new one, so each state tidies up
 * in Exit.
 */
using System.Collections;
using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Animation;
using PlaySurface.Engine.Input;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;

namespace RaceFlow;

/// <summary>
/// The title: choose one to four players, or, for a race alone, a character; the buttons take turns to wiggle while
/// nobody chooses, snow falls over the screen.
/// </summary>
public class State_Title : State
{
    public GameObject? menuKZCanvas;
    public GameObject? menuMobileCanvas;
    /// <summary>Entry i belongs to the button for i + 1 players.</summary>
    public Animator?[] buttonAnimators = Array.Empty<Animator?>();
    public Routine? enticeRoutine;
    /// <summary>
    /// True while a choice may still be made; the first choice clears it and the next Enter sets it
    /// again.
    /// </summary>
    public bool allowInput;
    public StateController? controller;
    public RaceController? race;
    public Lumet.AudioManager? audio;
    public CharacterSelectionController? characterSelection;
    public CanvasSnowParticleEmitter? snowMachine;
    /// <summary>The title parades; they are started and stopped by the scene, not here.</summary>
    public IdleCharacterBehaviour?[] idleBehaviours = Array.Empty<IdleCharacterBehaviour?>();
    /// <summary>The character buttons of the single-player screen (<see cref="menuKZCanvas"/>), entry i for character i + 1.</summary>
    public Animator?[] characterButtonAnimators = Array.Empty<Animator?>();

    /// <summary>
    /// Holds the player-count buttons while buttonAnimators points at the character buttons; null
    /// whenever the player-count screen is in use.
    /// </summary>
    [NonSerialized] private Animator?[]? _countButtonAnimators;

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
        // Leaving from the character screen does not swap the buttons back, so a new visit
        // restores the player-count set here.
        if (_countButtonAnimators is not null) buttonAnimators = _countButtonAnimators;
        _countButtonAnimators = null;
        foreach (var a in buttonAnimators) if (a is { IsAlive: true }) a.transform.localScale = Vector3.One;
        enticeRoutine = StartRoutine(EnticingButtonsRoutine(1f));
        allowInput = true;
        menuMobileCanvas?.SetActive(true);
        snowMachine?.MakeItSnow();
        audio?.TransitionSnapshot(Lumet.AudioManager.TitleSnapshot, 1f);
        if (audio?.music_title is { IsAlive: true } m)
        {
            // Silenced before Play, so the fade to 0.4 starts from nothing instead of a burst at
            // the old volume.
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
            // The wait comes first in each pass, so the continue paths below still give up the
            // frame and cannot spin.
            yield return Wait.Seconds(interval);
            if (buttonAnimators.Length == 0) continue;
            // the screen of characters may have a different number of buttons
            if (i >= buttonAnimators.Length) i = 0;
            if (buttonAnimators[i] is not { IsAlive: true } a) continue;
            a.SetTrigger("Entice");
            i = (i + 1) % buttonAnimators.Length;
        }
    }

    public void SelectedGameType(int numberOfPlayers)
    {
        if (!allowInput) return;
        // Closed at once, so a second press before the state changes cannot start another change.
        allowInput = false;
        if (race is not null) race.playerCount = numberOfPlayers;
        characterSelection?.UseOwnCharacter();
        // Buttons are counted from zero and players from one: the button for three players is
        // entry 2.
        Bounce(numberOfPlayers - 1);
        StartRoutine(ChangeStateAfterDelay(0));
    }

    public void SelectedCharacter(int selectedCharacterIndex)
    {
        if (!allowInput) return;
        allowInput = false;
        if (race is not null) race.playerCount = 1;
        // The screen passes characters counted from one, while SetCharacter and Bounce both
        // receive an index one lower.
        characterSelection?.SetCharacter(selectedCharacterIndex - 1);
        Bounce(selectedCharacterIndex - 1);
        StartRoutine(ChangeStateAfterDelay(0));
    }

    /// <summary>The single-player screen: its character buttons take the place of the player-count buttons.</summary>
    public void ShowCharacterChoice()
    {
        if (!allowInput || menuKZCanvas is null) return;
        // Saved just once: a second call would otherwise store the character buttons as the
        // player-count set and lose the real one.
        _countButtonAnimators ??= buttonAnimators;
        buttonAnimators = characterButtonAnimators;
        foreach (var a in buttonAnimators) if (a is { IsAlive: true }) a.transform.localScale = Vector3.One;
        menuMobileCanvas?.SetActive(false);
        menuKZCanvas.SetActive(true);
        audio?.PlayOneShot(audio.sfx_button_select);
    }

    /// <summary>Back from the characters to the player-count buttons.</summary>
    public void ShowPlayerCountChoice()
    {
        if (!allowInput) return;
        if (_countButtonAnimators is not null) buttonAnimators = _countButtonAnimators;
        _countButtonAnimators = null;
        menuKZCanvas?.SetActive(false);
        menuMobileCanvas?.SetActive(true);
        audio?.PlayOneShot(audio.sfx_button_select);
    }

    private void Bounce(int button)
    {
        // The cast to uint checks both ends at once, since -1 turns into 4294967295 and fails the
        // test. The sound plays even when there is no button to animate.
        if ((uint)button < (uint)buttonAnimators.Length && buttonAnimators[button] is { IsAlive: true } a) a.SetTrigger("Bounce");
        audio?.PlayOneShot(audio.sfx_button_select);
    }

    private IEnumerator ChangeStateAfterDelay(float delay)
    {
        // The delay is the length of the fade. With 0, as both callers pass, FadeRoutine skips its
        // loop and sets the mask opaque at once; the gameplay state then fades it away.
        if (TransitionMask.instance is { } mask) yield return mask.FadeRoutine(0, 1, delay, null);
        yield return null;
        if (controller?.state_gameplay is { } next) controller.ChangeState(next);
    }

    public override void Exit()
    {
        // The wiggle loop has no end of its own, so it has to be stopped here.
        if (enticeRoutine is not null) StopRoutine(enticeRoutine);
        enticeRoutine = null;
        menuKZCanvas?.SetActive(false);
        menuMobileCanvas?.SetActive(false);
        snowMachine?.Stop();
        if (audio?.music_title is { IsAlive: true } m) audio.StartRoutine(audio.FadeAudioRoutine(m, 0.4f, 0f, 1f));
    }
}

/// <summary>
/// One race from set-up to the board: fade in, camera glide, countdown, race, pause, glide to the celebrating
/// figures, the score cards, the end screens and the high-score entry. Escape (or the exit button) aborts to the
/// title from any phase.
/// </summary>
public class State_Gameplay : State
{
    /// <summary>
    /// Taken in Enter and handed to LogPlaytime in Exit, so the logged time spans the whole state,
    /// results included.
    /// </summary>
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
    public GameObject? playerHUDs, playerPresentations;
    public GameObject? hudDistanceScore, hudTargetScore;
    /// <summary>The end screen, with its animation controller (bool "NewHighscore", trigger "NextStage").</summary>
    public GameObject? mobileGameOverHUD;
    public string leaderboardAnimName = "Leaderboard";
    public PlayerUIController? playerUI;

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
        // Puts the field at the start of the track straight away; SetUp later moves it to
        // startingDistanceOnTrack.
        if (race?.track is { IsAlive: true } t) race.SetInterpolationValueALongSpline(0, t);
        activeRaceRoutine = StartRoutine(RaceRoutine());
        startTime = WallClock.Now;
        audio?.TransitionSnapshot(Lumet.AudioManager.RaceSnapshot, 1f);
        Lumet.CorvelGameplayAnalytics.Instance?.LogPlay(race?.playerCount ?? 0);
    }

    public override void Exit()
    {
        allowUpdate = false;
        Log.Info("Exit()");
        // Runs on an aborted race too, so the cleanup of meshes, players and screens lives here
        // and not in AbortRoutine.
        race?.SetAllTrackMeshInactive();
        race?.DeActivatePlayers();
        if (hudCanvas is { IsAlive: true } c) c.enabled = false;
        if (countdownImage is { IsAlive: true } img) img.gameObject.SetActive(false);
        mobileGameOverHUD?.SetActive(false);
        Lumet.CorvelGameplayAnalytics.Instance?.LogPlaytime(startTime);
    }

    protected override void Update()
    {
        if (Input.GetKeyUp(KeyCode.Escape)) AbortGame();
    }

    public void AbortGame()
    {
        // A repeated Escape during the fade is ignored, so one abort runs at a time.
        if (_abort is { IsRunning: true }) return;
        _abort = StartRoutine(AbortRoutine());
    }

    private IEnumerator AbortRoutine()
    {
        // The sequence is stopped before the fade, or it would go on to its next phase behind the
        // mask. This runs as a separate routine, so stopping the race does not stop the abort.
        if (activeRaceRoutine is not null) StopRoutine(activeRaceRoutine);
        activeRaceRoutine = null;
        // Needed besides stopping the sequence: the speed ramp was started on the controller, and
        // IsRacing would otherwise stay true and block a later StartRace.
        race?.Abort();
        if (TransitionMask.instance is { } mask) yield return mask.FadeRoutine(0, 1, 0.25f, null);
        audio?.StopGameplaySounds();
        if (controller?.state_title is { } title) controller.ChangeState(title);
        yield return null;
    }

    public IEnumerator RaceRoutine()
    {
        if (race is not { } r) yield break;
        // The track, runners and obstacles are built, and the camera put in place, before the mask
        // lifts, so the player does not see them appear.
        RaceQuickStart.SetUp(r, r.playerCount);
        gameplayCamera?.ClearActiveRoutine();
        if (gameplayCamera is { IsAlive: true } cam) cam.transform.localPosition = startCameraPosition;

        if (TransitionMask.instance is { } mask) yield return mask.FadeRoutine(1, 0, 0.25f, null);
        if (hudCanvas is { IsAlive: true } hc) hc.enabled = true;
        playerPresentations?.SetActive(false);
        playerHUDs?.SetActive(false);
        if (gameplayCamera is { IsAlive: true } glide)
        {
            // A glide started through GoToPosition would write the same local position each frame
            // and fight with this one.
            glide.ClearActiveRoutine();
            yield return glide.GoToPositionRoutine(startCameraPosition, gameplayCameraPosition, 2f);
        }

        audio?.PlayCountdown();
        yield return CountdownRoutine();

        // Go must follow the countdown, because SetUp has turned the players' input off and Go
        // turns it on again.
        RaceQuickStart.Go(r, audio);
        // Yielded here rather than started with StartRace, so the sequence resumes after the
        // run-out. The fanfare comes about 6 s after the last runner is out: 3 s run-out, 1 s
        // pause, 2 s glide.
        if (r.track is { IsAlive: true } track) yield return r.InterpolateAlongSplineRoutine(track);

        yield return Wait.Seconds(1f);
        if (gameplayCamera is { IsAlive: true } glide2) yield return glide2.GoToPositionRoutine(gameplayCameraPosition, celebrationCameraPosition, 2f);
        audio?.PlayFanfare();
        // the cards now carry every racer's figures; the panels of the fallen would only crowd the row of cards
        foreach (var p in r.players) p?.hud?.Hide();
        if (playerUI is { IsAlive: true } ui) yield return ui.AnimateAllPlayerHudsRoutine(0, 0);

        // Without an end screen the sequence finishes at the score cards, with no check for a high
        // score.
        if (mobileGameOverHUD is not { IsAlive: true } end) yield break;
        end.SetActive(true);
        hudDistanceScore?.SetActive(false);
        hudTargetScore?.SetActive(false);
        yield return Wait.Seconds(timeDelayBetweenScreens);

        end.GetComponentInChildren<DetermineNewLeaderboard>(includeInactive: true)?.ShowKeyboard();
        var animator = end.GetComponent<Animator>();
        if (animator is null) yield break;
        // Just the first player's result is tested for the board; a missing player scores 0.
        var first = r.players.Length > 0 ? r.players[0] : null;
        int score = first is { IsAlive: true } p1 ? LeaderboardManager.RaceScore(p1.distance, p1.coins) : 0;
        int game = UpdateLeaderboard.Find()?.GetGameIndex() ?? 0;
        // Set before the first NextStage trigger, so the animation controller has the answer when
        // it starts to move on. Without a leaderboard manager the answer is false.
        animator.SetBool("NewHighscore", LeaderboardManager.Instance?.CanAchieveHighScore(score, game) ?? false);
        yield return AdvanceEndScreenRoutine(animator);
    }

    /// <summary>One stage of the end screen every <see cref="timeDelayBetweenScreens"/> until it shows the board.</summary>
    public IEnumerator AdvanceEndScreenRoutine(Animator animator)
    {
        // Ends when layer 0 is in the named state, so leaderboardAnimName must match a state that
        // the triggers lead to. Two stages away takes about 4 s at the default delay.
        while (!animator.GetCurrentAnimatorStateInfo(0).IsName(leaderboardAnimName))
        {
            animator.SetTrigger("NextStage");
            yield return Wait.Seconds(timeDelayBetweenScreens);
        }
    }

    public IEnumerator CountdownRoutine()
    {
        // Without an image there is no countdown and the race starts at once. Otherwise each
        // sprite lasts one second, so three take 3 s; empty entries take no time.
        if (countdownImage is not { IsAlive: true } img) yield break;
        img.gameObject.SetActive(true);
        foreach (var s in countdownSprites)
        {
            if (s is null) continue;
            img.sprite = s;
            yield return Wait.Seconds(1f);
        }
        // Not reached when the race is aborted during the countdown, which is why Exit hides the
        // image as well.
        img.gameObject.SetActive(false);
    }
}
