// Stand-ins for engine and framework pieces that other parts of the code base are still writing.
// They carry only what the whack-a-mole round calls; this file goes away when the real ones land.
using PlaySurface.Engine;

namespace Norv.Utils
{
    /// <summary>Plays a named state and runs a completion action after the clip's length.</summary>
    public class AnimatorController : Behaviour
    {
        public GameEvent OnAnimationFinished = new();
        /// <summary>Clip length per state name (stand-in for the animator's clips).</summary>
        public Dictionary<string, float> clipLengths = new();
        public string? currentState;

        public void Play(string clipName, Action? OnFinished)
        {
            currentState = clipName;
            if (OnFinished is null) return;
            float length = CurrentAnimationLength();
            StartRoutine(RoutineUtils.DoIn(OnFinished, length));
            StartRoutine(RoutineUtils.DoIn(OnAnimFinish, length));
        }

        public void Play(string name)
        {
            currentState = name;
            StartRoutine(RoutineUtils.DoIn(OnAnimFinish, CurrentAnimationLength()));
        }

        public float CurrentAnimationLength() => currentState is not null && clipLengths.TryGetValue(currentState, out var l) ? l : 0f;

        public void OnAnimFinish() => OnAnimationFinished?.Invoke();
    }
}

