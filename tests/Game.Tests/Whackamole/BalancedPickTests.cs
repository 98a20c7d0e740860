/*
 * Checks that GetBalancedIndex returns the index of a lowest count in a usage table and raises
 * that count in the caller's own array. Fixed tables, the odds among ties and repeated picks are
 * covered. The game object is constructed directly, after a seeded host, with no round running.
 */
using Norv.Whackamole;
using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;

namespace PlaySurface.Game.Tests.Whackamole;

public class BalancedPickTests
{
    private static HeadlessHost Host(int seed) =>
        HeadlessHost.Create(new SceneDescription[] { new DelegateScene("Empty", () => { }) }, seed);

    /// <summary>
    /// Counts from 1000 up are out of reach: 998 is picked and becomes 999, while { 1000, 1200 }
    /// yields -1 and stays unchanged, as the empty table does.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 3, 2 }, 2, new[] { 3, 3, 3 })]
    [InlineData(new[] { 2, 3, 3 }, 0, new[] { 3, 3, 3 })]
    [InlineData(new[] { 5, 1, 4, 7 }, 1, new[] { 5, 2, 4, 7 })]
    [InlineData(new[] { 998, 1000 }, 0, new[] { 999, 1000 })]
    [InlineData(new int[0], -1, new int[0])]
    [InlineData(new[] { 1000, 1200 }, -1, new[] { 1000, 1200 })]
    public void Picks_the_single_least_used_entry_and_counts_it(int[] table, int expected, int[] after)
    {
        using var host = Host(1);
        var game = new WhackamoleGameplay();
        Assert.Equal(expected, game.GetBalancedIndex(table));
        Assert.Equal(after, table);
    }

    [Theory]
    [InlineData(3, new[] { 0.25, 0.25, 0.5 })]
    [InlineData(2, new[] { 0.5, 0.5 })]
    [InlineData(4, new[] { 0.125, 0.125, 0.25, 0.5 })]
    public void Ties_favour_later_entries_by_halves(int tied, double[] odds)
    {
        using var host = Host(12345);
        var game = new WhackamoleGameplay();
        const int draws = 40000;
        var counts = new int[tied];
        // The call writes to its table, so a new zeroed array per draw keeps the entries tied.
        // Three ties give 1/4, 1/4, 1/2, as a front-to-back scan flipping a coin at each tie
        // would.
        for (int n = 0; n < draws; n++) counts[game.GetBalancedIndex(new int[tied])]++;
        for (int i = 0; i < tied; i++) Assert.InRange(counts[i] / (double)draws, odds[i] - 0.015, odds[i] + 0.015);
    }

    [Fact]
    public void Repeated_picks_from_one_table_use_every_entry_once_before_any_twice()
    {
        using var host = Host(3);
        var game = new WhackamoleGameplay();
        var table = new int[6];
        for (int round = 1; round <= 3; round++)
        {
            var seen = new HashSet<int>();
            for (int i = 0; i < 6; i++) Assert.True(seen.Add(game.GetBalancedIndex(table)));
            Assert.All(table, v => Assert.Equal(round, v));
        }
    }
}
