/*
 * Checks the level table against the level files and the environment table against its looks and
 * skies. The constructor resets the test world before each test, because xunit builds a new
 * instance per test. Level numbers start at 1 and environment numbers at 0, so the two tests loop
 * over different ranges.
 */
using RampRider.Game;
using Xunit;

namespace RampRider.Tests.Content;

/// <summary>The table of levels and the table of environment looks, and what the game reads from them.</summary>
public class LevelFactsTests
{
    public LevelFactsTests() => TestWorld.Fresh();

    [Fact]
    public void Every_level_file_has_one_row_and_only_the_last_two_are_bonus_runs_that_count_down()
    {
        Assert.Equal(LevelFile.LevelCount, LevelFacts.Count);
        for (int level = 1; level <= LevelFacts.Count; level++)
        {
            var fact = LevelFacts.Of(level)!.Value;
            Assert.Equal(level, fact.Level);
            Assert.Equal(level > LevelFacts.NormalLevels, fact.Bonus);
            Assert.Equal(fact.Bonus ? 80f : 0f, fact.Countdown);
            Assert.Equal(fact.Environment, StaticVariables.EnvironmentOf(level));
        }
        Assert.Null(LevelFacts.Of(0));
        Assert.Null(LevelFacts.Of(LevelFacts.Count + 1));
        // Bonus runs are numbered from 1 after the normal levels, so 21 gives 1 and 22 gives 2,
        // while the normal level 20 gives 0.
        Assert.Equal(new[] { 1, 2 }, new[] { LevelFacts.BonusNumber(21), LevelFacts.BonusNumber(22) });
        Assert.Equal(0, LevelFacts.BonusNumber(20));
    }

    [Fact]
    public void Each_environment_has_one_look_and_a_sky_of_its_own_per_call()
    {
        Assert.Equal(5, Environments.Count);
        Assert.Equal(Environments.Count, Environments.Looks.Select(l => l.Name).Distinct().Count());
        // A look that no level uses fails here: each index from 0 to 4 must appear in at least one
        // row.
        Assert.All(Enumerable.Range(0, Environments.Count), env => Assert.Contains(LevelFacts.All, f => f.Environment == env));
        Assert.Equal(Weather.Snow, Environments.Look(Environments.Snow).Weather);
        Assert.Equal(Weather.Rain, Environments.Look(Environments.Rain).Weather);
        // A level scene keeps one sky per environment; two calls must not share one material.
        Assert.NotSame(Environments.Sky(Environments.Day), Environments.Sky(Environments.Day));
        Assert.Null(Environments.BuildWeatherOf(Environments.Desert, null));
    }
}
