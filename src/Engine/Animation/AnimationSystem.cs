namespace PlaySurface.Engine.Animation;

/// <summary>
/// Runs the animators of one host once per frame, after Update and the routines that wait on frames or
/// seconds, and before LateUpdate: so Update can set parameters and LateUpdate sees this frame's pose.
/// Animators run in the order they were enabled.
/// </summary>
internal sealed class AnimationSystem
{
    private readonly EngineContext _ctx;
    private readonly IndexedList<Animator> _animators = new(static a => ref a.systemIndex);

    public AnimationSystem(EngineContext ctx) { _ctx = ctx; }

    public int Count => _animators.LiveCount;

    public void Register(Animator a) => _animators.Add(a);

    public void Unregister(Animator a) => _animators.Remove(a);

    /// <summary>One frame of every enabled animator.</summary>
    public void Evaluate()
    {
        float scaled = (float)_ctx.Time.deltaTime;
        float unscaled = (float)_ctx.Time.unscaledDeltaTime;
        int count = _animators.Count;
        for (int i = 0; i < count; i++)
        {
            var a = _animators[i];
            if (a is null || !a.isActiveAndEnabled) continue;
            try { a.Tick(a.updateMode == AnimatorUpdateMode.UnscaledTime ? unscaled : scaled); }
            catch (Exception e) { Log.Exception(e); }
        }
        _animators.Compact();
    }
}
