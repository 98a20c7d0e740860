// Stand-in for the framework's animator component, which is still being written elsewhere. It carries
// only what the whack-a-mole round calls; this file goes away when the real one lands.
using PlaySurface.Engine;
using PlaySurface.Engine.Animation;

namespace Norv.Utils
{
    /// <summary>Plays a named state on <see cref="animator"/> and runs a completion action after the clip's length.</summary>
    public class AnimatorController : Behaviour
    {
        public Animator? animator;
        public GameEvent OnAnimationFinished = new();

        private Action? _onAnimFinish;

        public void Play(string clipName, Action? OnFinished)
        {
            animator?.Play(clipName, 0);
            if (OnFinished is null) return;
            float length = CurrentAnimationLength();
            StartRoutine(RoutineUtils.DoIn(OnFinished, length));
            StartRoutine(RoutineUtils.DoIn(_onAnimFinish ??= OnAnimFinish, length));
        }

        public void Play(string name)
        {
            animator?.Play(name, 0);
            StartRoutine(RoutineUtils.DoIn(_onAnimFinish ??= OnAnimFinish, CurrentAnimationLength()));
        }

        /// <summary>Length of the clip the animator reports as current on layer 0, or 0 when there is none.</summary>
        public float CurrentAnimationLength() => animator is { IsAlive: true } a && a.GetCurrentClip(0) is { } clip ? clip.length : 0f;

        public void OnAnimFinish() => OnAnimationFinished?.Invoke();
    }
}
