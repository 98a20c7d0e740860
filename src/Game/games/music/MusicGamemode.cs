using System.Collections;
using System.Numerics;
using Norv.Statemachine;
using Norv.Utils;
using PlaySurface.Engine;
using PlaySurface.Engine.Audio;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;

namespace Norv.Music;

/// <summary>
/// The free-play music toy. Every touch drops a block that sounds the note of the screen cell under it
/// (a grid of <see cref="rows"/> × <see cref="columns"/> sounds, row 0 at the top), starts a ripple of
/// the whole picture at the touch and makes the eyes glance there. Blocks bounce off each other and
/// sound again; at most <see cref="maxBlocks"/> live at once. The toy never ends by itself: the idle
/// timeout or the home button takes the children back to the menu.
/// </summary>
public class MusicGamemode : ZiboGameState
{
    public const int RippleCount = 15;

    public TemplatePool? musicBlockPool;
    public TemplatePool? holePool;
    public int rows = 4;
    public int columns = 6;
    /// <summary>rows × columns sounds, row-major from the top row.</summary>
    public AudioClip[] soundList = Array.Empty<AudioClip>();
    /// <summary>The material of the full-screen ripple the camera's picture is drawn through.</summary>
    public Material? m_Mat;
    public Pupil? leftEye;
    public Pupil? rightEye;
    public Image? fillBar;
    public Image? fullBar;
    public Text? labelNumberOfSpawns;
    public Button? resetButton;

    public List<MusicObject> activeBlocks = new();
    public int maxBlocks = 15;
    public Ripple[] ripples = Array.Empty<Ripple>();
    public int currentRippleIndex;
    public int xBandwith;
    public int yBandwith;
    /// <summary>Where the toy touches itself at the start, so the screen is never silent and still.</summary>
    public Vector2 cFirstInput;

    // The uniform names, made once: the ripples go to the material every frame.
    private static readonly string[] RippleNames = Names(i => "_Ripple" + i);
    private static readonly string[] GapNames = Names(i => "_R" + i + "Gap");

    private Action<Vector2>? _onInputDown;
    private Action<MusicObject>? _onBlockReturned;
    private Routine? _bounceRoutine, _fillRoutine;

    private static string[] Names(Func<int, string> name)
    {
        var n = new string[RippleCount];
        for (int i = 0; i < RippleCount; i++) n[i] = name(i + 1);
        return n;
    }

    protected override void Start()
    {
        base.Start();
        ripples = new Ripple[RippleCount];
        for (int i = 0; i < RippleCount; i++) ripples[i] = new Ripple { strengthSpeed = 0.25f };
        if (m_Mat is not null)
        {
            m_Mat.SetFloat("_Spread", 1.0f);
            m_Mat.SetFloat("_Gap", 0.03f);
        }
        resetButton?.onClick.AddListener(ResetClicked, this);
        inputManager?.OnInputDown.AddListener(_onInputDown ??= OnInputDown, this);
        allowInput = true;
        // A screen narrower than the grid still gets cells of a pixel, never a division by zero.
        xBandwith = Math.Max(1, Screen.width / Math.Max(1, columns));
        yBandwith = Math.Max(1, Screen.height / Math.Max(1, rows));
        cFirstInput = new Vector2(Rand.Range(0.35f, 0.5f) * Screen.width, Rand.Range(0.15f, 0.33f) * Screen.height);
        SetShaderVectors();
        SetBlocksText();
        StartRoutine(FirstTouchesRoutine());
    }

    private IEnumerator FirstTouchesRoutine()
    {
        yield return Wait.Seconds(Rand.Range(0.25f, 1.0f));
        OnInputDown(cFirstInput);
        yield return Wait.Seconds(Rand.Range(0.25f, 1.0f));
        OnInputDown(cFirstInput + new Vector2(200, 0));
    }

    /// <summary>A touch at a screen point (pixels, origin bottom left).</summary>
    public void OnInputDown(Vector2 point)
    {
        if (!allowInput) return;
        if (activeBlocks.Count >= maxBlocks) RemoveOldest();

        var cam = Camera.main;
        Vector3 world = cam is not null ? cam.ScreenToWorldPoint(new Vector3(point, -cam.transform.position.Z)) : new Vector3(point, 0f);
        world.Z = -1f;

        if (ripples.Length == 0) return;
        var ripple = ripples[currentRippleIndex];
        // Every ripple slot busy: the touch made room but drops nothing.
        if (ripple.state != Ripple.State.Unborn) return;

        leftEye?.LookAt(world);
        rightEye?.LookAt(world);
        BounceUI();

        if (holePool?.Get() is { } hole) hole.transform.position = world;
        var block = musicBlockPool?.Get() as MusicObject;
        if (block is null) return;
        block.transform.position = world;

        ripple.MouseX = point.X / Math.Max(1, Screen.width);
        ripple.MouseY = point.Y / Math.Max(1, Screen.height);

        block.OnReturned.AddListener(_onBlockReturned ??= OnBlockReturned, this);
        block.Spawn(SoundAt(point), null);
        ripple.growthSpeed = 0.25f;
        ripple.state = Ripple.State.Growing;
        activeBlocks.Add(block);
        NextRippleIndex();
        SetBlocksText();
    }

    /// <summary>Index into <see cref="soundList"/> of the grid cell under a screen point, clamped to the grid.</summary>
    public int SoundIndexAt(Vector2 point)
    {
        int column = Math.Clamp((int)MathF.Floor(point.X / xBandwith), 0, Math.Max(0, columns - 1));
        int row = Math.Clamp((int)MathF.Floor((Screen.height - point.Y) / yBandwith), 0, Math.Max(0, rows - 1));
        return column + row * columns;
    }

    private AudioClip? SoundAt(Vector2 point)
    {
        int i = SoundIndexAt(point);
        return (uint)i < (uint)soundList.Length ? soundList[i] : null;
    }

    /// <summary>Removes the block dropped first (of equal times, the later in the list).</summary>
    private void RemoveOldest()
    {
        MusicObject? oldest = null;
        for (int i = 0; i < activeBlocks.Count; i++)
            if (oldest is null || activeBlocks[i].spawnTime <= oldest.spawnTime) oldest = activeBlocks[i];
        oldest?.Remove();
    }

    private void OnBlockReturned(MusicObject block)
    {
        activeBlocks.Remove(block);
        SetBlocksText();
    }

    /// <summary>Moves on to the next free ripple slot, looking at most once round all of them.</summary>
    public void NextRippleIndex()
    {
        for (int n = 0; n < ripples.Length; n++)
        {
            currentRippleIndex = (currentRippleIndex + 1) % ripples.Length;
            if (ripples[currentRippleIndex].state == Ripple.State.Unborn) return;
        }
    }

    protected override void Update()
    {
        // Backwards: a block that ends in its update leaves the list at once.
        for (int i = activeBlocks.Count - 1; i >= 0; i--)
            if (i < activeBlocks.Count) activeBlocks[i].JUpdate();
        for (int i = 0; i < ripples.Length; i++) ripples[i].UpdateState(1f);
        SetShaderVectors();
        DoCollisionsNew();
    }

    /// <summary>Hands every ripple to the material: centre, radius and strength, and the ring's width.</summary>
    public void SetShaderVectors()
    {
        if (m_Mat is null) return;
        for (int i = 0; i < ripples.Length && i < RippleCount; i++)
        {
            var r = ripples[i];
            m_Mat.SetVector(RippleNames[i], new Vector4(r.MouseX, r.MouseY, r.Progress, r.Strength));
            m_Mat.SetFloat(GapNames[i], r.gap);
        }
    }

    /// <summary>Every touching pair of live blocks bounces and sounds both notes.</summary>
    public void DoCollisionsNew()
    {
        for (int i = 0; i < activeBlocks.Count; i++)
        {
            for (int j = i + 1; j < activeBlocks.Count; j++)
            {
                var a = activeBlocks[i];
                var b = activeBlocks[j];
                if (!Live(a) || !Live(b)) continue;
                if (!CircleDoItAll(a, b)) continue;
                a.Bounce();
                b.Bounce();
                a.PlaySound();
                b.PlaySound();
            }
        }
    }

    private static bool Live(MusicObject m) => m.CurrentState is not (Ripple.State.Unborn or Ripple.State.Ageing);

    /// <summary>True when the two discs touch (a disc wholly inside the first does not); both back off from the contact.</summary>
    public static bool CircleDoItAll(MusicObject a, MusicObject b)
    {
        float ra = a.Radius, rb = b.Radius;
        float d = Vector2.Distance(a.Position, b.Position);
        if (d - (ra + rb) > 0f) return false;
        if (ra > rb + d) return false;
        float c = ra + rb - d;
        if (c > 0.5f) c = MathF.Abs(ra - (rb + d));
        a.UnMove(0.55f * c);
        b.UnMove(0.55f * c);
        return true;
    }

    /// <summary>Flashes the "full" bar when every block is in play.</summary>
    public void BounceUI()
    {
        if (fillBar is null || fullBar is null || fillBar.fillAmount < 1f) return;
        if (_bounceRoutine is not null)
        {
            StopRoutine(_bounceRoutine);
            fullBar.color = new Color(1f, 1f, 1f, 0f);
        }
        _bounceRoutine = StartRoutine(BounceRoutine(fullBar));
    }

    private static IEnumerator BounceRoutine(Image bar)
    {
        yield return RoutineUtils.FadeTo(bar, Color.white, 0.5f);
        yield return RoutineUtils.FadeTo(bar, new Color(1f, 1f, 1f, 0f), 0.5f);
    }

    /// <summary>Shows how many blocks are in play, as "n / max" and as the fill of the bar.</summary>
    public void SetBlocksText()
    {
        if (labelNumberOfSpawns is not null) labelNumberOfSpawns.text = activeBlocks.Count + " / " + maxBlocks;
        if (fillBar is null) return;
        if (_fillRoutine is not null) StopRoutine(_fillRoutine);
        var bar = fillBar;
        _fillRoutine = StartRoutine(RoutineUtils.FloatTween(bar.fillAmount, activeBlocks.Count / (float)Math.Max(1, maxBlocks), f => bar.fillAmount = f, 0.5f));
    }

    /// <summary>Clears the surface: every block and hole mark back to its pool, every ripple back to its start.</summary>
    public void ResetClicked()
    {
        for (int i = activeBlocks.Count - 1; i >= 0; i--)
        {
            var b = activeBlocks[i];
            b.OnReturned.RemoveAllListeners();
            b.Return();
        }
        activeBlocks.Clear();
        for (int i = 0; i < ripples.Length; i++) ripples[i].Reset();
        foreach (var pool in FindObjectsOfType<TemplatePool>())
            for (int i = pool.activeList.Count - 1; i >= 0; i--) pool.activeList[i].Return();
        SetShaderVectors();
        SetBlocksText();
    }
}
