using PlaySurface.Content;
using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;
using SkiaSharp;

namespace PlaySurface.Content.Tests.Menu;

public class MenuGamesTests
{
    private static MenuGames.Card Card(string scene) => new(scene, scene, scene, SKColors.Red, SKColors.Blue, static (_, _) => { });

    private static readonly MenuGames.Card[] Cards = { Card("Race"), Card("Music"), Card("NotBuilt") };

    private static HostFixture Host(string? settingsJson)
    {
        var scenes = new[] { "_MainScene", "Whackamole", "Music", "Race", "Demo" }.Select(n => new DelegateScene(n, () => { })).ToArray();
        return new HostFixture(scenes, d =>
        {
            if (settingsJson is not null) d.Write("settings.json", settingsJson);
        }, load: null);
    }

    [Theory]
    // No setting: every built game in the cards' own order; a card whose scene is not built is left out.
    [InlineData(null, "Race=3 Music=2", 0)]
    // The setting's order wins; top-row names are accepted quietly; unknown or non-game names warn once each.
    [InlineData("{ \"menu\": { \"games\": [\"Music\", \"Whackamole\", \"Nope\", \"Race\", \"Demo\", \"Music\"] } }", "Music=2 Race=3", 2)]
    [InlineData("{ \"menu.games\": \"Race, Music\" }", "Race=3 Music=2", 0)]
    [InlineData("{ \"menu.games\": [] }", "", 0)]
    public void The_lower_row_follows_the_setting_and_skips_what_is_not_a_built_game(string? settings, string expected, int warnings)
    {
        using var run = Host(settings);
        var host = run.Host;
        var offered = MenuGames.Offered(Cards, host.Context.Scenes, host.Context.Platform.Settings);
        Assert.Equal(expected, string.Join(' ', offered.Select(o => o.card.Scene + "=" + o.scene)));
        Assert.Equal(warnings, host.Log.Messages(LogLevel.Warning).Count(m => m.Contains("menu.games", StringComparison.Ordinal)));
    }
}
