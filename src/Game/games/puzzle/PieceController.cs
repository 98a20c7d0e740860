using System.Collections;
using System.Numerics;
using Norv.Utils;
using PlaySurface.Engine;
using PlaySurface.Engine.Audio;
using PlaySurface.Engine.Rendering;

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
