using Norv.Utils;
using PlaySurface.Engine.Animation;

namespace Norv.Tetromino;

/// <summary>A word that pops up where a piece was popped.</summary>
public class TetrominoWord : TimedPoolable
{
    public Animator? animator;
    public string text = "";
    /// <summary>Raised with the word to show.</summary>
    public StringEvent OnSetText = new();

    protected override void Awake() => animator ??= GetComponentInChildren<Animator>();

    /// <summary>Plays the state <paramref name="state"/> and shows <paramref name="word"/>.</summary>
    public void Show(string state, string word)
    {
        animator?.Play(state, 0);
        text = word;
        OnSetText?.Invoke(word);
    }
}
