using System.Numerics;
using Norv.Utils;
using PlaySurface.Engine;
using PlaySurface.Engine.Input;
using PlaySurface.Engine.Platform;
using PlaySurface.Engine.Ui;

namespace Norv;

/// <summary>
/// Touch calibration of a TUIO tracker: the staff member touches four crosses near the corners, in turn round the
/// screen, and a fifth at the centre. The four give a perspective transform (homography) from the tracker's
/// positions to the screen; the centre checks it and the distance by which it misses is shown in pixels. The
/// result goes to the operator setting "tuio.homography" and into the running receiver at once. Points that would
/// give a bad mapping (on one line, out of order) are refused with a message and the old calibration stays.
/// While the crosses are up the receiver maps plainly, so the taps are the tracker's own positions.
/// </summary>
public class TouchCalibration : Behaviour
{
    /// <summary>The crosses as screen fractions (origin bottom left): four corners round the screen, then the centre.</summary>
    public static readonly Vector2[] Targets =
    {
        new(0.1f, 0.9f), new(0.9f, 0.9f), new(0.9f, 0.1f), new(0.1f, 0.1f), new(0.5f, 0.5f),
    };

    /// <summary>Raised with the index of the cross to touch next (5: done).</summary>
    public IntEvent OnStep = new();
    public StringEvent OnMessage = new();

    /// <summary>Index of the cross to touch next; 5 once done.</summary>
    public int Step { get; private set; }
    /// <summary>How far the centre cross's touch lands from the cross, in screen pixels, after a calibration.</summary>
    public float? CentreError { get; private set; }
    public Homography? Result { get; private set; }

    private readonly Vector2[] _taps = new Vector2[5];
    private TuioCalibration? _old;
    private Homography? _candidate;

    protected override void Start()
    {
        var tuio = EngineContext.Current.Input.Tuio;
        _old = tuio?.Calibration;
        if (tuio is not null) tuio.Calibration = new TuioCalibration();
        Restart(tuio is null ? "No TUIO tracker is listening; touches from the screen itself are used" : "Touch the centre of each cross");
    }

    /// <summary>Starts over from the first cross.</summary>
    public void Restart(string message)
    {
        Step = 0;
        _candidate = null;
        var tuio = EngineContext.Current.Input.Tuio;
        if (tuio is not null) tuio.Calibration = new TuioCalibration();
        OnStep.Invoke(0);
        OnMessage.Invoke(message);
    }

    protected override void Update()
    {
        if (Step >= Targets.Length) return;
        foreach (var t in Input.touches)
        {
            if (t.phase != TouchPhase.Began) continue;
            // The screen's own buttons (back, again) are not crosses.
            if (UiSystem.current.IsPointerOverUi(t.position)) continue;
            Tap(TrackerPosition(t.position));
            break;
        }
    }

    // With the plain mapping in force a touch at tracker (x, y) (top-left origin) lands at (x·W, (1 − y)·H).
    private static Vector2 TrackerPosition(Vector2 screen) => new(screen.X / Screen.width, 1f - screen.Y / Screen.height);

    /// <summary>One touch of the current cross, at the tracker's position (normalised, origin top left).</summary>
    public void Tap(Vector2 tracker)
    {
        _taps[Step] = tracker;
        Step++;
        if (Step == 4)
        {
            try
            {
                _candidate = Homography.FromPoints(_taps[..4], Targets[..4]);
            }
            catch (CalibrationException e)
            {
                Log.Warning("Touch calibration refused: " + e.Message + "; the old calibration stays.");
                Restart("Refused: " + e.Message + ". The old calibration stays; try again");
                return;
            }
        }
        if (Step == Targets.Length)
        {
            Finish();
        }
        else
        {
            OnStep.Invoke(Step);
            OnMessage.Invoke(Step == 4 ? "Now the cross in the centre, to check" : "Touch the centre of each cross");
        }
    }

    private void Finish()
    {
        var h = _candidate!;
        var size = new Vector2(Screen.width, Screen.height);
        var landed = h.Apply(_taps[4]) * size;
        CentreError = Vector2.Distance(landed, Targets[4] * size);
        Result = h;
        var settings = OperatorSettings.Current;
        settings.SetNumbers(EngineSettings.TuioHomography.Key, h.Coefficients);
        try { settings.Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("Touch calibration: the settings could not be written: " + e.Message); }
        var tuio = EngineContext.Current.Input.Tuio;
        _old = (_old ?? new TuioCalibration()) with { Perspective = h };
        if (tuio is not null) tuio.Calibration = _old;
        var error = CentreError.Value.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
        Log.Info("Touch calibration saved; the centre cross is off by " + error + " px.");
        OnStep.Invoke(Step);
        OnMessage.Invoke("Saved. The centre cross is off by " + error + " px");
    }

    // Leaving half-way keeps the calibration that was in force.
    protected override void OnDestroy()
    {
        var tuio = EngineContext.Current.Input.Tuio;
        if (tuio is not null && _old is not null) tuio.Calibration = _old;
    }
}
