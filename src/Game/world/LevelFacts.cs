using static RampRider.Game.Environments;

namespace RampRider.Game;

/// <summary>What the game knows of a level beyond its file: where it is set, whether it is a bonus run and its countdown.</summary>
public readonly record struct LevelFact(int Level, int Environment, bool Bonus)
{
    /// <summary>Seconds on the clock at the start of a bonus run; normal levels count up from 0.</summary>
    public float Countdown => Bonus ? LevelFacts.BonusSeconds : 0f;
}

/// <summary>
/// The table of levels: 20 normal levels that go round the five environments, then the two bonus
/// runs (a desert and a rain one) that count down from <see cref="BonusSeconds"/>.
/// </summary>
public static class LevelFacts
{
    public const float BonusSeconds = 80f;
    public const int NormalLevels = 20;
    public const int FirstBonus = 21, SecondBonus = 22;

    public static readonly IReadOnlyList<LevelFact> All = new LevelFact[]
    {
        new(1, Day, false), new(2, Snow, false), new(3, Rain, false), new(4, Desert, false), new(5, Hills, false),
        new(6, Day, false), new(7, Snow, false), new(8, Rain, false), new(9, Desert, false), new(10, Hills, false),
        new(11, Day, false), new(12, Snow, false), new(13, Rain, false), new(14, Desert, false), new(15, Hills, false),
        new(16, Day, false), new(17, Snow, false), new(18, Rain, false), new(19, Desert, false), new(20, Hills, false),
        new(FirstBonus, Desert, true), new(SecondBonus, Rain, true),
    };

    public static int Count => All.Count;

    /// <summary>The facts of <paramref name="level"/>, or null for a level that does not exist.</summary>
    public static LevelFact? Of(int level) => level >= 1 && level <= All.Count ? All[level - 1] : null;

    public static bool IsBonus(int level) => Of(level)?.Bonus == true;

    /// <summary>1 for the first bonus run, 2 for the second; 0 for a normal level.</summary>
    public static int BonusNumber(int level) => IsBonus(level) ? level - NormalLevels : 0;

    /// <summary>The environment of <paramref name="level"/>; -1 for a level that does not exist.</summary>
    public static int EnvironmentOf(int level) => Of(level)?.Environment ?? -1;

    /// <summary>The levels set in <paramref name="environment"/>, in order.</summary>
    public static int[] LevelsIn(int environment) => All.Where(f => f.Environment == environment).Select(f => f.Level).ToArray();
}
