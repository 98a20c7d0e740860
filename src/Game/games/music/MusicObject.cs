using System.Numerics;
using Norv.Utils;
using PlaySurface.Engine;
using PlaySurface.Engine.Audio;
using PlaySurface.Engine.Rendering;

namespace Norv.Music;

/// <summary>
/// A sounding block of the music toy: a disc that grows and shrinks, sounds its note whenever it is
/// dropped or bounces off another block, and fades out in yellow when it has sounded 50 times, sounds in
/// consecutive frames or reaches full size. It runs its own state (<see cref="seperateMyNipple"/>) or
/// follows the state of a linked <see cref="Ripple"/>. The game mode calls <see cref="JUpdate"/> every frame.
/// </summary>
public class MusicObject : PoolableObject
{
    public const float MaxScale = 9.0f;
    public const float MinScale = 0.1f;
    /// <summary>Sounding this often ends a block.</summary>
    public const int MaxAge = 50;

    public static readonly Color SoundingColour = new(0f, 1f, 0f, 1f);
    public static readonly Color RestingColour = new(0.25f, 0.25f, 0.25f, 1f);
    public static readonly Color EndingColour = new(1f, 1f, 0f, 1f);

    public float growthSpeed = 0.25f;
    public float growthMod = 0.5f;
    public bool canUpdate = true;
    public Vector3 initialScale = new(0.5f, 0.5f, 0.5f);
    public bool canPlay = true;
    public AudioClip? audioClip;
    public MusicObjectEvent OnReturned = new();
    public float scaleVal;
    public Ripple.State myState = Ripple.State.Unborn;
    /// <summary>Times sounded (when the block runs its own state).</summary>
    public int age;
    public float spawnTime;
    public bool playedSoundThisFrame;
    public bool playedSoundLastFrame;
    /// <summary>When set the block runs its own state; when clear it follows <see cref="myNipple"/>.</summary>
    public bool seperateMyNipple;
    public Ripple? myNipple;
    public SpriteRenderer? spriteRenderer;
    public AudioSource? audioSource;

    // The colour fades run here rather than as routines: blocks sound many times a second in a busy
    // game, and a fade per sound must not cost an allocation.
    private Color _fadeFrom, _fadeTo;
    private float _fadeTime, _fadeDuration;
    private bool _fading;
    // Once yellow, a last sound must not bring the colour back: the block ends when the fade is done.
    private bool _ending;

    protected override void Awake()
    {
        spriteRenderer ??= GetComponent<SpriteRenderer>();
        audioSource ??= GetComponent<AudioSource>();
    }

    public float Radius => transform.localScale.X * 0.5f;
    public Vector2 Position { get { var p = transform.position; return new Vector2(p.X, p.Y); } }

    /// <summary>The state that drives the block: its own, or its ripple's (unborn for a follower without one).</summary>
    public Ripple.State CurrentState => seperateMyNipple ? myState : myNipple?.state ?? Ripple.State.Unborn;

    private void SetCurrentState(Ripple.State s)
    {
        if (seperateMyNipple) myState = s;
        else if (myNipple is not null) myNipple.state = s;
    }

    /// <summary>Times sounded: the block's own count, or its ripple's when it follows one.</summary>
    public int Age
    {
        get => seperateMyNipple || myNipple is null ? age : myNipple.age;
        set { if (seperateMyNipple || myNipple is null) age = value; else myNipple.age = value; }
    }

    /// <summary>Drops the block: fresh size and count, linked to <paramref name="ripple"/> when given, and sounds it.</summary>
    public void Spawn(AudioClip? clip, Ripple? ripple)
    {
        transform.localScale = initialScale;
        canPlay = true;
        age = 0;
        spawnTime = Time.time;
        if (ripple is not null)
        {
            myNipple = ripple;
            ripple.growthSpeed = 0.25f;
            ripple.state = Ripple.State.Growing;
        }
        if (seperateMyNipple) myState = Ripple.State.Growing;
        audioClip = clip;
        _ending = false;
        PlaySound();
        canUpdate = true;
    }

    /// <summary>Sounds the note from its start and flashes green, fading back to grey.</summary>
    public void PlaySound()
    {
        playedSoundThisFrame = true;
        if (audioClip is not null && audioSource is { IsAlive: true } src)
        {
            // Stop fades the ringing note out over a few milliseconds and the new one starts from silence,
            // so a block sounding again never clicks.
            src.clip = audioClip;
            src.Stop();
            src.Play();
        }
        Age++;
        if (_ending) return;
        SetColour(SoundingColour);
        FadeColour(RestingColour, 0.5f);
    }

    /// <summary>One frame of the block's life, driven by the game mode.</summary>
    public void JUpdate()
    {
        if (!canUpdate) return;
        if (!seperateMyNipple && myNipple is null) return;
        var state = CurrentState;
        scaleVal = transform.localScale.X;
        float dt = Time.deltaTime;
        switch (state)
        {
            case Ripple.State.Unborn:
                Remove();
                return;
            case Ripple.State.Growing:
                growthMod = MathF.Min(growthMod + dt, 1f);
                scaleVal += dt * growthSpeed * growthMod;
                if (scaleVal >= MaxScale)
                {
                    scaleVal = MaxScale;
                    TurnRed();
                    SetCurrentState(Ripple.State.Ageing);
                }
                break;
            case Ripple.State.Shrink:
                growthMod = MathF.Min(growthMod + dt, 1f);
                scaleVal -= dt * growthSpeed * growthMod;
                if (scaleVal <= MinScale)
                {
                    scaleVal = MinScale;
                    Bounce();
                }
                break;
            case Ripple.State.Ageing:
                growthMod = MathF.Max(growthMod - dt, 0.5f);
                scaleVal += dt * growthSpeed * growthMod;
                if (spriteRenderer is null || spriteRenderer.color.a <= 0f) SetCurrentState(Ripple.State.Unborn);
                break;
        }
        transform.localScale = new Vector3(scaleVal, scaleVal, scaleVal);
        if (playedSoundLastFrame && playedSoundThisFrame)
        {
            // A block stuck against another would sound every frame: it ends instead.
            Age = MaxAge;
            Bounce();
        }
        playedSoundLastFrame = playedSoundThisFrame;
        playedSoundThisFrame = false;
    }

    /// <summary>Swaps growing and shrinking; a block that has sounded its fill starts to fade out instead.</summary>
    public void Bounce()
    {
        if (Age >= MaxAge)
        {
            SetCurrentState(Ripple.State.Ageing);
            TurnRed();
            return;
        }
        switch (CurrentState)
        {
            case Ripple.State.Shrink: SetCurrentState(Ripple.State.Growing); canPlay = true; break;
            case Ripple.State.Growing: SetCurrentState(Ripple.State.Shrink); canPlay = true; break;
        }
    }

    /// <summary>The block's end: yellow, fading to transparent over three seconds.</summary>
    public void TurnRed()
    {
        StopAllRoutines();
        _fading = false;
        _ending = true;
        SetColour(EndingColour);
        FadeColour(new Color(1f, 1f, 0f, 0f), 3.0f);
    }

    /// <summary>Backs off from a contact by <paramref name="distance"/> of scale, against the way it is moving.</summary>
    public void UnMove(float distance)
    {
        var s = transform.localScale;
        switch (CurrentState)
        {
            case Ripple.State.Shrink: transform.localScale = new Vector3(s.X + distance, s.Y + distance, s.Z); break;
            case Ripple.State.Growing: transform.localScale = new Vector3(s.X - distance, s.Y - distance, s.Z); break;
        }
    }

    /// <summary>Tells the listeners, lets them go, and goes back to the pool clean.</summary>
    public void Remove()
    {
        OnReturned?.Invoke(this);
        OnReturned?.RemoveAllListeners();
        myState = Ripple.State.Unborn;
        canUpdate = false;
        myNipple = null;
        audioClip = null;
        _fading = false;
        _ending = false;
        SetColour(Color.white);
        StopAllRoutines();
        Return();
    }

    private void SetColour(Color c)
    {
        if (spriteRenderer is not null) spriteRenderer.color = c;
    }

    /// <summary>A linear fade from the colour it has now to <paramref name="to"/>; a new fade replaces the running one.</summary>
    private void FadeColour(Color to, float duration)
    {
        if (spriteRenderer is null) return;
        _fadeFrom = spriteRenderer.color;
        _fadeTo = to;
        _fadeTime = 0f;
        _fadeDuration = duration;
        _fading = true;
    }

    protected override void Update()
    {
        if (!_fading || spriteRenderer is null) return;
        _fadeTime += Time.deltaTime;
        float f = _fadeDuration <= 0f ? 1f : _fadeTime / _fadeDuration;
        spriteRenderer.color = Color.Lerp(_fadeFrom, _fadeTo, Mathf.Clamp01(f));
        if (f >= 1f) _fading = false;
    }

    protected override void OnDisable() => _fading = false;
}
