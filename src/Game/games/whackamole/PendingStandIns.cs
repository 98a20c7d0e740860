// Stand-ins for engine and framework pieces that other parts of the code base are still writing.
// They carry only what the whack-a-mole round calls; this file goes away when the real ones land.
using System.Numerics;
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

namespace PlaySurface.Engine.Physics
{
    /// <summary>An axis-aligned box in world space.</summary>
    public struct Bounds
    {
        public Vector3 center;
        public Vector3 extents;
        public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }
        public readonly Vector3 min => center - extents;
        public readonly Vector3 max => center + extents;
        public readonly bool Contains(Vector3 p) =>
            p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    }

    /// <summary>A 2D box collider.</summary>
    public class BoxCollider2D : Collider2D
    {
        public Vector2 size = Vector2.One;
        public Vector2 offset;

        public Bounds bounds
        {
            get
            {
                var scale = transform.lossyScale;
                var c = transform.TransformPoint(new Vector3(offset, 0f));
                return new Bounds(c, new Vector3(MathF.Abs(size.X * scale.X), MathF.Abs(size.Y * scale.Y), 0f));
            }
        }
    }
}

namespace PlaySurface.Engine.Rendering
{
    /// <summary>The scene's camera: an orthographic view whose world units are screen pixels.</summary>
    public class Camera : Behaviour
    {
        public static Camera? main => GameObject.FindObjectOfType<Camera>();

        public Vector3 ScreenToWorldPoint(Vector3 p) => new(p.X, p.Y, transform.position.Z + p.Z);
    }
}
