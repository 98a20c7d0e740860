/*
 * When the game reports a picture taken, a routine shows the flash image and fades it out over
 * several frames, then hides it.
 */
using System.Collections;
using Norv.Puzzle;
using PlaySurface.Engine;
using PlaySurface.Engine.Ui;

namespace PlaySurface.Content.Puzzle;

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
            // Opacity falls in a straight line from 0.9: at t = 0.2 it is 0.45.
            flash.color = new Color(1, 1, 1, 0.9f * (1 - t / Duration));
            t += Time.deltaTime;
            yield return null;
        }
        // The last drawn frame can still have some opacity left, so hiding the image is what ends
        // the flash cleanly.
        flash.enabled = false;
    }
}
