using Norv.Utils;
using PlaySurface.Engine;
using PlaySurface.Engine.Input;
using PlaySurface.Engine.Ui;

namespace Norv.Effects;

/// <summary>
/// Day and dusk of the scenery: each time it wakes it picks day, dusk or neither at random and plays the
/// matching animation ("toDay", "toDusk"); the top-row key 2 switches between day and dusk. The
/// animations tint the scenery's images through <see cref="SetColours"/>.
/// </summary>
public class WeatherSystem : Behaviour
{
    public enum State { Day = 0, Dusk = 1, Count = 2 }

    public GameAnimatorController? anim;
    public State currentState = State.Day;
    public Image[] spriteRenderers = Array.Empty<Image>();
    /// <summary>Seconds a colour change takes.</summary>
    public float time_ = 5.0f;

    protected override void OnEnable() => SetState((State)Rand.Range(0, 3), 0f);

    /// <summary>Goes to <paramref name="newState"/> and plays its animation (none for <see cref="State.Count"/>).</summary>
    public void SetState(State newState, float timeOverride)
    {
        currentState = newState;
        if (newState == State.Dusk) anim?.Play("toDusk");
        else if (newState == State.Day) anim?.Play("toDay");
    }

    protected override void Update()
    {
        if (!Input.GetKeyUp(KeyCode.Alpha2)) return;
        if (currentState == State.Day) SetState(State.Dusk, 0f);
        else if (currentState == State.Dusk) SetState(State.Day, 0f);
    }

    /// <summary>Fades every image to <paramref name="colour"/> over <see cref="time_"/> seconds.</summary>
    public void SetColours(Color colour)
    {
        foreach (var image in spriteRenderers)
            if (image is { IsAlive: true }) StartRoutine(RoutineUtils.FadeTo(image, colour, time_));
    }
}
