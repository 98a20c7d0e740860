using PlaySurface.Engine;
using PlaySurface.Engine.Input;

namespace Norv;

/// <summary>
/// Counts the seconds without any key, mouse button or touch and, past <see cref="inactivityLimit"/>,
/// raises <see cref="OnTimeOut"/> once and stops tracking.
/// </summary>
public class TimeoutManager : Singleton<TimeoutManager>
{
    public bool trackInactivity;
    public float inactivityLimit;
    /// <summary>The limit the curtain arms every time it arrives in a game scene (the menu itself never times out).</summary>
    public float gameSceneLimit = 60f;
    public float secondsSinceLastActivity;
    /// <summary>Listeners to call at timeout (added and removed atomically).</summary>
    public GameEvent OnTimeOut = new();

    public void ResetTimeout() => secondsSinceLastActivity = 0f;

    public void StopTimeout()
    {
        secondsSinceLastActivity = 0f;
        trackInactivity = false;
    }

    /// <summary>False acts as <see cref="StopTimeout"/>; true does nothing.</summary>
    public void SetActive(bool active)
    {
        if (!active) StopTimeout();
    }

    /// <summary>Arms tracking again with a new limit, counting from now.</summary>
    public void StartTimeout(float limit)
    {
        inactivityLimit = limit;
        secondsSinceLastActivity = 0f;
        trackInactivity = true;
    }

    /// <summary>Fires at once, exactly as the automatic timeout does, also when tracking is off.</summary>
    public void ExecuteTimeout()
    {
        var listeners = OnTimeOut;
        trackInactivity = false;
        inactivityLimit = 0f;
        secondsSinceLastActivity = 0f;
        listeners?.Invoke();
    }

    protected override void Update()
    {
        if (!trackInactivity) return;
        if (AnyInputHeld())
        {
            secondsSinceLastActivity = 0f;
            return;
        }
        secondsSinceLastActivity += Time.deltaTime;
        if (secondsSinceLastActivity > inactivityLimit) ExecuteTimeout();
    }

    /// <summary>Any key or mouse button held, or at least one touch on the surface.</summary>
    protected virtual bool AnyInputHeld()
    {
        if (Input.anyKey || Input.touchCount > 0) return true;
        for (int b = 0; b < InputSystem.MouseButtonCount; b++)
            if (Input.GetMouseButton(b)) return true;
        return false;
    }
}
