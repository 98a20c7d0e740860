using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;

/// <summary>A selectable character: the runner, the celebrating figure and its picture.</summary>
public class CharacterData
{
    public GameObject? racingTemplate;
    public GameObject? celebratingTemplate;
    public Sprite? imageUI;
    /// <summary>The character's own colours, given to player 1 with the templates; none keeps player 1's.</summary>
    public Color? characterColour;
    public Color characterEmission = Color.black;
}
