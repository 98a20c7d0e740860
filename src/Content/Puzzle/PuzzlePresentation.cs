using System.Collections;
using Norv.Puzzle;
using Norv.Utils;
using PlaySurface.Engine;
using PlaySurface.Engine.Audio;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;

namespace PlaySurface.Content.Puzzle;

/// <summary>The shader that shows a face through its character's face-shaped "_AlphaTex" mask.</summary>
public static class FaceMaskShader
{
    public const string Name = "PlaySurface/FaceMask";

    private const string Fragment = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform sampler2D _AlphaTex;
uniform vec4 colDiffuse;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
    c.a *= texture(_AlphaTex, fragTexCoord).a;
    finalColor = c;
}
";

    /// <summary>The host's face mask shader (made on first use).</summary>
    public static Shader Get() => Shader.Find(Name) ?? new Shader(Name, Fragment);

    /// <summary>A material of its own for one character, masking with <paramref name="mask"/>.</summary>
    public static Material Material(Texture2D mask)
    {
        var m = new Material(Get()) { name = "face mask" };
        m.SetTexture(JigsawCharacter.MaskProperty, mask);
        return m;
    }
}

/// <summary>
/// The placement flash: the piece's shape in the material's colour ("_Color"), so the flash's colour fades
/// (clear magenta to opaque green and back to clear) show as a green glow over the piece.
/// </summary>
public static class FlashShader
{
    public const string Name = "PlaySurface/PieceFlash";

    private const string Fragment = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _Color;
out vec4 finalColor;
void main()
{
    float a = texture(texture0, fragTexCoord).a;
    finalColor = vec4(_Color.rgb, a * _Color.a * fragColor.a);
}
";

    public static Shader Get() => Shader.Find(Name) ?? new Shader(Name, Fragment);
}

/// <summary>Plays the puzzle's sounds on the flow's events: countdown beeps and shutter, pick-ups, solved puzzles, the fanfare.</summary>
public class PuzzleSoundCues : Behaviour
{
    public PicturePuzzleGameplayController? game;
    public AudioSource? beep, lastBeep, shutter, pickUp, levelDone, fanfare, music;

    private readonly List<DragState> _lastStates = new();
    private int _solvedFrame = -1;

    protected override void Start()
    {
        if (game is null) return;
        game.OnCountdownStep.AddListener(Countdown, this);
        game.OnAllPuzzlesCompleted.AddListener(() => fanfare?.PlayOneShot(fanfare.clip!), this);
        game.puzzleEngine?.OnPuzzleSolved.AddListener(Solved, this);
        music?.Play();
    }

    private void Countdown(int step)
    {
        if (step < 0) { shutter?.PlayOneShot(shutter.clip!); return; }
        bool last = game is not null && step == game.cameraCountDownSprites.Length - 1;
        var s = last ? lastBeep : beep;
        s?.PlayOneShot(s.clip!);
    }

    // The last two pieces landing together report twice; one jingle is enough.
    private void Solved()
    {
        if (_solvedFrame == Time.frameCount) return;
        _solvedFrame = Time.frameCount;
        levelDone?.PlayOneShot(levelDone.clip!);
    }

    protected override void Update()
    {
        var pieces = game?.puzzleEngine?.pieces;
        if (pieces is null) return;
        while (_lastStates.Count < pieces.Count) _lastStates.Add(DragState.None);
        for (int i = 0; i < pieces.Count; i++)
        {
            var state = pieces[i].IsAlive && pieces[i].drag2D is { } d ? d.curState : DragState.None;
            if (state == DragState.Dragging && _lastStates[i] != DragState.Dragging) pickUp?.PlayOneShot(pickUp.clip!);
            _lastStates[i] = state;
        }
    }
}

/// <summary>The camera's white flash just after the picture is taken.</summary>
public class ShutterFlash : Behaviour
{
    public const float Duration = 0.4f;

    public PicturePuzzleGameplayController? game;
    public Image? flash;

    protected override void Start() => game?.OnPictureTaken.AddListener(() => StartRoutine(FlashRoutine()), this);

    private IEnumerator FlashRoutine()
    {
        if (flash is null) yield break;
        flash.enabled = true;
        float t = 0;
        while (t < Duration)
        {
            flash.color = new Color(1, 1, 1, 0.9f * (1 - t / Duration));
            t += Time.deltaTime;
            yield return null;
        }
        flash.enabled = false;
    }
}
