using System.Numerics;
using Dravin;
using Norv.Tetromino;
using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Physics;
using PlaySurface.Engine.Rendering;

namespace PlaySurface.Content.Tests.Tetromino;

/// <summary>The real shaft scene in a headless host, with helpers that find what a child would touch.</summary>
internal sealed class ShaftFixture : IDisposable
{
    public readonly HeadlessHost host;
    private readonly TempFolder _data = new();

    public ShaftFixture(int seed = 5, bool fromMenu = false)
    {
        _data.Write("config.xml", MachineFiles.Config("http://127.0.0.1:9/"));
        _data.Write("settings.json", MachineFiles.NoConsole);
        host = HeadlessHost.Create(Scenes.All(), seed, _data.Path);
        if (fromMenu)
        {
            host.LoadScene(0);
            host.RunFrames(2);
        }
        else
        {
            host.LoadScene(SceneIndex);
            host.Step();
        }
    }

    public static int SceneIndex => Scenes.All().ToList().FindIndex(s => s.Name == TetrominoScene.SceneName);

    public TetrominoGameplay Game => GameObject.FindObjectOfType<TetrominoGameplay>()!;
    public Camera Camera => Camera.main!;

    /// <summary>From the menu through the curtain into the shaft; what the menu's services logged is cleared.</summary>
    public void EnterFromMenu()
    {
        Norv.TransitionMaster.Instance!.TransitionToScene(SceneIndex);
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().buildIndex == SceneIndex, 600));
        host.Log.Clear();
    }

    /// <summary>Runs until the countdown is over and the shaft moves.</summary>
    public void RunToPlay() => Assert.True(host.RunUntil(() => Game.allowInput, 60 * 10), "the countdown never ended");

    public Vector2 ScreenOf(Vector3 world)
    {
        var p = Camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The piece right under a character's feet, if any.</summary>
    public static PieceScript? PieceUnder(TetrominoPlayer player, out Vector3 point)
    {
        var feet = player.transform.position;
        point = new Vector3(feet.X, feet.Y - 0.4f, feet.Z);
        var c = Physics2D.OverlapPoint(new Vector2(point.X, point.Y), 1 << PlaySurface.Content.Tetromino.TetrominoLayout.PieceLayer);
        return c?.GetComponentInParent<PieceScript>();
    }

    public void Dispose()
    {
        host.Dispose();
        _data.Dispose();
    }
}
