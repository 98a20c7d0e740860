using System.Globalization;
using System.Numerics;
using Norv.Utils;
using PlaySurface.Engine;

namespace Norv.Whackamole;

/// <summary>
/// An integer score that reports itself as text through <see cref="OnScoreChanged"/> and gives its
/// transform a short bounce at each change. A change while a bounce runs is reported but not bounced again.
/// </summary>
public class ScoreCounter : Behaviour
{
    /// <summary>How long the bounce takes each way.</summary>
    public const float BounceDuration = 0.33f;

    public float bounceScale = 1.5f;
    public StringEvent OnScoreChanged = new();
    public Transform? scoreTransform;
    protected bool _animating;
    protected int _score;

    // The scale the running bounce started from, put back if the bounce is cut short.
    private Vector3 _restScale;
    private Action? _bounceDone;

    public virtual int Score
    {
        get => _score;
        set
        {
            _score = value;
            OnScoreChanged?.Invoke(value.ToString(CultureInfo.InvariantCulture));
            if (_animating) return;
            var t = ResolveScoreTransform();
            // A counter whose object is inactive can't run the bounce; claiming one would block every later bounce.
            if (!gameObject.activeInHierarchy || !IsAlive) return;
            _animating = true;
            _restScale = t.localScale;
            StartRoutine(RoutineUtils.BounceTo(t, _restScale * bounceScale, BounceDuration, _bounceDone ??= BounceDone));
        }
    }

    public bool IsBouncing => _animating;

    protected override void Start()
    {
        ResolveScoreTransform();
        OnScoreChanged?.Invoke(_score.ToString(CultureInfo.InvariantCulture));
    }

    protected override void OnDisable()
    {
        // Deactivation stops the bounce half-way: restore the scale and allow the next bounce.
        if (!_animating) return;
        _animating = false;
        if (scoreTransform is { IsAlive: true }) scoreTransform.localScale = _restScale;
    }

    /// <summary>Shows a text in place of the score; the score itself stays.</summary>
    public void OverrideText(string label) => OnScoreChanged?.Invoke(label);

    /// <summary>Shows a text and sets the score silently (no event for the number, no bounce).</summary>
    public void OverrideTextAndScore(string label, int score)
    {
        OverrideText(label);
        _score = score;
    }

    private void BounceDone() => _animating = false;

    private Transform ResolveScoreTransform()
    {
        if (scoreTransform is null || !scoreTransform.IsAlive)
            scoreTransform = GetComponentInChildren<Transform>(includeInactive: true) ?? transform;
        return scoreTransform;
    }
}
