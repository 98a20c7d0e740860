using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Animation;
using PlaySurface.Engine.Physics;
using PlaySurface.Engine.Ui;

namespace Norv.Match2;

/// <summary>
/// One door of the row: it opens and closes through its animation player (triggers "show" and "hide"),
/// shows a highlight for its pick state, and holds the creature behind it.
/// <para>Life of a door: Close → Opening ("show") → Open → Closing ("hide") → Close, which puts the look
/// back to Default. The controllers move a door on to Open or Close a fixed time after the trigger.</para>
/// </summary>
public class AnimatedDoor : Behaviour
{
    /// <summary>The door's look, following the pick.</summary>
    public enum State
    {
        Default = 0,
        Selected = 1,
        Correct = 2,
        Incorrect = 3,
    }

    public enum AnimationState
    {
        Open = 0,
        Opening = 1,
        Close = 2,
        Closing = 3,
    }

    public const string ShowTrigger = "show";
    public const string HideTrigger = "hide";

    public State state;
    public AnimationState animState = AnimationState.Close;
    public MatchOccupant? occupant;
    /// <summary>The door's animation player; the one on the same object when not set.</summary>
    public Animator? animator;
    /// <summary>The rectangle the creature is placed under (the door's own transform when not set).</summary>
    public Transform? occupantPosition;
    /// <summary>Its size is the door's touch area, in screen pixels; the one on the same object when not set.</summary>
    public BoxCollider2D? collider;
    public Image[] selectedLayers = Array.Empty<Image>();
    public Image[] correctLayers = Array.Empty<Image>();
    public Image[] incorrectLayers = Array.Empty<Image>();

    protected override void Awake()
    {
        if (animator is not { IsAlive: true }) animator = GetComponent<Animator>();
        if (collider is not { IsAlive: true }) collider = GetComponent<BoxCollider2D>();
        SetVisualState(State.Default);
        animState = AnimationState.Close;
    }

    /// <summary>Stores the look and shows exactly the highlight layers that belong to it (none for Default).</summary>
    public void SetVisualState(State newState)
    {
        state = newState;
        Show(selectedLayers, newState == State.Selected);
        Show(correctLayers, newState == State.Correct);
        Show(incorrectLayers, newState == State.Incorrect);
    }

    private static void Show(Image[]? layers, bool on)
    {
        if (layers is null) return;
        for (int i = 0; i < layers.Length; i++)
            if (layers[i] is { IsAlive: true } image) image.enabled = on;
    }

    /// <summary>
    /// Moves the door to <paramref name="newState"/>. Opening a shut (or shutting) door fires "show", closing an
    /// open (or opening) one fires "hide"; asking again for the way it already goes fires nothing.
    /// </summary>
    public void SetAnimationState(AnimationState newState)
    {
        switch (newState)
        {
            case AnimationState.Closing:
                if (animState is AnimationState.Open or AnimationState.Opening) Trigger(HideTrigger);
                break;
            case AnimationState.Close:
                SetVisualState(State.Default);
                break;
            case AnimationState.Opening:
                if (animState is AnimationState.Close or AnimationState.Closing) Trigger(ShowTrigger);
                break;
        }
        animState = newState;
    }

    private void Trigger(string name)
    {
        if (animator is { IsAlive: true }) animator.SetTrigger(name);
    }

    /// <summary>Puts a new creature behind the door; the previous one is destroyed with any fade running on it.</summary>
    public void SetOccupant(MatchOccupant? newOccupant)
    {
        RemoveOccupant();
        if (newOccupant is not { IsAlive: true }) return;
        occupant = newOccupant;
        var t = newOccupant.transform;
        t.SetParent(occupantPosition is { IsAlive: true } holder ? holder : transform, false);
        if (t is RectTransform rt) rt.anchoredPosition3D = Vector3.Zero;
        else t.localPosition = Vector3.Zero;
        t.localScale = Vector3.One;
    }

    public void RemoveOccupant()
    {
        if (occupant is null) return;
        if (occupant.IsAlive)
        {
            occupant.StopAllRoutines();
            Destroy(occupant.gameObject);
        }
        occupant = null;
    }
}
