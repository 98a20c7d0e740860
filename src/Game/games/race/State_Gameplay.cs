/*
 * Runs one race as a single long routine and clears up when the state is left. Enter hides what
 * may still be showing, then starts RaceRoutine, which waits in turn for the fade, the camera
 * glides, CountdownRoutine, the run along the track and AdvanceEndScreenRoutine. That routine
 * never changes state: AbortGame starts AbortRoutine, which stops it, fades out and asks the
 * controller for the title, and the controller then calls Exit.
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
/// One race from set-up to the board: fade in, camera glide, countdown, race, pause, glide to the celebrating
/// figures, the score cards, the end screens and the high-score entry. Escape (or the exit button) aborts to the
/// title from any phase.
/// </summary>
public class State_Gameplay : State
{
    public DateTime startTime;
    public Routine? activeRaceRoutine;
    public Canvas? hudCanvas;
    /// <summary>
    /// In seconds; used for the wait after the end screen appears and again after each "NextStage".
    /// </summary>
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
    /// <summary>
    /// Must equal the name of the animator's board state, because AdvanceEndScreenRoutine loops
    /// until it sees it.
    /// </summary>
    public string leaderboardAnimName = "Leaderboard";
    public PlayerUIController? playerUI;

    /// <summary>
    /// Handle of the running abort, kept so that AbortGame can refuse a second one.
    /// </summary>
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
        // Exit reports the play time from this moment, so the countdown and the end screens count
        // too.
        startTime = WallClock.Now;
        audio?.TransitionSnapshot(Lumet.AudioManager.RaceSnapshot, 1f);
        Lumet.CorvelGameplayAnalytics.Instance?.LogPlay(race?.playerCount ?? 0);
    }

    /// <summary>
    /// ChangeState calls this before the title's Enter, which shows a track mesh again; hiding the
    /// meshes any later would take away the title's track. The race routine isn't stopped here,
    /// since AbortRoutine has already done so.
    /// </summary>
    public override void Exit()
    {
        allowUpdate = false;
        Log.Info("Exit()");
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
        if (_abort is { IsRunning: true }) return;
        _abort = StartRoutine(AbortRoutine());
    }

    private IEnumerator AbortRoutine()
    {
        // Stopped first, so the race can't move on to its next phase during the fade.
        if (activeRaceRoutine is not null) StopRoutine(activeRaceRoutine);
        activeRaceRoutine = null;
        race?.Abort();
        if (TransitionMask.instance is { } mask) yield return mask.FadeRoutine(0, 1, 0.25f, null);
        audio?.StopGameplaySounds();
        // ChangeState calls this state's Exit, so the clean-up comes after the fade to opaque.
        if (controller?.state_title is { } title) controller.ChangeState(title);
        yield return null;
    }

    public IEnumerator RaceRoutine()
    {
        if (race is not { } r) yield break;
        // The title wrote playerCount before it changed state, so the choice is known here.
        RaceQuickStart.SetUp(r, r.playerCount);
        gameplayCamera?.ClearActiveRoutine();
        if (gameplayCamera is { IsAlive: true } cam) cam.transform.localPosition = startCameraPosition;

        // The title leaves the mask at alpha 1, which hides the set-up above until this fade
        // clears it.
        if (TransitionMask.instance is { } mask) yield return mask.FadeRoutine(1, 0, 0.25f, null);
        if (hudCanvas is { IsAlive: true } hc) hc.enabled = true;
        playerPresentations?.SetActive(false);
        playerHUDs?.SetActive(false);
        if (gameplayCamera is { IsAlive: true } glide)
        {
            glide.ClearActiveRoutine();
            yield return glide.GoToPositionRoutine(startCameraPosition, gameplayCameraPosition, 2f);
        }

        audio?.PlayCountdown();
        yield return CountdownRoutine();

        RaceQuickStart.Go(r, audio);
        // The race lasts as long as this routine; with no live track it is over at once.
        if (r.track is { IsAlive: true } track) yield return r.InterpolateAlongSplineRoutine(track);

        yield return Wait.Seconds(1f);
        if (gameplayCamera is { IsAlive: true } glide2) yield return glide2.GoToPositionRoutine(gameplayCameraPosition, celebrationCameraPosition, 2f);
        audio?.PlayFanfare();
        // the cards now carry every racer's figures; the panels of the fallen would only crowd the row of cards
        foreach (var p in r.players) p?.hud?.Hide();
        if (playerUI is { IsAlive: true } ui) yield return ui.AnimateAllPlayerHudsRoutine(0, 0);

        // Without an end screen the routine ends here and the state stays until AbortGame.
        if (mobileGameOverHUD is not { IsAlive: true } end) yield break;
        end.SetActive(true);
        hudDistanceScore?.SetActive(false);
        hudTargetScore?.SetActive(false);
        yield return Wait.Seconds(timeDelayBetweenScreens);

        end.GetComponentInChildren<DetermineNewLeaderboard>(includeInactive: true)?.ShowKeyboard();
        var animator = end.GetComponent<Animator>();
        if (animator is null) yield break;
        // The "NewHighscore" flag rests on player 1's distance and coins alone; with no live
        // player 1 the score is 0.
        var first = r.players.Length > 0 ? r.players[0] : null;
        int score = first is { IsAlive: true } p1 ? LeaderboardManager.RaceScore(p1.distance, p1.coins) : 0;
        int game = UpdateLeaderboard.Find()?.GetGameIndex() ?? 0;
        animator.SetBool("NewHighscore", LeaderboardManager.Instance?.CanAchieveHighScore(score, game) ?? false);
        yield return AdvanceEndScreenRoutine(animator);
    }

    /// <summary>One stage of the end screen every <see cref="timeDelayBetweenScreens"/> until it shows the board.</summary>
    public IEnumerator AdvanceEndScreenRoutine(Animator animator)
    {
        // The check comes before each trigger, so a board already showing gets none. With a delay
        // of 2 and three triggers needed, the loop ends after about 6 seconds.
        while (!animator.GetCurrentAnimatorStateInfo(0).IsName(leaderboardAnimName))
        {
            animator.SetTrigger("NextStage");
            yield return Wait.Seconds(timeDelayBetweenScreens);
        }
    }

    public IEnumerator CountdownRoutine()
    {
        if (countdownImage is not { IsAlive: true } img) yield break;
        img.gameObject.SetActive(true);
        foreach (var s in countdownSprites)
        {
            // An empty entry takes no time: three entries with one null give a countdown of 2
            // seconds.
            if (s is null) continue;
            img.sprite = s;
            yield return Wait.Seconds(1f);
        }
        img.gameObject.SetActive(false);
    }
}
