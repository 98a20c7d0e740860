using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Audio;
using PlaySurface.Engine.Ui;
using EngineInput = PlaySurface.Engine.Input.Input;
using TouchPhase = PlaySurface.Engine.Input.TouchPhase;

namespace PlaySurface.Content.Demo;

/// <summary>
/// A disc under every finger (mouse, TUIO or script) and under the held mouse button. A lifted finger's disc
/// stays where it was lifted and shrinks away, so even a one-frame tap is seen. The discs are made once and
/// reused: nothing is allocated per frame.
/// </summary>
public sealed class TouchMarkers : Behaviour
{
    /// <summary>The discs, children of a screen canvas, anchored at its lower left corner.</summary>
    public RectTransform[] markers = Array.Empty<RectTransform>();
    public Canvas? canvas;
    public float fadeSeconds = DemoLayout.MarkerFadeSeconds;
    /// <summary>Played once when a finger touches down.</summary>
    public AudioSource? blip;
    public AudioClip? blipClip;

    private const int MouseKey = int.MinValue;
    private const int Free = int.MaxValue;

    private int[] _key = Array.Empty<int>();
    private bool[] _held = Array.Empty<bool>();
    private bool[] _seen = Array.Empty<bool>();
    private float[] _liftedAt = Array.Empty<float>();

    protected override void Awake()
    {
        int n = markers.Length;
        _key = new int[n];
        _held = new bool[n];
        _seen = new bool[n];
        _liftedAt = new float[n];
        for (int i = 0; i < n; i++)
        {
            _key[i] = Free;
            markers[i].gameObject.SetActive(false);
        }
    }

    protected override void Update()
    {
        Array.Clear(_seen);
        var touches = EngineInput.touches;
        for (int t = 0; t < touches.Length; t++)
        {
            var touch = touches[t];
            bool lifted = touch.phase is TouchPhase.Ended or TouchPhase.Canceled;
            if (touch.phase == TouchPhase.Began) blip?.PlayOneShot(blipClip, 0.6f);
            Show(touch.fingerId, touch.position, lifted);
        }
        if (EngineInput.GetMouseButton(0) || EngineInput.GetMouseButtonUp(0))
        {
            if (EngineInput.GetMouseButtonDown(0)) blip?.PlayOneShot(blipClip, 0.6f);
            Show(MouseKey, EngineInput.mousePosition, !EngineInput.GetMouseButton(0));
        }

        float now = Time.time;
        for (int i = 0; i < markers.Length; i++)
        {
            if (_key[i] == Free) continue;
            // A finger that vanished without an end phase counts as lifted now.
            if (_held[i] && !_seen[i]) Lift(i, now);
            if (_held[i]) continue;
            float left = 1f - (now - _liftedAt[i]) / fadeSeconds;
            if (left <= 0f)
            {
                _key[i] = Free;
                markers[i].gameObject.SetActive(false);
                continue;
            }
            markers[i].localScale = new Vector3(left, left, 1f);
        }
    }

    private void Show(int key, Vector2 screenPoint, bool lifted)
    {
        int slot = SlotFor(key);
        if (slot < 0) return;
        _seen[slot] = true;
        var rt = markers[slot];
        float scale = canvas is { IsAlive: true } c && c.scaleFactor > 0 ? c.scaleFactor : 1f;
        rt.anchoredPosition = screenPoint / scale;
        if (lifted) { Lift(slot, Time.time); return; }
        _held[slot] = true;
        rt.localScale = Vector3.One;
        if (!rt.gameObject.activeSelf) rt.gameObject.SetActive(true);
    }

    private void Lift(int slot, float now)
    {
        if (!_held[slot]) return;
        _held[slot] = false;
        _liftedAt[slot] = now;
    }

    /// <summary>The disc held by this finger, else a free one, else the one closest to vanishing.</summary>
    private int SlotFor(int key)
    {
        int free = -1, oldest = -1;
        for (int i = 0; i < _key.Length; i++)
        {
            if (_key[i] == key && _held[i]) return i;
            if (_key[i] == Free) { if (free < 0) free = i; }
            else if (!_held[i] && (oldest < 0 || _liftedAt[i] < _liftedAt[oldest]))
            {
                oldest = i;
            }
        }
        int slot = free >= 0 ? free : oldest;
        if (slot < 0) return -1;
        _key[slot] = key;
        _held[slot] = false;
        return slot;
    }
}
