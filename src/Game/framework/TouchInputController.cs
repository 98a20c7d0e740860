/*
 * Each Update matches the frame's touches to touchControls by finger id, adds an entry for a new
 * finger, raises OnSwipe for one past its threshold, then drops finished and lifted entries. A
 * finger still down after its swipe gets a fresh entry next frame, so one long drag can raise
 * several swipes. Awake destroys the game object when registration is refused.
 */
using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Input;

namespace Norv;

/// <summary>Recognises swipes per finger: a finger that travels more than its threshold from where it started raises <see cref="OnSwipe"/>.</summary>
public class TouchInputController : Behaviour
{
    /// <summary>One finger's swipe in progress.</summary>
    public sealed class TouchControl
    {
        public Touch touch;
        /// <summary>
        /// Update leaves this where the entry began, so distance is net displacement, not path
        /// length.
        /// </summary>
        public Vector2 origin;
        public bool finished;
        public float swipeDistanceThreshold = 15.0f;
    }

    public GameEvent<TouchControl> OnSwipe = new();
    public bool hideCursor;
    public List<TouchControl> touchControls = new();

    public static TouchInputController? instance => HostInstance<TouchInputController>.Current;

    protected override void Awake()
    {
        if (!HostInstance<TouchInputController>.TryRegister(this)) Destroy(gameObject);
    }

    protected override void Start()
    {
        if (!hideCursor) ShowCursor();
    }

    /// <summary>Makes the mouse cursor visible.</summary>
    protected virtual void ShowCursor() { }

    protected override void Update()
    {
        var touches = Input.touches;
        foreach (ref readonly var t in touches)
        {
            var control = Find(t.fingerId);
            if (control is null)
            {
                touchControls.Add(new TouchControl { touch = t, origin = t.position });
                continue;
            }
            control.touch = t;
            // Strictly greater: at the default 15, a move of (9, 12) measures exactly 15 and
            // raises nothing.
            if (Vector2.Distance(control.origin, t.position) > control.swipeDistanceThreshold)
            {
                // Set before the event, so listeners see it true; the loop below removes the
                // entry.
                control.finished = true;
                OnSwipe?.Invoke(control);
            }
        }
        // Runs backwards because RemoveAt shifts later entries down, and a forward loop would skip
        // one.
        for (int i = touchControls.Count - 1; i >= 0; i--)
        {
            var c = touchControls[i];
            if (c.finished || !IsCurrent(c.touch.fingerId, touches)) touchControls.RemoveAt(i);
        }
    }

    private TouchControl? Find(int fingerId)
    {
        for (int i = 0; i < touchControls.Count; i++)
            if (touchControls[i].touch.fingerId == fingerId) return touchControls[i];
        return null;
    }

    private static bool IsCurrent(int fingerId, ReadOnlySpan<Touch> touches)
    {
        foreach (ref readonly var t in touches)
            if (t.fingerId == fingerId) return true;
        return false;
    }
}
