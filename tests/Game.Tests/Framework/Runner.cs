using PlaySurface.Engine;

namespace PlaySurface.Game.Tests;

/// <summary>A bare component to start routines on from a test.</summary>
internal sealed class Runner : Behaviour
{
    public static Runner New(string name = "runner") => new GameObject(name).AddComponent<Runner>();
}
