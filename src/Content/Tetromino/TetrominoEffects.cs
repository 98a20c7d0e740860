using System.Numerics;
using Norv;
using Norv.Tetromino;
using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;

namespace PlaySurface.Content.Tetromino;

// Small per-frame effects of the shaft scene. None of them starts a routine: they run every frame while
// the shaft is busy, so they keep their state in fields.

/// <summary>Beats a bird's wing up and down; mirrored with the bird's body when it turns round.</summary>
public class WingFlap : Behaviour
{
    public float beatsPerSecond = 3.2f;
    public float amplitude = 38f;
    public SpriteRenderer? body;
    public Vector3 rootPosition;
    [NonSerialized] private float _phase;

    protected override void OnEnable() => _phase = Rand.Range(0f, 1f);

    protected override void Update()
    {
        _phase += Time.deltaTime * beatsPerSecond;
        float a = MathF.Sin(_phase * MathF.Tau) * amplitude;
        bool turned = body is { flipX: true };
        transform.localPosition = turned ? new Vector3(-rootPosition.X, rootPosition.Y, rootPosition.Z) : rootPosition;
        transform.localScale = new Vector3(turned ? -1f : 1f, 1f, 1f);
        if (turned) a = -a;
        transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a * MathF.PI / 180f);
    }
}

/// <summary>The flash of a popped piece: grows and fades in the piece's colour.</summary>
public class BurstFlash : Behaviour
{
    public SpriteRenderer? flash;
    public float duration = 0.35f;
    public float size = 1.4f;
    [NonSerialized] private float _age;
    [NonSerialized] private Color _colour = Color.white;

    public void Go(Color colour)
    {
        _colour = colour;
        _age = 0f;
    }

    protected override void Update()
    {
        if (flash is null) return;
        _age += Time.deltaTime;
        float k = Mathf.Clamp01(_age / duration);
        float s = (0.4f + k) * size;
        flash.transform.localScale = new Vector3(s, s, 1f);
        var c = Color.Lerp(Color.white, _colour, 0.5f);
        c.a = 1f - k;
        flash.color = c;
    }
}

/// <summary>Shows the word picture that matches the word asked for.</summary>
public class WordPicture : Behaviour
{
    public SpriteRenderer? target;
    public string[] words = Array.Empty<string>();
    public Sprite[] sprites = Array.Empty<Sprite>();

    public void Show(string word)
    {
        if (target is null) return;
        for (int i = 0; i < words.Length && i < sprites.Length; i++)
            if (words[i] == word) { target.sprite = sprites[i]; return; }
    }
}

/// <summary>Starts the countdown once the curtain has left the screen.</summary>
public class CountdownStarter : Behaviour
{
    public GameObject? countdown;
    public TetrominoGameplay? game;
    public float delay = 0.6f;
    [NonSerialized] private float _waited;
    [NonSerialized] private bool _done;

    protected override void Update()
    {
        if (_done || countdown is null) return;
        var curtain = game?.transitionMaster;
        if (curtain is { IsAlive: true } && !curtain.IsOffScreen) { _waited = 0f; return; }
        _waited += Time.deltaTime;
        if (_waited < delay) return;
        _done = true;
        countdown.SetActive(true);
    }
}

/// <summary>Hides its object again a while after it was shown.</summary>
public class ShowBriefly : Behaviour
{
    public float duration = 0.8f;
    [NonSerialized] private float _age;

    protected override void OnEnable() => _age = 0f;

    protected override void Update()
    {
        _age += Time.deltaTime;
        float k = _age / duration;
        float s = k < 0.2f ? 0.5f + 3f * k : 1.1f - 0.1f * k;
        transform.localScale = new Vector3(s, s, 1f);
        if (_age >= duration) gameObject.SetActive(false);
    }
}

/// <summary>Swells gently in and out while shown: for signs that must be noticed.</summary>
public class Pulse : Behaviour
{
    public float rate = 2.2f;
    public float amount = 0.06f;
    [NonSerialized] private float _t;

    protected override void OnEnable() => _t = 0f;

    protected override void Update()
    {
        _t += Time.deltaTime;
        float s = 1f + amount * MathF.Sin(_t * rate * MathF.Tau);
        transform.localScale = new Vector3(s, s, 1f);
    }
}

/// <summary>Keeps the shaft's wall stones around the camera: a stretch that has gone above the view moves below the others.</summary>
public class ScrollingWalls : Behaviour
{
    public Transform? view;
    public Transform[] tiles = Array.Empty<Transform>();
    public float tileHeight = TetrominoArt.WallTileHeight;

    protected override void LateUpdate()
    {
        if (view is null) return;
        float viewTop = view.position.Y + TetrominoLayout.ViewHalfHeight;
        for (int i = 0; i < tiles.Length; i++)
        {
            var p = tiles[i].position;
            if (p.Y - tileHeight * 0.5f > viewTop) tiles[i].position = new Vector3(p.X, p.Y - tileHeight * tiles.Length, p.Z);
        }
    }
}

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
        if (!_started) { _current = target; _started = true; }
        _current = Color.Lerp(_current, target, Mathf.Clamp01(Time.deltaTime));
        backdrop.color = _current;
    }
}

/// <summary>
/// Shows a sprite on a renderer, for event bindings on templates: a listener that is a component's method is
/// pointed at the copy's component when the template is copied, a lambda would keep drawing on the template.
/// </summary>
public class SpriteTarget : Behaviour
{
    public SpriteRenderer? target;
    public void Set(Sprite sprite) { if (target is not null) target.sprite = sprite; }
}
