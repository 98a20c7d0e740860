namespace Norv;

/// <summary>The suite's scenes: the values are build-list indices and the names are scene names.</summary>
public enum GameScene
{
    _MainScene = 0,
    Puzzle = 1,
    Match2 = 2,
    Whackamole = 3,
}
