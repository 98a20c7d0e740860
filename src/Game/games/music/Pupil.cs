using System.Collections;
using System.Numerics;
using Norv.Utils;
using PlaySurface.Engine;

namespace Norv.Music;

/// <summary>
/// One pupil of the cartoon eyes: glances a little way towards a point, holds the look for two seconds,
/// then drifts back to where it started.
/// </summary>
public class Pupil : Behaviour
{
    /// <summary>How far the pupil moves towards what it looks at (world units).</summary>
    public float lookDistance = 0.15f;
    public Vector3 startPosition;

    private Routine? _lookRoutine, _returnRoutine;
    private Action<Vector3>? _move;
    private Action? _looked;

    protected override void Start() => startPosition = transform.position;

    /// <summary>Looks towards <paramref name="target"/> (a world point), then back after a while.</summary>
    public void LookAt(Vector3 target)
    {
        if (_lookRoutine is not null) StopRoutine(_lookRoutine);
        if (_returnRoutine is not null) StopRoutine(_returnRoutine);
        _lookRoutine = _returnRoutine = null;
        var towards = new Vector2(target.X - startPosition.X, target.Y - startPosition.Y);
        var direction = towards.LengthSquared() > 1e-12f ? Vector2.Normalize(towards) : Vector2.Zero;
        var end = startPosition + new Vector3(direction * lookDistance, 0f);
        _move ??= p => transform.position = p;
        _looked ??= () => _returnRoutine = StartRoutine(ReturnRoutine());
        _lookRoutine = StartRoutine(RoutineUtils.Vect3Tween(transform.position, end, _move, 0.25f, null, _looked));
    }

    private IEnumerator ReturnRoutine()
    {
        yield return Wait.Seconds(2.0f);
        yield return RoutineUtils.Vect3Tween(transform.position, startPosition, _move!, 0.5f);
    }
}
