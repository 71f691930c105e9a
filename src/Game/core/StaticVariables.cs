using RampRider.Engine;

namespace RampRider.Game;

public enum PersistentKeyType { Int, String }

/// <summary>One key the game keeps in the persistent store, with the default it is read with.</summary>
public sealed record PersistentKey(string Key, PersistentKeyType Type, int IntDefault, string StringDefault, string Meaning)
{
    public static PersistentKey Int(string key, int def, string meaning) => new(key, PersistentKeyType.Int, def, "", meaning);
    public static PersistentKey Str(string key, string def, string meaning) => new(key, PersistentKeyType.String, 0, def, meaning);

    public bool IsPresent => Prefs.HasKey(Key);

    /// <summary>The stored value read with this key's default (an int or a string).</summary>
    public object Read() => Type == PersistentKeyType.Int ? Prefs.GetInt(Key, IntDefault) : Prefs.GetString(Key, StringDefault);
}

/// <summary>
/// The player's progress (read fresh from the store on every access, written at once), the few
/// values that live for the process only, and which environment each level uses.
/// </summary>
public static class StaticVariables
{
    public const int BikeCount = 15;
    public const int LastLevel = LevelFacts.SecondBonus;
    public const string DefaultUnlockedDinos = "100000000000000";

    // Stored key names: this is the save format, do not rename.
    public static readonly string _sTotalCoins = "TotalCoinsA";
    public static readonly string _sSelectedDino = "SelectedSharkA";
    public static readonly string _sSelectedLevel = "SelectedLevelA";
    public static readonly string _sUnlockedLevels = "UnlockedLevelsA";
    public static readonly string _SHelpDone = "HelpDone";
    public static readonly string str_SoundStatus = "SC_Sound";

    // ---- process-wide, not persisted

    public static string _sSceneToLoad = SceneNames.Menu;
    public static bool mb_ShowLevelsel;
    public static int mi_TotalLevels = LevelFacts.NormalLevels;
    public static bool _isMenuPage;

    // The levels of each environment, from the one table of levels.
    public static int[] _iDayLevels = LevelFacts.LevelsIn(Environments.Day);
    public static int[] _iSnowLevels = LevelFacts.LevelsIn(Environments.Snow);
    public static int[] _iRainLevels = LevelFacts.LevelsIn(Environments.Rain);
    public static int[] _iDesertLevels = LevelFacts.LevelsIn(Environments.Desert);
    public static int[] _iHillsLevels = LevelFacts.LevelsIn(Environments.Hills);

    /// <summary>Puts the process-wide values back to how a new run starts (tests simulate a restart with it).</summary>
    public static void ResetProcessFields()
    {
        _sSceneToLoad = SceneNames.Menu;
        mb_ShowLevelsel = false;
        mi_TotalLevels = LevelFacts.NormalLevels;
        _isMenuPage = false;
        _iDayLevels = LevelFacts.LevelsIn(Environments.Day);
        _iSnowLevels = LevelFacts.LevelsIn(Environments.Snow);
        _iRainLevels = LevelFacts.LevelsIn(Environments.Rain);
        _iDesertLevels = LevelFacts.LevelsIn(Environments.Desert);
        _iHillsLevels = LevelFacts.LevelsIn(Environments.Hills);
    }

    // ---- persisted progress

    public static int mi_TotalCoins
    {
        get => Prefs.GetInt(_sTotalCoins, 0);
        set => Prefs.SetInt(_sTotalCoins, value);
    }

    public static int mi_SelectedDino
    {
        get => Prefs.GetInt(_sSelectedDino, 1);
        set => Prefs.SetInt(_sSelectedDino, value);
    }

    public static int mi_CurrentLevel
    {
        get => Prefs.GetInt(_sSelectedLevel, 1);
        set => Prefs.SetInt(_sSelectedLevel, value);
    }

    public static int mi_UnlockedLevels
    {
        get => Prefs.GetInt(_sUnlockedLevels, 1);
        set => Prefs.SetInt(_sUnlockedLevels, value);
    }

    public static string strUnlockedDinos
    {
        get => Prefs.GetString("strUnlockedSDinos", DefaultUnlockedDinos);
        set => Prefs.SetString("strUnlockedSDinos", value);
    }

    public static int _iHelpDone
    {
        get => Prefs.GetInt(_SHelpDone, 0);
        set => Prefs.SetInt(_SHelpDone, value);
    }

    public static int _iSoundStatus
    {
        get => Prefs.GetInt(str_SoundStatus, 1);
        set => Prefs.SetInt(str_SoundStatus, value);
    }

    public static int _iQualityVal
    {
        get => Prefs.GetInt("QualityVal", 0);
        set => Prefs.SetInt("QualityVal", value);
    }

    public static int _iBonusLevel1Done
    {
        get => Prefs.GetInt("BonusLevel1Done", 0);
        set => Prefs.SetInt("BonusLevel1Done", value);
    }

    public static int _iBonusLevel2Done
    {
        get => Prefs.GetInt("BonusLevel2Done", 0);
        set => Prefs.SetInt("BonusLevel2Done", value);
    }

    /// <summary>Every key the game itself reads or writes, with its type and read default.</summary>
    public static readonly IReadOnlyList<PersistentKey> AllKeys = new[]
    {
        PersistentKey.Int("TotalCoinsA", 0, "coin balance"),
        PersistentKey.Int("SelectedSharkA", 1, "selected bike"),
        PersistentKey.Int("SelectedLevelA", 1, "current level"),
        PersistentKey.Int("UnlockedLevelsA", 1, "highest unlocked normal level"),
        PersistentKey.Str("strUnlockedSDinos", DefaultUnlockedDinos, "bike unlock string"),
        PersistentKey.Int("HelpDone", 0, "level-1 help dismissed"),
        PersistentKey.Int("SC_Sound", 1, "sound on/off"),
        PersistentKey.Int("QualityVal", 0, "graphics quality"),
        PersistentKey.Int("BonusLevel1Done", 0, "bonus level 21 completed"),
        PersistentKey.Int("BonusLevel2Done", 0, "bonus level 22 completed"),
        PersistentKey.Int("SessionCount", 0, "number of app launches (read with 0 at start-up and by the daily reward, 1 later by the ad scheduler)"),
        PersistentKey.Str("IsRated", "false", "rating popup answered"),
        PersistentKey.Str("IsFBShared", "false", "share pressed"),
        PersistentKey.Str("IsGotWelcomeGift", "false", "welcome page dealt with"),
        PersistentKey.Str("IsGoogleAuthenticate", "false", "signed in to game services"),
        PersistentKey.Str("FacebookUsed", "false", "social link opened"),
        PersistentKey.Str("TwitterUsed", "false", "social link opened"),
        PersistentKey.Str("InstagramUsed", "false", "social link opened"),
        PersistentKey.Str("YoutubeUsed", "false", "social link opened"),
        PersistentKey.Int("ScocialBtnType", 0, "social button offered next (0..4, above 3 counts as 0)"),
        PersistentKey.Int("LastShownMGIndex", -1, "cross-promotion entry shown last"),
        PersistentKey.Int("Dailyrewardpopup", 0, "daily-reward popup layout shown next"),
        PersistentKey.Int("Watchvideoupgradepopup", 0, "watch-video upgrade offer layout shown next"),
        PersistentKey.Int("Notificationtimerindex", 0, "next local notification"),
        PersistentKey.Str("Stopnotification", "false", "whole notification list scheduled"),
    };

    // ---- bikes

    /// <summary>
    /// Marks a bike unlocked: reads the unlock string, sets the bike's character to '1' and stores it.
    /// Never clears a bike. A damaged string (wrong length or stray characters) is rebuilt keeping
    /// every '1' in the first 15 places, so no bought bike is lost.
    /// </summary>
    public static void UnlockBike(int bike)
    {
        if (bike < 1 || bike > BikeCount)
        {
            Log.Warning($"UnlockBike: bike {bike} is out of range 1..{BikeCount}; nothing unlocked");
            return;
        }
        string current = strUnlockedDinos;
        char[] chars;
        if (IsWellFormedUnlockString(current))
        {
            chars = current.ToCharArray();
        }
        else
        {
            Log.Warning($"UnlockBike: stored unlock string \"{current}\" is malformed; rebuilding it with the bikes it marks unlocked");
            chars = new char[BikeCount];
            for (int i = 0; i < BikeCount; i++)
                chars[i] = current != null && i < current.Length && current[i] == '1' ? '1' : '0';
        }
        chars[bike - 1] = '1';
        strUnlockedDinos = new string(chars);
    }

    /// <summary>Bike n is unlocked when character n − 1 of the unlock string is '1'.</summary>
    public static bool IsBikeUnlocked(int bike)
    {
        if (bike < 1 || bike > BikeCount) return false;
        string s = strUnlockedDinos;
        return s != null && bike - 1 < s.Length && s[bike - 1] == '1';
    }

    static bool IsWellFormedUnlockString(string? s)
    {
        if (s == null || s.Length != BikeCount) return false;
        foreach (char c in s)
            if (c != '0' && c != '1') return false;
        return true;
    }

    // ---- levels

    /// <summary>The environment (<see cref="Environments.Day"/> …) whose list holds the level; -1 for a level in none.</summary>
    public static int EnvironmentOf(int level)
    {
        if (Array.IndexOf(_iDayLevels, level) >= 0) return Environments.Day;
        if (Array.IndexOf(_iSnowLevels, level) >= 0) return Environments.Snow;
        if (Array.IndexOf(_iRainLevels, level) >= 0) return Environments.Rain;
        if (Array.IndexOf(_iDesertLevels, level) >= 0) return Environments.Desert;
        if (Array.IndexOf(_iHillsLevels, level) >= 0) return Environments.Hills;
        return -1;
    }

    // ---- validated reads for the level (they never write: the stored value stays until the game writes it)

    public static int SafeCurrentLevel()
    {
        int level = mi_CurrentLevel;
        if (level >= 1 && level <= LastLevel) return level;
        Log.Warning($"stored current level {level} is out of range 1..{LastLevel}; playing level 1");
        return 1;
    }

    public static int SafeSelectedBike()
    {
        int bike = mi_SelectedDino;
        if (bike >= 1 && bike <= BikeCount) return bike;
        Log.Warning($"stored selected bike {bike} is out of range 1..{BikeCount}; using bike 1");
        return 1;
    }

    /// <summary>The unlocked-level count, 1..20 (a value outside that is logged once and read as the nearest bound).</summary>
    public static int SafeUnlockedLevels()
    {
        int n = mi_UnlockedLevels;
        if (n >= 1 && n <= 20) return n;
        int safe = n < 1 ? 1 : 20;
        WarnOnce(_sUnlockedLevels, n, $"stored unlocked levels {n} is out of range 1..20; using {safe}");
        return safe;
    }

    /// <summary>Sound on (1) or off (0); any other stored value is logged once and read as on, the default.</summary>
    public static int SafeSoundStatus()
    {
        int v = _iSoundStatus;
        if (v is 0 or 1) return v;
        WarnOnce(str_SoundStatus, v, $"stored sound status {v} is neither 0 nor 1; sound is on");
        return 1;
    }

    /// <summary>The coin balance; a negative stored balance is logged once and read as 0.</summary>
    public static int SafeTotalCoins()
    {
        int coins = mi_TotalCoins;
        if (coins >= 0) return coins;
        WarnOnce(_sTotalCoins, coins, $"stored coin balance {coins} is negative; using 0");
        return 0;
    }

    /// <summary>
    /// Adds <paramref name="amount"/> coins to the balance (a negative amount spends). The sum stops at
    /// int.MaxValue and never goes below 0, so a big reward cannot wrap the balance round.
    /// </summary>
    public static void AddCoins(int amount)
    {
        long sum = (long)SafeTotalCoins() + amount;
        mi_TotalCoins = (int)Math.Clamp(sum, 0L, int.MaxValue);
    }

    static readonly HashSet<(string, int)> _warnedValues = new();

    // Read every frame by some pages: one line per bad value is enough.
    static void WarnOnce(string key, int value, string message)
    {
        lock (_warnedValues)
            if (!_warnedValues.Add((key, value))) return;
        Log.Warning(message);
    }

    public static string SafeUnlockString()
    {
        string s = strUnlockedDinos;
        if (IsWellFormedUnlockString(s)) return s;
        Log.Warning($"stored bike unlock string \"{s}\" is not {BikeCount} characters of 0 and 1; using \"{DefaultUnlockedDinos}\"");
        return DefaultUnlockedDinos;
    }
}
