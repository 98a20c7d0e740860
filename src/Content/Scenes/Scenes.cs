using PlaySurface.Engine;

namespace PlaySurface.Content;

/// <summary>The build list: index 0 the main scene, 1 Puzzle, 2 Match2, 3 Whackamole, 4 the loading scene, then FaceSetup and Demo.</summary>
public static class Scenes
{
    public static IReadOnlyList<SceneDescription> All() => new SceneDescription[]
    {
        new MainScene(),
        new PuzzleScene(),
        new Match2Scene(),
        new WhackamoleScene(),
        new LevelLoaderScene(),
        new FaceSetupScene(),
        new DemoScene(),
        new RaceScene(),
        new TetrominoScene(),
        new MusicScene(),
        new EffectsScene(),
    };
}
