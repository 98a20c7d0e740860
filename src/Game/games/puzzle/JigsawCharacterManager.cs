using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;

namespace Norv.Puzzle;

/// <summary>
/// Puts faces on characters: a tracked face keeps its character for as long as it stays tracked, a lost
/// one frees it, and characters nobody stands for show placeholder footage from the camera.
/// </summary>
public class JigsawCharacterManager : Behaviour
{
    public JigsawCharacter[] characters = Array.Empty<JigsawCharacter>();
    public Dictionary<int, JigsawCharacter> characterDictionary = new();

    private readonly List<int> _stale = new();

    /// <summary>The map key of a user slot's placeholder footage; face ids are 1 or more, so these never meet one.</summary>
    public static int PlaceholderKey(int slot) => -1 - slot;

    public void AssignFaceToCharacter(int faceID, Texture2D faceTex, float timeStamp)
    {
        if (Show(faceID, faceTex, timeStamp) is { } character) character.isRealFace = true;
    }

    // The character mapped to the key gets the new picture; an unknown key takes a free character, if any.
    private JigsawCharacter? Show(int key, Texture2D tex, float timeStamp)
    {
        if (characterDictionary.TryGetValue(key, out var character))
        {
            character.updateFaceTexture(tex, timeStamp);
        }
        else
        {
            character = FindNextAvailableCharacter();
            if (character is null) return null;
            characterDictionary[key] = character;
            character.assignFaceTexture(tex, timeStamp);
        }
        return character;
    }

    /// <summary>Any free character, every later free one replacing the choice on a coin toss; null when all are taken.</summary>
    public JigsawCharacter? FindNextAvailableCharacter()
    {
        JigsawCharacter? choice = null;
        foreach (var c in characters)
        {
            if (IsMapped(c)) continue;
            if (choice is null) choice = c;
            else if (Rand.Range(0, 2) == 0) choice = c;
        }
        return choice;
    }

    private bool IsMapped(JigsawCharacter c)
    {
        foreach (var kv in characterDictionary)
            if (ReferenceEquals(kv.Value, c)) return true;
        return false;
    }

    /// <summary>
    /// Shows a user slot's placeholder footage: on the character that already shows that slot's footage,
    /// else on a free one. Keyed by the slot, so the footage stays put from frame to frame.
    /// </summary>
    public void AssignPlaceholderFootageToUntrackedCharacters(Texture2D tex, int slot = 0)
    {
        if (Show(PlaceholderKey(slot), tex, Time.realtimeSinceStartup) is { } character) character.isRealFace = false;
    }

    /// <summary>Keeps only the characters updated at <paramref name="timeStamp"/>; the others lose their face.</summary>
    public void RemovedUntrackedFaces(float timeStamp)
    {
        _stale.Clear();
        foreach (var kv in characterDictionary)
            if (kv.Value.timeStamp != timeStamp) _stale.Add(kv.Key);
        foreach (var key in _stale)
        {
            var c = characterDictionary[key];
            characterDictionary.Remove(key);
            c.clearFaceTexture();
        }
    }
}
