using System.Numerics;
using Norv;
using Norv.Match2;
using Norv.Whackamole;
using PlaySurface.Content.Art;
using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;

namespace PlaySurface.Content.Attract;

/// <summary>
/// What attract mode needs from the content: which games it previews, where the demo player taps in each (the
/// creature that is up, a door), and the "Touch to play!" banner over the previews.
/// </summary>
public static class AttractPreviews
{
    /// <summary>The menu's playable games, the big cards first, as build indices.</summary>
    public static int[] Scenes(SceneState scenes)
    {
        var list = new List<int>();
        foreach (var (_, _, scene, ready) in MainScene.Games)
            if (ready) list.Add(scene);
        foreach (var (_, scene) in MenuGames.Offered(scenes, PlaySurface.Engine.Platform.OperatorSettings.Current))
            if (!list.Contains(scene)) list.Add(scene);
        return list.ToArray();
    }

    /// <summary>Where the demo player taps in each previewed game; a game without its own finder gets taps about the middle.</summary>
    public static Dictionary<int, Func<Vector2?>> Targets(IEnumerable<int> scenes, SceneState state)
    {
        var map = new Dictionary<int, Func<Vector2?>>();
        foreach (var s in scenes) map[s] = Middle;
        int whack = state.IndexOf(WhackamoleScene.SceneName), doors = state.IndexOf("Match2");
        if (whack >= 0) map[whack] = Creature;
        if (doors >= 0) map[doors] = Door;
        return map;
    }

    private static Vector2? Middle() => new Vector2(Rand.Range(560f, 1360f), Rand.Range(300f, 780f));

    // A creature that is up and can be hit: its hit box's centre.
    private static Vector2? Creature()
    {
        var game = GameObject.FindObjectOfType<WhackamoleGameplay>();
        if (game is null) return null;
        foreach (var s in game.spawners)
        {
            if (s is { IsAlive: true, currentStatus: Spawner.Status.Occupied, occupant: { interactive: true } o })
                return Screen(o.transform.position + new Vector3(WhackamoleScene.CreatureBoxOffset, 0));
        }

        return null;
    }

    // Any door; the game itself ignores doors already open.
    private static Vector2? Door()
    {
        var game = GameObject.FindObjectOfType<Match2Gameplay>();
        if (game is null || game.doors.Count == 0) return null;
        var door = game.doors[Rand.Range(0, game.doors.Count)];
        return door is { IsAlive: true } ? Screen(door.transform.position) : null;
    }

    private static Vector2 Screen(Vector3 world)
    {
        var cam = Camera.main;
        var p = cam is { IsAlive: true } ? cam.WorldToScreenPoint(world) : world;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// The banner over the previews (the part to show and hide; its canvas lives as long as the services). It also
    /// takes every touch, so none reaches the previewed game.
    /// </summary>
    public static GameObject Banner()
    {
        var canvas = UiKit.Canvas("AttractBanner", 90);
        canvas.gameObject.AddComponent<PersistAcrossScenes>();
        var show = UiKit.Stretch(canvas.transform, "Banner");
        UiKit.Image(UiKit.Stretch(show, "TouchCatcher"), null, new Color(1, 1, 1, 0), raycastTarget: true);
        var ribbon = UiKit.Rect(show, "Ribbon", new Vector2(0.5f, 0), new Vector2(0, 105), new Vector2(1000, 190));
        UiKit.Image(ribbon, ArtTextures.Sprite("attract-banner", 1000, 190, c => SceneArt.Banner(c, 1000, 190, "Touch to play!")));
        ribbon.gameObject.AddComponent<Pulse>();
        show.gameObject.SetActive(false);
        return show.gameObject;
    }
}
