/*
 * Looks a word up in two arrays paired by index and puts the matching sprite on the renderer; an
 * unknown word leaves the current picture showing.
 */
using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;

namespace PlaySurface.Content.Tetromino;

/// <summary>Shows the word picture that matches the word asked for.</summary>
public class WordPicture : Behaviour
{
    public SpriteRenderer? target;
    public string[] words = Array.Empty<string>();
    public Sprite[] sprites = Array.Empty<Sprite>();

    public void Show(string word)
    {
        if (target is null) return;
        // The shorter array ends the search.
        for (int i = 0; i < words.Length && i < sprites.Length; i++)
            if (words[i] == word) { target.sprite = sprites[i]; return; }
    }
}
