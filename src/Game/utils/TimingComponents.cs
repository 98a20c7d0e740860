using System.Collections;
using PlaySurface.Engine;
using PlaySurface.Engine.Physics;

namespace Norv.Utils;

// The components here share one pattern: each activation starts a routine, the routine checks at every
// step that its component is still enabled and ends quietly when it is not.

/// <summary>Raises <see cref="OnEvent"/> every <see cref="repeatTime"/> seconds while active; the first one comes after one interval.</summary>
public class TimedEvent : Behaviour
{
    public float repeatTime = 1.0f;
    public GameEvent OnEvent = new();

    protected override void OnEnable() => StartRoutine(TimerRoutine());

    private IEnumerator TimerRoutine()
    {
        while (enabled)
        {
            yield return Wait.Seconds(repeatTime);
            if (!enabled) yield break;
            OnEvent?.Invoke();
        }
    }
}

/// <summary>Raises an alternating bool every <see cref="repeatTime"/> seconds while active, the first at once.</summary>
public class TimedToggleEvent : Behaviour
{
    public float repeatTime = 1.0f;
    public bool nextBool;
    public bool defaultBool;
    public BoolEvent OnTimeRep = new();

    public void Reset() => nextBool = defaultBool;

    protected override void Start() => defaultBool = nextBool;

    protected override void OnEnable() => StartRoutine(ToggleRoutine());

    private IEnumerator ToggleRoutine()
    {
        while (enabled)
        {
            OnTimeRep?.Invoke(nextBool);
            nextBool = !nextBool;
            yield return Wait.Seconds(repeatTime);
        }
    }
}

/// <summary>Types a text out, one more character every <see cref="timeBetweenDraws"/> seconds, holds it, and starts over.</summary>
public class CharDrawer : Behaviour
{
    public string stringToWriteOut = "";
    public int index;
    public float timeBetweenDraws = 0.15f;
    public float holdAtEndTime = 1.0f;
    public StringEvent OnSetString = new();

    public void Reset() => index = 0;

    protected override void Start()
    {
        if (string.IsNullOrEmpty(stringToWriteOut)) Log.Warning(gameObject.name + " requires a string to write out.");
    }

    protected override void OnEnable() => StartRoutine(DrawRoutine());

    // Every pass shows the leading parts from the empty text up to the whole text, holds the whole text
    // for holdAtEndTime, then wraps to the empty text again.
    private IEnumerator DrawRoutine()
    {
        while (enabled)
        {
            var text = stringToWriteOut ?? "";
            if (index > text.Length) index = 0;
            OnSetString?.Invoke(text.Substring(0, index));
            bool whole = index == text.Length;
            index = whole ? 0 : index + 1;
            yield return Wait.Seconds(whole ? holdAtEndTime : timeBetweenDraws);
        }
    }
}

/// <summary>Reports its own activation and deactivation.</summary>
public class ActiveEvent : Behaviour
{
    public GameEvent OnActivated = new();
    public GameEvent OnDeactivated = new();
    public BoolEvent OnActiveChanged = new();

    protected override void OnEnable()
    {
        OnActivated?.Invoke();
        OnActiveChanged?.Invoke(true);
    }

    protected override void OnDisable()
    {
        OnDeactivated?.Invoke();
        OnActiveChanged?.Invoke(false);
    }
}

/// <summary>Passes on the 2D trigger contacts of its object, optionally for one layer only.</summary>
public class ColliderTriggerEvent : Behaviour
{
    /// <summary>0 reacts to every layer; otherwise exactly one layer's bit (a mask of several bits matches none).</summary>
    public int layerMask;
    public Collider2DEvent OnEnterContact = new();
    public Collider2DEvent OnStayContact = new();
    public Collider2DEvent OnExitContact = new();

    internal bool LayerCheck(int layer) => layerMask == 0 || layerMask == (1 << (layer % 32));

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (OnEnterContact is not null && LayerCheck(other.gameObject.layer)) OnEnterContact.Invoke(other);
    }

    protected override void OnTriggerStay2D(Collider2D other)
    {
        if (OnStayContact is not null && LayerCheck(other.gameObject.layer)) OnStayContact.Invoke(other);
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (OnExitContact is not null && LayerCheck(other.gameObject.layer)) OnExitContact.Invoke(other);
    }
}

/// <summary>While active, blends through <see cref="colours"/> in a loop, <see cref="duration"/> seconds per step.</summary>
public class ColourSetter : Behaviour
{
    public float duration = 1.0f;
    public Color[] colours = Array.Empty<Color>();
    public int colourIndex;
    public ColorEvent OnColourSet = new();
    public GameEvent OnItterate = new();

    public void Reset()
    {
        colourIndex = 0;
        if (colours.Length > 0) OnColourSet?.Invoke(colours[0]);
    }

    protected override void OnEnable() => StartRoutine(ColourRoutine());

    private IEnumerator ColourRoutine()
    {
        int n = colours.Length;
        if (n == 0) yield break;
        float t = 0f;
        colourIndex %= n;
        int next = (colourIndex + 1) % n;
        while (enabled)
        {
            t += Time.deltaTime;
            OnColourSet?.Invoke(Color.Lerp(colours[colourIndex], colours[next], t / duration));
            if (t / duration >= 1f)
            {
                t = 0f;
                colourIndex = (colourIndex + 1) % n;
                next = (colourIndex + 1) % n;
                OnItterate?.Invoke();
            }
            yield return Wait.EndOfFrame;
        }
    }
}
