using System.Collections;
using System.Numerics;
using Norv.Utils;
using PlaySurface.Engine;
using PlaySurface.Engine.Audio;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;

namespace Norv.Puzzle;

/// <summary>
/// Watches one piece against its slot. Close enough, the piece leaves play, glides into the slot, ticks,
/// flashes and reports itself placed; placed pieces lie beneath every loose one.
/// </summary>
public class PieceController : Behaviour
{
    /// <summary>Name of the scene object whose audio source plays the placement tick.</summary>
    public const string TickSourceName = "AudioSource - Puzzle Tick";
    public const float GlideDuration = 0.5f;
    public const float FlashFade = 0.25f;

    public GameEvent OnPieceAtTarget = new();
    public int touchID = -1;
    public bool isSnappingIn;
    public bool isAtTarget;
    /// <summary>The target in the slot's space: zero is the slot's centre.</summary>
    public Vector3 targetPos;
    /// <summary>How near (slot units) the piece must come to snap in.</summary>
    public float distanceDelta;
    public Vector3 currenPos;
    public float distance;
    /// <summary>The running glide, or null; the picture puzzle's routing starts none while one is held.</summary>
    public Routine? snapRoutine;

    public void resetPeice()
    {
        isSnappingIn = false;
        isAtTarget = false;
        touchID = -1;
    }

    /// <summary>Measures the piece's distance to its target in the plane; true when it is within <see cref="distanceDelta"/>.</summary>
    public bool CheckReachedTarget()
    {
        currenPos = transform.localPosition;
        distance = Vector2.Distance(new Vector2(currenPos.X, currenPos.Y), new Vector2(targetPos.X, targetPos.Y));
        return distance <= distanceDelta;
    }

    public IEnumerator SnapInToTarget()
    {
        var piece = GetComponent<JigsawPuzzlePiece>();
        var drag = piece?.drag2D ?? GetComponent<DraggableBase>();
        if (drag is not null) drag.draggable = false;
        isAtTarget = true;
        float duration = GlideDuration, elapsed = 0;
        var start = transform.localPosition;
        var finish = targetPos;
        while (elapsed < duration)
        {
            transform.localPosition = Vector3.Lerp(start, finish, elapsed / duration);
            elapsed += Time.deltaTime;
            yield return Wait.EndOfFrame;
        }
        transform.localPosition = targetPos;
        Log.Info("Jigsaw: " + name + " in its slot");
        if (OnPieceAtTarget.ListenerCount == 0)
        {
            snapRoutine = null;
            yield break;
        }
        if (AudioManager.instance is not null)
            AudioManager.QueueAudioJob(GameObject.Find(TickSourceName)?.GetComponent<AudioSource>(), AudioManager.AudioJob.OneShot);
        transform.parent?.SetAsFirstSibling();

        var tint = piece?.img_tint;
        if (tint is not null)
        {
            tint.gameObject.SetActive(true);
            if (piece!.img?.sprite?.texture is { } tex)
                tint.sprite = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f));
            var tr = tint.rectTransform;
            tr.pivot = new Vector2(0.5f, 0.5f);
            tr.anchoredPosition = Vector2.Zero;
            tint.material = tint.material is { } m ? new Material(m) : new Material(EngineContext.Current.Render.DefaultSpriteMaterial);
        }
        if (piece?.dropshadow is not null) piece.dropshadow.enabled = false;
        OnPieceAtTarget.Invoke();
        if (tint?.material is { } mat)
        {
            yield return StartRoutine(FlashGreenRoutine(mat));
            tint.gameObject.SetActive(false);
        }
        snapRoutine = null;
    }

    /// <summary>Two 0.25 s colour fades: towards (a, b, g, 1), then towards (a', b', g', 0).</summary>
    public IEnumerator FlashGreenRoutine(Material mat)
    {
        for (int pass = 0; pass < 2; pass++)
        {
            float elapsed = 0;
            var start = mat.color;
            var finish = new Color(start.a, start.b, start.g, pass == 0 ? 1 : 0);
            while (elapsed < FlashFade)
            {
                mat.color = Color.Lerp(start, finish, elapsed / FlashFade);
                elapsed += Time.deltaTime;
                yield return null;
            }
        }
        yield return null;
    }
}

/// <summary>
/// Hands each touch to the top-most draggable piece under it, lets untouched pieces finish or coast, and
/// starts the glide of every piece that came near its slot. The picture puzzle runs its own variant of
/// this step (<see cref="PicturePuzzleGameplayController"/>); a plain jigsaw scene uses this one.
/// </summary>
public class JigsawPuzzleGameplayController : Behaviour
{
    public JigsawPuzzleEngine? puzzleEngine;

    private readonly List<JigsawPuzzlePiece> _collected = new();

    protected override void Update()
    {
        if (puzzleEngine?.pieceParent is not { } parent) return;
        var touches = InputManager.Instance?.screenSpaceInputs;
        PieceRouting.Collect(parent, _collected);
        bool touched = PieceRouting.RouteTouches(_collected, touches, null);
        var list = puzzleEngine.pieces;
        for (int i = 0; i < list.Count; i++)
        {
            var piece = list[i];
            if (!piece.IsAlive || piece.drag2D is not { draggable: true } drag) continue;
            if (drag.touchesThisTurn == 0) drag.ProcessLackOfTouchInput();
            if (piece.GetComponent<PieceController>() is { } c && c.CheckReachedTarget()) c.StartRoutine(c.SnapInToTarget());
        }
        if (touched) PieceRouting.IdleTimeout(ref _timeout)?.ResetTimeout();
    }

    private TimeoutManager? _timeout;
}

/// <summary>The shared steps of the per-frame piece routing.</summary>
public static class PieceRouting
{
    /// <summary>The idle timeout, looked up once: the singleton lookup allocates, and this runs every frame a finger is down.</summary>
    public static TimeoutManager? IdleTimeout(ref TimeoutManager? cached)
        => cached is { IsAlive: true } ? cached : cached = TimeoutManager.Instance;

    /// <summary>Fills <paramref name="into"/> with the active pieces below the puzzle area (slots and their pieces), clearing their hit counts.</summary>
    public static void Collect(RectTransform pieceParent, List<JigsawPuzzlePiece> into)
    {
        into.Clear();
        var slots = pieceParent.Children;
        for (int i = 0; i < slots.Count; i++)
        {
            var kids = slots[i].Children;
            for (int k = 0; k < kids.Count; k++)
            {
                var go = kids[k].gameObject;
                if (!go.activeInHierarchy || go.GetComponent<JigsawPuzzlePiece>() is not { } piece || !piece.isActiveAndEnabled) continue;
                if (piece.drag2D is not null) piece.drag2D.touchesThisTurn = 0;
                into.Add(piece);
            }
        }
    }

    /// <summary>
    /// For each touch, counts it on every draggable piece it hits and drags the one drawn on top (its slot
    /// the latest sibling; the first found on a tie), bringing that slot to the front. True when any touch hit.
    /// </summary>
    public static bool RouteTouches(List<JigsawPuzzlePiece> pieces, List<Vector2>? touches, List<JigsawPuzzlePiece>? touched)
    {
        bool any = false;
        if (touches is null) return false;
        for (int t = 0; t < touches.Count; t++)
        {
            var p = touches[t];
            JigsawPuzzlePiece? chosen = null;
            int best = int.MinValue;
            for (int i = 0; i < pieces.Count; i++)
            {
                var piece = pieces[i];
                var drag = piece.drag2D;
                if (drag is null || !drag.draggable || !drag.ContainsPoint(p)) continue;
                drag.touchesThisTurn++;
                any = true;
                int order = piece.transform.parent?.GetSiblingIndex() ?? 0;
                if (order > best) { best = order; chosen = piece; }
            }
            if (chosen is null) continue;
            if (touched is not null && !touched.Contains(chosen)) touched.Add(chosen);
            chosen.drag2D!.ProcessTouchInput(p);
            chosen.transform.parent?.SetAsLastSibling();
        }
        return any;
    }
}
