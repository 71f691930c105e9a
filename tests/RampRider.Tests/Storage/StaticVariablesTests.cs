/*
 * Checks the game's saved settings and progress as StaticVariables exposes them on top of Prefs.
 * Each test starts from an empty store opened in the constructor, sets values through the
 * properties or through Prefs directly, and then looks at the property, the key table, the stored
 * key or the log. The raw properties return what was stored, while the Safe methods replace
 * unusable values, warn and leave the store alone. Several tests therefore check the returned
 * value and the stored one separately.
 */
using RampRider.Engine;
using RampRider.Game;
using Xunit;

namespace RampRider.Tests.Storage;

public sealed class StaticVariablesTests : IDisposable
{
    readonly TempDataDir _dir = new();
    readonly LogCapture _log = new();

    /// <summary>
    /// xunit builds a new instance for each case, theory rows included, so each one begins with its
    /// own folder and no stored keys.
    /// </summary>
    public StaticVariablesTests()
    {
        TestWorld.Fresh();
        Prefs.Open(_dir.Path);
    }

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void A_fresh_install_reads_the_defaults_and_writes_nothing()
    {
        Assert.Equal(0, StaticVariables.mi_TotalCoins);
        Assert.Equal(1, StaticVariables.mi_SelectedDino);
        Assert.Equal(1, StaticVariables.mi_CurrentLevel);
        Assert.Equal(1, StaticVariables.mi_UnlockedLevels);
        Assert.Equal("100000000000000", StaticVariables.strUnlockedDinos);
        Assert.Equal(0, StaticVariables._iHelpDone);
        Assert.Equal(1, StaticVariables._iSoundStatus);
        Assert.Equal(0, StaticVariables._iQualityVal);
        Assert.Equal(0, StaticVariables._iBonusLevel1Done);
        Assert.Equal(0, StaticVariables._iBonusLevel2Done);
        // The getters above must return defaults without saving them; a stored default would make
        // IsPresent true for a key the player never changed.
        Assert.Empty(Prefs.AllKeys());

        foreach (var key in StaticVariables.AllKeys)
        {
            Assert.False(key.IsPresent, key.Key);
            Assert.Equal(key.Type == PersistentKeyType.Int ? key.IntDefault : key.StringDefault, key.Read());
        }
    }

    // Each property writes the key (and type) the key table lists for it, and reads it back after a restart.
    public static TheoryData<string, Action, Func<object>> Properties => new()
    {
        { "TotalCoinsA", () => StaticVariables.mi_TotalCoins = 1234, () => StaticVariables.mi_TotalCoins },
        { "SelectedSharkA", () => StaticVariables.mi_SelectedDino = 7, () => StaticVariables.mi_SelectedDino },
        { "SelectedLevelA", () => StaticVariables.mi_CurrentLevel = 21, () => StaticVariables.mi_CurrentLevel },
        { "UnlockedLevelsA", () => StaticVariables.mi_UnlockedLevels = 20, () => StaticVariables.mi_UnlockedLevels },
        { "strUnlockedSDinos", () => StaticVariables.strUnlockedDinos = "110000000000001", () => StaticVariables.strUnlockedDinos },
        { "HelpDone", () => StaticVariables._iHelpDone = 1, () => StaticVariables._iHelpDone },
        { "SC_Sound", () => StaticVariables._iSoundStatus = 0, () => StaticVariables._iSoundStatus },
        { "QualityVal", () => StaticVariables._iQualityVal = 2, () => StaticVariables._iQualityVal },
        { "BonusLevel1Done", () => StaticVariables._iBonusLevel1Done = 1, () => StaticVariables._iBonusLevel1Done },
        { "BonusLevel2Done", () => StaticVariables._iBonusLevel2Done = 1, () => StaticVariables._iBonusLevel2Done },
    };

    [Theory]
    [MemberData(nameof(Properties))]
    public void Each_property_is_stored_under_its_key_and_survives_a_restart(string key, Action write, Func<object> read)
    {
        var entry = Assert.Single(StaticVariables.AllKeys, k => k.Key == key);
        var before = read();
        // The property and the key table each know a default for the key, and before any write the
        // two must agree.
        Assert.Equal(entry.Read(), before);

        write();
        var written = read();
        // Makes sure the sample differs from the default; otherwise the check after the restart
        // would pass even if nothing had been saved.
        Assert.NotEqual(before, written);
        // The write must touch this one key only, so a property that also saved a neighbour would
        // fail here.
        Assert.Equal(new[] { key }, Prefs.AllKeys());
        Assert.Equal(entry.Type == PersistentKeyType.Int ? PrefKind.Int : PrefKind.String, Prefs.KindOf(key));

        Prefs.Close();
        Prefs.Open(_dir.Path);
        Assert.Equal(written, read());
        // Reads through the table as well as the property, so a mismatch in key name or type
        // between the two shows up.
        Assert.Equal(written, entry.Read());
    }

    [Fact]
    public void The_key_table_lists_every_game_key_once()
    {
        var keys = StaticVariables.AllKeys.Select(k => k.Key).ToList();
        // Adding or removing a persistent key means changing this number too.
        Assert.Equal(25, keys.Count);
        Assert.Equal(keys.Count, keys.Distinct().Count());
        Assert.Equal("TotalCoinsA", StaticVariables._sTotalCoins);
        Assert.Equal("SelectedSharkA", StaticVariables._sSelectedDino);
        Assert.Equal("SelectedLevelA", StaticVariables._sSelectedLevel);
        Assert.Equal("UnlockedLevelsA", StaticVariables._sUnlockedLevels);
        Assert.Equal("HelpDone", StaticVariables._SHelpDone);
        Assert.Equal("SC_Sound", StaticVariables.str_SoundStatus);
        // Here -1 is the default, so 0 remains distinguishable as a stored index.
        Assert.Equal(-1, StaticVariables.AllKeys.Single(k => k.Key == "LastShownMGIndex").IntDefault);
        // String keys other than the unlock string hold flags as text and must default to "false",
        // not to an empty string.
        Assert.All(StaticVariables.AllKeys.Where(k => k.Type == PersistentKeyType.String && k.Key != "strUnlockedSDinos"),
            k => Assert.Equal("false", k.StringDefault));
    }

    [Theory]
    [InlineData(null, 2, "110000000000000")]                  // fresh install
    [InlineData("101000000000000", 3, "101000000000000")]     // already unlocked: unchanged
    [InlineData("101000000000000", 1, "101000000000000")]
    [InlineData("100000000000000", 15, "100000000000001")]
    [InlineData("111111111111110", 15, "111111111111111")]
    public void Unlocking_a_bike_sets_only_its_character(string? stored, int bike, string expected)
    {
        // Null leaves the key unset, so unlocking starts from the default "100000000000000", in
        // which only bike 1 is open.
        if (stored != null) StaticVariables.strUnlockedDinos = stored;

        StaticVariables.UnlockBike(bike);

        // Bike n is the character at index n - 1, so bike 2 turns the default into "11" followed
        // by zeros and bike 15 sets the last character. Reading through Prefs with the fallback
        // "absent" proves that the key was really written.
        Assert.Equal(expected, Prefs.GetString("strUnlockedSDinos", "absent"));
        Assert.True(StaticVariables.IsBikeUnlocked(bike));
        Assert.Empty(_log.Of(LogLevel.Warning));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    [InlineData(-3)]
    [InlineData(int.MaxValue)]
    public void Unlocking_a_bike_out_of_range_changes_nothing_and_warns(int bike)
    {
        StaticVariables.UnlockBike(bike);

        // Not even the default may be saved: a rejected number leaves the key absent.
        Assert.False(Prefs.HasKey("strUnlockedSDinos"));
        Assert.False(StaticVariables.IsBikeUnlocked(bike));
        Assert.Contains(_log.Of(LogLevel.Warning), w => w.Contains(bike.ToString()));
    }

    [Theory]
    [InlineData("11", 4, "110100000000000")]                      // truncated: keeps bikes 1 and 2
    [InlineData("1x10000000000001111", 2, "111000000000000")]     // stray character and too long
    [InlineData("", 3, "001000000000000")]
    public void Unlocking_on_a_damaged_string_keeps_every_unlocked_bike(string stored, int bike, string expected)
    {
        StaticVariables.strUnlockedDinos = stored;

        // The string is brought to 15 characters before the bike is set. "11" is padded with zeros
        // and gains a 1 in fourth place. In the 19-character sample the x counts as locked and
        // everything after the fifteenth character is dropped, so its trailing ones unlock
        // nothing.
        StaticVariables.UnlockBike(bike);

        Assert.Equal(expected, StaticVariables.strUnlockedDinos);
        Assert.Contains(_log.Of(LogLevel.Warning), w => w.Contains("malformed"));
    }

    [Fact]
    public void IsBikeUnlocked_reads_the_stored_string()
    {
        StaticVariables.strUnlockedDinos = "100100000000001";
        // The range yields 0 to 16, one number beyond each end of the valid 1 to 15, and neither
        // may count as unlocked or throw.
        var unlocked = Enumerable.Range(0, 17).Where(StaticVariables.IsBikeUnlocked).ToArray();
        Assert.Equal(new[] { 1, 4, 15 }, unlocked);

        StaticVariables.strUnlockedDinos = "1";
        // Bike 2 lies past the end of this one-character string and must read as locked instead of
        // causing an index error.
        Assert.False(StaticVariables.IsBikeUnlocked(2));
    }

    [Fact]
    public void The_environment_tables_partition_levels_1_to_22()
    {
        var tables = new[]
        {
            StaticVariables._iDayLevels, StaticVariables._iSnowLevels, StaticVariables._iRainLevels,
            StaticVariables._iDesertLevels, StaticVariables._iHillsLevels,
        };
        for (int level = 1; level <= 22; level++)
        {
            // Exactly one table may contain the level: 0 would be a gap and 2 an overlap.
            Assert.Equal(1, tables.Count(t => t.Contains(level)));
            // The result is used as an index into the array above, so the order of the tables
            // there must match the numbers EnvironmentOf returns.
            int env = StaticVariables.EnvironmentOf(level);
            Assert.Contains(level, tables[env]);
            // Up to level 20 the environments repeat every five levels: level 7 gives (7 - 1) % 5
            // = 1, snow.
            if (level <= 20) Assert.Equal((level - 1) % 5, env); // day, snow, rain, desert, hills
        }
        // Levels 21 and 22 leave the cycle, which would have given 0 and 1, so they are checked by
        // value.
        Assert.Equal(3, StaticVariables.EnvironmentOf(21));
        Assert.Equal(2, StaticVariables.EnvironmentOf(22));
        // With each of the 22 levels found in one table, a total length of 22 rules out repeated
        // entries and numbers outside the range.
        Assert.Equal(22, tables.Sum(t => t.Length));
        Assert.Equal(-1, StaticVariables.EnvironmentOf(0));
        Assert.Equal(-1, StaticVariables.EnvironmentOf(23));
    }

    [Fact]
    public void A_new_process_starts_the_process_fields_again_and_keeps_the_progress()
    {
        StaticVariables._sSceneToLoad = "InGame_Final";
        StaticVariables.mb_ShowLevelsel = true;
        StaticVariables._isMenuPage = true;
        StaticVariables.mi_TotalLevels = 3;
        // Changes an element inside the array, not the reference, so the reset has to restore the
        // contents of the table as well.
        StaticVariables._iDayLevels[0] = 99;
        StaticVariables.mi_TotalCoins = 77;

        // Resetting the fields and reopening the store together stand for a restart: process
        // fields go back to their start values while saved coins are read from the file again.
        StaticVariables.ResetProcessFields();
        Prefs.Close();
        Prefs.Open(_dir.Path);

        Assert.Equal("0_Menu", StaticVariables._sSceneToLoad);
        Assert.False(StaticVariables.mb_ShowLevelsel);
        Assert.False(StaticVariables._isMenuPage);
        Assert.Equal(20, StaticVariables.mi_TotalLevels);
        Assert.Equal(new[] { 1, 6, 11, 16 }, StaticVariables._iDayLevels);
        // Level 1 had been overwritten with 99, so this shows that the lookup works on the
        // restored table.
        Assert.Equal(0, StaticVariables.EnvironmentOf(1));
        Assert.Equal(77, StaticVariables.mi_TotalCoins);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(23, 1)]
    [InlineData(-5, 1)]
    [InlineData(22, 22)]
    [InlineData(1, 1)]
    [InlineData(14, 14)]
    public void SafeCurrentLevel_falls_back_to_1_without_writing(int stored, int expected)
    {
        StaticVariables.mi_CurrentLevel = stored;
        // Levels 1 to 22 pass through. Anything else becomes 1, not the nearest bound, so 23 gives
        // 1 and not 22.
        Assert.Equal(expected, StaticVariables.SafeCurrentLevel());
        Assert.Equal(stored, StaticVariables.mi_CurrentLevel);
        // A warning naming the number must appear exactly when the fallback was used; the row 1, 1
        // shows that a genuine 1 stays silent.
        Assert.Equal(stored != expected, _log.Of(LogLevel.Warning).Any(w => w.Contains(stored.ToString())));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(16, 1)]
    [InlineData(15, 15)]
    [InlineData(3, 3)]
    public void SafeSelectedBike_falls_back_to_1_without_writing(int stored, int expected)
    {
        StaticVariables.mi_SelectedDino = stored;
        // Bikes 1 to 15 are accepted, matching the 15 characters of the unlock string; 0 and 16
        // are the first values outside.
        Assert.Equal(expected, StaticVariables.SafeSelectedBike());
        Assert.Equal(stored, StaticVariables.mi_SelectedDino);
        Assert.Equal(stored != expected, _log.Of(LogLevel.Warning).Any());
    }

    [Theory]
    [InlineData("110000000000001", true)]
    [InlineData("11000000000000", false)]
    [InlineData("1100000000000001", false)]
    [InlineData("11000000000000x", false)]
    [InlineData("", false)]
    public void SafeUnlockString_accepts_only_15_zeros_and_ones_without_writing(string stored, bool valid)
    {
        StaticVariables.strUnlockedDinos = stored;
        // The samples are one character short, one too long, right in length with a stray letter,
        // and empty. Each is replaced as a whole by the default, whereas UnlockBike keeps the
        // readable part.
        Assert.Equal(valid ? stored : "100000000000000", StaticVariables.SafeUnlockString());
        Assert.Equal(stored, StaticVariables.strUnlockedDinos);
        Assert.Equal(!valid, _log.Of(LogLevel.Warning).Any());
    }

    [Fact]
    public void A_key_stored_with_the_wrong_type_reads_as_its_default()
    {
        Prefs.SetString("TotalCoinsA", "500");
        Prefs.SetInt("strUnlockedSDinos", 111);

        // The text "500" is not parsed into a number and the int 111 is not turned into text: a
        // mismatched type counts as no value.
        Assert.Equal(0, StaticVariables.mi_TotalCoins);
        Assert.Equal("100000000000000", StaticVariables.strUnlockedDinos);
    }
    [Theory]
    [InlineData(2147483600, 600, int.MaxValue)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(100, 250, 350)]
    [InlineData(100, -500, 0)]
    [InlineData(-40, 250, 250)]
    public void Coin_sums_stop_at_the_integer_limit_and_never_go_below_zero(int stored, int added, int expected)
    {
        StaticVariables.mi_TotalCoins = stored;
        // 2147483600 + 600 passes int.MaxValue by 553 and must stop there instead of wrapping to a
        // negative number. A stored -40 counts as 0 before the addition, so adding 250 gives 250
        // and not 210.
        StaticVariables.AddCoins(added);
        Assert.Equal(expected, StaticVariables.mi_TotalCoins);
    }

    [Theory]
    [InlineData(-3, 1)]
    [InlineData(0, 1)]
    [InlineData(57, 20)]
    public void Out_of_range_unlocked_levels_read_as_the_nearest_bound_with_one_warning(int stored, int safe)
    {
        StaticVariables.mi_UnlockedLevels = stored;
        // Unlike the current level, this value is clamped to the nearer end of 1 to 20: 57 becomes
        // 20 and -3 becomes 1. The second call must give the same answer without warning again.
        Assert.Equal(safe, StaticVariables.SafeUnlockedLevels());
        Assert.Equal(safe, StaticVariables.SafeUnlockedLevels());
        Assert.Single(_log.Of(LogLevel.Warning), w => w.Contains($"unlocked levels {stored}"));
        Assert.Equal(stored, StaticVariables.mi_UnlockedLevels); // reading never rewrites the store
    }

    [Fact]
    public void A_negative_balance_is_shown_and_spent_as_zero()
    {
        StaticVariables.mi_TotalCoins = -987;
        // The balance is raised to 0 for the caller, and the warning quotes the stored amount so
        // the bad value can be traced.
        Assert.Equal(0, StaticVariables.SafeTotalCoins());
        Assert.Single(_log.Of(LogLevel.Warning), w => w.Contains("-987"));
    }

    [Fact]
    public void A_sound_status_other_than_0_or_1_reads_as_on_with_one_warning()
    {
        StaticVariables._iSoundStatus = 7;
        // An unknown status falls back to 1, the same value a fresh install reads.
        Assert.Equal(1, StaticVariables.SafeSoundStatus());
        Assert.Single(_log.Of(LogLevel.Warning), w => w.Contains("sound status 7"));
    }
}
