using PlaySurface.Engine;
using PlaySurface.Engine.Platform;
using SkiaSharp;

namespace PlaySurface.Content;

/// <summary>
/// The games offered beneath the menu's three big cards. Each game adds its card to <see cref="Extra"/>; the
/// operator setting "menu.games" chooses which of them the menu shows and in which order.
/// </summary>
public static class MenuGames
{
    /// <summary>The operator setting: a list of scene names (a JSON array or one comma-separated text).</summary>
    public const string SettingKey = "menu.games";

    /// <summary>One smaller card: the scene it opens, its label, the curtain's title, its colours and its picture.</summary>
    public sealed record Card(string Scene, string Label, string CurtainTitle, SKColor Top, SKColor Bottom, Action<SKCanvas, SKRect> Picture);

    /// <summary>Every game beyond the top row, in the default order. A card whose scene is not in the build list is left out.</summary>
    public static readonly Card[] Extra =
    {
        Race.RaceCardArt.Card,
        new(TetrominoScene.SceneName, "Blocks", "Pop the blocks!", new SKColor(0xC2, 0x9C, 0xFF), new SKColor(0x7A, 0x4F, 0xE8), Tetromino.TetrominoArt.CardPicture),
        new(MusicScene.SceneName, "Music", "Music ripples", new SKColor(0x7F, 0xE0, 0xD0), new SKColor(0x2F, 0xA8, 0xB8), PlaySurface.Content.Music.MusicArt.CardPicture),
    };

    /// <summary>The top row's scene names: named in "menu.games" without a warning, but always shown in the top row.</summary>
    public static readonly string[] TopRow = { "Puzzle", "Match2", "Whackamole" };

    /// <summary>
    /// The cards to show beneath the top row with their build indices, in the order of "menu.games" (default: every built
    /// game). A name that is not a built game is skipped with one warning.
    /// </summary>
    public static IReadOnlyList<(Card card, int scene)> Offered(SceneState scenes, OperatorSettings settings) => Offered(Extra, scenes, settings);

    /// <summary>As above, for a given set of cards.</summary>
    public static IReadOnlyList<(Card card, int scene)> Offered(IReadOnlyList<Card> cards, SceneState scenes, OperatorSettings settings)
    {
        var built = new List<(Card, int)>();
        foreach (var card in cards)
        {
            int index = scenes.IndexOf(card.Scene);
            if (index >= 0) built.Add((card, index));
        }
        if (!settings.HasKey(SettingKey)) return built;

        var offered = new List<(Card, int)>();
        foreach (var name in settings.GetStringList(SettingKey, Array.Empty<string>()))
        {
            if (Array.IndexOf(TopRow, name) >= 0) continue;
            int at = built.FindIndex(b => string.Equals(b.Item1.Scene, name, StringComparison.Ordinal));
            if (at < 0)
            {
                Log.Warning("Setting '" + SettingKey + "': '" + name + "' is not a built game; skipped.");
                continue;
            }
            if (!offered.Contains(built[at])) offered.Add(built[at]);
        }
        return offered;
    }

    /// <summary>The card of a build index, if that scene is one of the extra games.</summary>
    public static Card? ForScene(SceneState scenes, int buildIndex)
    {
        foreach (var card in Extra)
            if (scenes.IndexOf(card.Scene) == buildIndex) return card;
        return null;
    }
}
