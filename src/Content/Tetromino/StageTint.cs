/*
 * Eases the backdrop's colour each frame towards the tint chosen by the game's level index.
 */
using Norv.Tetromino;
using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;

namespace PlaySurface.Content.Tetromino;

/// <summary>Tints the shaft's backdrop for the colour stage the game has reached, blending over a second.</summary>
public class StageTint : Behaviour
{
    public TetrominoGameplay? game;
    public SpriteRenderer? backdrop;
    public Color[] tints = Array.Empty<Color>();
    [NonSerialized] private Color _current = Color.white;
    [NonSerialized] private bool _started;

    protected override void Update()
    {
        if (game is null || backdrop is null || tints.Length == 0) return;
        var target = tints[Math.Clamp(game.currentLevelIndex, 0, tints.Length - 1)];
        // The first usable frame takes the target outright, so no blend from white shows.
        if (!_started) { _current = target; _started = true; }
        // Closes a deltaTime share of the remaining gap, so the change slows near its end.
        _current = Color.Lerp(_current, target, Mathf.Clamp01(Time.deltaTime));
        backdrop.color = _current;
    }
}
