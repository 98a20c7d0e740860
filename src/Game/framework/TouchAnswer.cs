using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Audio;
using PlaySurface.Engine.Input;
using PlaySurface.Engine.Ui;

namespace Norv;

/// <summary>
/// Answers every touch, wherever it lands, in the frame it lands: a soft ring grows and fades at the finger,
/// with a quiet note. A child who touches the grass or the backdrop sees that the surface heard them. The
/// rings are a fixed set of images made once and reused (the oldest is taken when all are busy), and the
/// notes are rationed, so a frame with ten fingers costs no memory and no din. It draws on its own canvas
/// below the curtain, and its rings are see-through and never catch touches, so a game's own answer shows
/// over it.
/// </summary>
public class TouchAnswer : Behaviour
{
    /// <summary>The rings, made by the scene and parked hidden.</summary>
    public Image[] rings = Array.Empty<Image>();
    /// <summary>Seconds a ring lives.</summary>
    public float lifetime = 0.45f;
    /// <summary>Size of a ring at its start and at its end, as a factor of its image.</summary>
    public float startScale = 0.5f, endScale = 1.2f;
    public AudioSource? sound;
    /// <summary>Notes to choose from; each touch plays the next one.</summary>
    public AudioClip[] notes = Array.Empty<AudioClip>();
    public float noteVolume = 0.35f;
    /// <summary>Shortest time between two notes, so many fingers at once make one soft chord, not a roar.</summary>
    public float noteSpacing = 0.07f;

    [NonSerialized] private float[] _age = Array.Empty<float>();
    [NonSerialized] private int _next, _note;
    [NonSerialized] private double _lastNote = double.NegativeInfinity;
    [NonSerialized] private Color _tint = Color.white;

    /// <summary>How many rings show now (for tests).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var a in _age) if (a >= 0) n++;
            return n;
        }
    }

    protected override void Awake()
    {
        _age = new float[rings.Length];
        for (int i = 0; i < rings.Length; i++)
        {
            _age[i] = -1;
            rings[i].raycastTarget = false;
            rings[i].gameObject.SetActive(false);
        }
        if (rings.Length > 0) _tint = rings[0].color;
    }

    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        for (int i = 0; i < rings.Length; i++)
        {
            if (_age[i] < 0) continue;
            _age[i] += dt;
            if (_age[i] >= lifetime) { _age[i] = -1; rings[i].gameObject.SetActive(false); continue; }
            Show(i);
        }

        // touches first; the mouse stands for a finger only when no finger is down (a desk build)
        var touches = Input.touches;
        bool any = false;
        for (int i = 0; i < touches.Length; i++)
        {
            if (touches[i].phase != TouchPhase.Began) continue;
            Answer(touches[i].position);
            any = true;
        }
        if (touches.Length == 0 && Input.GetMouseButtonDown(0)) { Answer(Input.mousePosition); any = true; }
        if (any) PlayNote();
    }

    /// <summary>Shows a ring at a screen point (origin bottom left) now.</summary>
    public void Answer(Vector2 screenPoint)
    {
        if (rings.Length == 0) return;
        int i = _next;
        _next = (_next + 1) % rings.Length;
        _age[i] = 0;
        var rt = rings[i].rectTransform;
        rt.anchoredPosition = screenPoint;
        rings[i].gameObject.SetActive(true);
        Show(i);
    }

    private void Show(int i)
    {
        float t = Math.Clamp(_age[i] / lifetime, 0f, 1f);
        // eases out: a quick bloom that settles, fading as it grows
        float grow = 1f - (1f - t) * (1f - t);
        float s = startScale + (endScale - startScale) * grow;
        rings[i].rectTransform.localScale = new Vector3(s, s, 1);
        var c = _tint;
        c.a = _tint.a * (1f - t) * (1f - t * 0.3f);
        rings[i].color = c;
    }

    private void PlayNote()
    {
        if (sound is not { IsAlive: true } || notes.Length == 0) return;
        double now = Time.realtimeSinceStartup;
        if (now - _lastNote < noteSpacing) return;
        _lastNote = now;
        sound.PlayOneShot(notes[_note], noteVolume);
        _note = (_note + 1) % notes.Length;
    }
}
