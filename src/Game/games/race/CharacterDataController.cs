/*
 * Keeps the list of selectable characters on one registered instance and hands them out by index,
 * with null for an index outside the list.
 */
using PlaySurface.Engine;

/// <summary>The characters the single-player layout can choose from.</summary>
public class CharacterDataController : Behaviour
{
    public static CharacterDataController? instance => HostInstance<CharacterDataController>.Current;

    public CharacterData[] characters = Array.Empty<CharacterData>();

    protected override void Awake()
    {
        if (!HostInstance<CharacterDataController>.TryRegister(this)) Destroy(gameObject);
    }

    public CharacterData? GetCharacterData(int index)
    {
        // The cast turns a negative index into a huge number, so one comparison rejects both -1
        // and an index past the end.
        if ((uint)index >= (uint)characters.Length)
        {
            Log.Warning("No character number " + index + " (there are " + characters.Length + ").");
            return null;
        }
        return characters[index];
    }
}
