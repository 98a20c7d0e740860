using System.Globalization;
using System.Numerics;
using Norv.Utils;
using PlaySurface.Engine;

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
    [NonSerialized] private Action? _bounceDone;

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

    protected override void OnDisable()
    {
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
        StartRoutine(RoutineUtils.BounceTo(t, _restScale * bounceScale, BounceDuration, _bounceDone ??= () => _animating = false));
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
