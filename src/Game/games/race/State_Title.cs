using System.Collections;
using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Animation;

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
        allowInput = false;
        if (race is not null) race.playerCount = numberOfPlayers;
        characterSelection?.UseOwnCharacter();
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

    /// <summary>The single-player screen: its character buttons take the place of the player-count buttons.</summary>
    public void ShowCharacterChoice()
    {
        if (!allowInput || menuKZCanvas is null) return;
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
        snowMachine?.Stop();
        if (audio?.music_title is { IsAlive: true } m) audio.StartRoutine(audio.FadeAudioRoutine(m, 0.4f, 0f, 1f));
    }
}
