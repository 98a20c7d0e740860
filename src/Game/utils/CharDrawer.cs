using System.Collections;
using PlaySurface.Engine;

namespace Norv.Utils;

/// <summary>Types a text out, one more character every <see cref="timeBetweenDraws"/> seconds, holds it, and starts over.</summary>
public class CharDrawer : Behaviour
{
    public string stringToWriteOut = "";
    public int index;
    public float timeBetweenDraws = 0.15f;
    public float holdAtEndTime = 1.0f;
    public StringEvent OnSetString = new();

    public void Reset() => index = 0;

    protected override void Start()
    {
        if (string.IsNullOrEmpty(stringToWriteOut)) Log.Warning(gameObject.name + " requires a string to write out.");
    }

    protected override void OnEnable() => StartRoutine(DrawRoutine());

    // Every pass shows the leading parts from the empty text up to the whole text, holds the whole text
    // for holdAtEndTime, then wraps to the empty text again.
    private IEnumerator DrawRoutine()
    {
        while (enabled)
        {
            var text = stringToWriteOut ?? "";
            if (index > text.Length) index = 0;
            OnSetString?.Invoke(text.Substring(0, index));
            bool whole = index == text.Length;
            index = whole ? 0 : index + 1;
            yield return Wait.Seconds(whole ? holdAtEndTime : timeBetweenDraws);
        }
    }
}
