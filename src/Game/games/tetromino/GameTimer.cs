using System.Globalization;
using System.Numerics;
using Norv.Utils;
using PlaySurface.Engine;
using EngineTime = PlaySurface.Engine.Time;

namespace Norv.Tetromino;

/// <summary>
/// The running clock of a game: a time in seconds shown as whole seconds with at least two digits. Each
/// time the shown text changes the clock says so through <see cref="OnTimeChanged"/> and gives its
/// transform a short bounce (not while one is still running).
/// </summary>
public class GameTimer : Behaviour
{
    public const float BounceDuration = 0.33f;

    public float bounceScale = 1.5f;
    public StringEvent OnTimeChanged = new();
    public Transform? scoreTransform;
    protected bool _animating;
    protected float _time;
    public string lastString = "";

    // Whole seconds already formatted: the clock changes its text once a second, every game.
    private static readonly string[] _texts = MakeTexts(1000);
    [NonSerialized] private Vector3 _restScale;
    // The bounce runs here, frame by frame (up, then back), rather than as a routine started every second.
    [NonSerialized] private int _bouncePhase;
    [NonSerialized] private bool _phaseOver;
    [NonSerialized] private float _bounceTime;
    [NonSerialized] private Vector3 _bounceFrom, _bounceTo;
    [NonSerialized] private int _bounceFrame;

    public float Time
    {
        get => _time;
        set
        {
            _time = value;
            var text = Format(value);
            if (text == lastString) return;
            lastString = text;
            OnTimeChanged?.Invoke(text);
            Bounce();
        }
    }

    /// <summary>The time as shown: rounded down to whole seconds, at least two digits ("07" for 7.9).</summary>
    public static string Format(float seconds)
    {
        int whole = (int)MathF.Floor(seconds);
        return whole >= 0 && whole < _texts.Length ? _texts[whole] : whole.ToString("00", CultureInfo.InvariantCulture);
    }

    protected override void Start()
    {
        ResolveTransform();
        OnTimeChanged?.Invoke(_time.ToString(CultureInfo.InvariantCulture));
    }

    protected override void Update()
    {
        if (_bouncePhase != 0 && _bounceFrame != EngineTime.frameCount) StepBounce();
    }

    protected override void OnDisable()
    {
        _bouncePhase = 0;
        if (!_animating) return;
        _animating = false;
        if (scoreTransform is { IsAlive: true }) scoreTransform.localScale = _restScale;
    }

    /// <summary>Shows a text in place of the time; the time itself stays.</summary>
    public void OverrideText(string label) => OnTimeChanged?.Invoke(label);

    /// <summary>Shows a text and sets the time silently.</summary>
    public void OverrideTextAndScore(string label, float value)
    {
        OverrideText(label);
        _time = value;
    }

    private void Bounce()
    {
        if (_animating || !gameObject.activeInHierarchy || !IsAlive) return;
        var t = ResolveTransform();
        _animating = true;
        _restScale = t.localScale;
        _bouncePhase = 1;
        _bounceFrom = _restScale;
        _bounceTo = _restScale * bounceScale;
        _bounceTime = 0f;
        _phaseOver = false;
        _bounceFrame = EngineTime.frameCount;
        StepBounce();
    }

    /// <summary>One step of the bounce, as the tween routines would take it: one a frame, linear, the way back starting in the step after the way up ends.</summary>
    private void StepBounce()
    {
        var t = ResolveTransform();
        if (_phaseOver)
        {
            if (_bouncePhase == 2) { _bouncePhase = 0; _animating = false; return; }
            _bouncePhase = 2;
            _bounceFrom = t.localScale;
            _bounceTo = _restScale;
            _bounceTime = 0f;
        }
        _bounceTime += EngineTime.deltaTime;
        float k = _bounceTime / BounceDuration;
        t.localScale = Vector3.Lerp(_bounceFrom, _bounceTo, Mathf.Clamp01(k));
        _phaseOver = k >= 1f;
    }

    private Transform ResolveTransform()
    {
        if (scoreTransform is null || !scoreTransform.IsAlive) scoreTransform = transform;
        return scoreTransform;
    }

    private static string[] MakeTexts(int n)
    {
        var texts = new string[n];
        for (int i = 0; i < n; i++) texts[i] = i.ToString("00", CultureInfo.InvariantCulture);
        return texts;
    }
}
