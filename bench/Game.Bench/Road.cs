using System.Numerics;
using Norv;
using Norv.Whackamole;
using PlaySurface.App;
using PlaySurface.Content;
using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;

namespace PlaySurface.GameBench;

/// <summary>
/// Drives the installation's real build list to the two states measured here: the menu at rest (with its
/// attention cycle) and a whack-a-mole round being played (creatures tapped as they come up).
/// </summary>
public static class Road
{
    public const int Whackamole = 3;
    /// <summary>A quarter past the hour: away from the analytics' hourly save in minute 0.</summary>
    public static readonly DateTime ClockStart = new(2026, 3, 2, 10, 15, 0, DateTimeKind.Local);

    public static HeadlessHost Headless(string dataDir, int seed = 7)
    {
        var host = HeadlessHost.Create(BuildList.Create(), seed, dataDir, ClockStart);
        host.LoadScene(0);
        return host;
    }

    /// <summary>Asks the curtain for the round and waits (frames of <paramref name="step"/>) until play has begun.</summary>
    public static void StartRound(Func<bool> step, int maxFrames = 2000)
    {
        var curtain = TransitionMaster.Instance ?? throw new InvalidOperationException("no curtain: the main scene did not come up");
        curtain.TransitionToScene(Whackamole);
        for (int i = 0; i < maxFrames; i++)
        {
            if (InRound()) return;
            if (!step()) break;
        }
        throw new InvalidOperationException("the round did not begin within " + maxFrames + " frames");
    }

    /// <summary>Whether a round is being played (input allowed, not at its end).</summary>
    public static bool InRound()
        => SceneManager.GetActiveScene().buildIndex == Whackamole
           && GameObject.FindObjectOfType<WhackamoleGameplay>() is { allowInput: true };

    private static readonly Vector2[] Targets = MakeTargets();

    private static Vector2[] MakeTargets()
    {
        var holes = WhackamoleScene.HolePositions;
        var t = new Vector2[holes.Length];
        for (int i = 0; i < holes.Length; i++) t[i] = holes[i] + WhackamoleScene.CreatureBoxOffset - new Vector2(0, 35);
        return t;
    }

    /// <summary>A child tapping the holes in turn: one tap every third frame.</summary>
    public static void Play(EngineContext ctx, int frame)
    {
        if (frame % 3 == 0) ctx.Input.Injector.Tap(Targets[frame / 3 % Targets.Length]);
    }
}
