using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;

/// <summary>Applies the single player's choice of character to player 1.</summary>
public class CharacterSelectionController : Behaviour
{
    public PlaySurface.Engine.Ui.Image? playerOneHUD;
    public int selectedIndex;

    [NonSerialized] private CharacterData? _own;
    [NonSerialized] private (SwipeZone? zone, Color colour, Color emission) _ownSeat;
    [NonSerialized] private Sprite? _ownPicture;

    public void SetCharacter(int index)
    {
        selectedIndex = index;
        if (CharacterDataController.instance?.GetCharacterData(index) is not { } data) return;
        KeepOwnCharacter();
        RaceController.instance?.AssignCharacterToPlayer(data);
        if (playerOneHUD is { IsAlive: true } img) img.sprite = data.imageUI;
    }

    /// <summary>
    /// Gives player 1 back its own runner, colours and column of the screen after a race alone: the whole-screen
    /// swipe zone of the single-player layout would otherwise steer player 1 from every other player's column.
    /// </summary>
    public void UseOwnCharacter()
    {
        selectedIndex = 0;
        if (_own is null || RaceController.instance is not { players.Length: > 0 } race || race.players[0] is not { IsAlive: true } p) return;
        p.characterTemplate = _own.racingTemplate;
        p.celebrantTemplate = _own.celebratingTemplate;
        p.swipeZone = _ownSeat.zone;
        p.characterColour = _ownSeat.colour;
        p.characterEmission = _ownSeat.emission;
        if (playerOneHUD is { IsAlive: true } img) img.sprite = _ownPicture;
    }

    private void KeepOwnCharacter()
    {
        if (_own is not null || RaceController.instance is not { players.Length: > 0 } race || race.players[0] is not { IsAlive: true } p) return;
        _own = new CharacterData { racingTemplate = p.characterTemplate, celebratingTemplate = p.celebrantTemplate };
        _ownSeat = (p.swipeZone, p.characterColour, p.characterEmission);
        _ownPicture = playerOneHUD is { IsAlive: true } img ? img.sprite : null;
    }

    public int GetCharacter() => selectedIndex;
}
