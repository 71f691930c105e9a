/*
 * Exercises the loading of JSON settings: a built-in file first, then an optional user file laid
 * over it key by key, with typed getters and GraphicsMemory reading the merged result. Each test
 * writes its files into a temporary folder, loads them into the static Settings, then reads values
 * back or inspects the messages held by a LogCapture. Settings is shared by the whole process, so
 * Dispose clears it after each test and removes the folder with it.
 */
using RampRider.Desktop.Host;
using RampRider.Engine;
using RampRider.Tests.Storage;
using Xunit;

namespace RampRider.Tests.Desktop;

public class SettingsTests : IDisposable
{
    /// <summary>
    /// Distinctive enough that finding it in a log line proves a setting's value was written out,
    /// not that the words matched by chance.
    /// </summary>
    const string Secret = "s3cr3t-ad-key-0042";
    readonly string _dir = Directory.CreateTempSubdirectory("ramprider-settings-").FullName;

    string Write(string name, string json)
    {
        var p = Path.Combine(_dir, name);
        File.WriteAllText(p, json);
        return p;
    }

    public void Dispose()
    {
        Settings.Clear();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The raw string starts with two dollar signs, so single braces are plain JSON and only double
    /// braces insert a value. The entries are mixed on purpose: a nested object to flatten, a
    /// number inside a list of strings, and a number written as a string.
    /// </summary>
    string BuiltIn() => Write("builtin.json", $$"""
        {
          "graphicsMemoryMB": 2048,
          "ads.appKey": "{{Secret}}",
          "links": { "privacy": "https://example.com/privacy" },
          "promoted": ["com.a", "com.b", 3],
          "volume": 0.75,
          "vibrate": true,
          "count": "12"
        }
        """);

    [Fact]
    public void Typed_values_are_read_with_nested_keys_flattened()
    {
        // A null second path stands for having no user file.
        Settings.Load(BuiltIn(), null);
        Assert.Equal(2048, Settings.GetInt("graphicsMemoryMB", 1));
        Assert.Equal(Secret, Settings.GetString("ads.appKey"));
        Assert.Equal("https://example.com/privacy", Settings.GetString("links.privacy"));
        Assert.Equal(new[] { "com.a", "com.b", "3" }, Settings.GetStrings("promoted"));
        Assert.Equal(0.75f, Settings.GetFloat("volume"));
        Assert.True(Settings.GetBool("vibrate"));
        // The file holds "12" in quotes, so this passes only if GetInt also parses numeric
        // strings.
        Assert.Equal(12, Settings.GetInt("count"));
        Assert.Equal("fallback", Settings.GetString("missing", "fallback"));
        Assert.Empty(Settings.GetStrings("missing"));
    }

    [Fact]
    public void The_user_file_overrides_the_built_in_one_key_by_key()
    {
        var user = Write("user.json", """{ "graphicsMemoryMB": 512, "extra": "yes" }""");
        Settings.Load(BuiltIn(), user);
        Assert.Equal(512, Settings.GetInt("graphicsMemoryMB"));
        Assert.Equal(Secret, Settings.GetString("ads.appKey"));
        Assert.Equal("yes", Settings.GetString("extra"));
        Assert.Equal(512, GraphicsMemory.FromSettings());
    }

    [Theory]
    [InlineData("{ \"graphicsMemoryMB\": 512, ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("not json at all")]
    [InlineData("")]
    public void A_broken_user_file_is_reported_by_name_and_the_built_in_values_stay(string broken)
    {
        var user = Write("user.json", broken);
        using var log = new LogCapture();
        Settings.Load(BuiltIn(), user);
        // The message has to carry the full path, since either of the two files could be the
        // broken one.
        Assert.Contains(log.Of(LogLevel.Error), l => l.Contains(user));
        Assert.Equal(2048, Settings.GetInt("graphicsMemoryMB"));
        Assert.Equal(Secret, Settings.GetString("ads.appKey"));
    }

    [Fact]
    public void A_broken_built_in_file_leaves_the_getters_defaults()
    {
        var bad = Write("builtin.json", "{ \"graphicsMemoryMB\": ");
        using var log = new LogCapture();
        Settings.Load(bad, Path.Combine(_dir, "absent.json"));
        Assert.Contains(log.Of(LogLevel.Error), l => l.Contains(bad));
        Assert.Equal(GraphicsMemory.DefaultMB, GraphicsMemory.FromSettings());
        // The caller's own default of 7 comes back, which shows that nothing was kept from the
        // half-read file.
        Assert.Equal(7, Settings.GetInt("graphicsMemoryMB", 7));
    }

    [Fact]
    public void A_missing_user_file_is_normal()
    {
        using var log = new LogCapture();
        Settings.Load(BuiltIn(), Path.Combine(_dir, "absent.json"));
        Assert.Empty(log.Of(LogLevel.Error));
        Assert.Empty(log.Of(LogLevel.Warning));
    }

    [Fact]
    public void Values_never_reach_the_log_even_when_they_are_wrong()
    {
        // The inserted brace opens an object that is never closed, so the file fails to parse
        // after the secret has already been seen twice.
        var user = Write("user.json", $$"""{ "graphicsMemoryMB": "{{Secret}}", "ads.appKey": [ "{{Secret}}" ], "broken": {{"{"}} """);
        using var log = new LogCapture();
        Settings.Load(BuiltIn(), user);
        // This JSON is well formed but its types are wrong. Flattening files the array under
        // ads.appKey.x, so ads.appKey itself has no value of its own.
        Settings.LoadFromJson($$"""{ "graphicsMemoryMB": "{{Secret}}", "ads.appKey": { "x": [ "{{Secret}}" ] }, "flag": "{{Secret}}" }""");
        Assert.Equal(GraphicsMemory.DefaultMB, GraphicsMemory.FromSettings());
        Assert.False(Settings.GetBool("flag"));
        Assert.Equal("", Settings.GetString("ads.appKey"));
        var all = log.Of(LogLevel.Info).Concat(log.Of(LogLevel.Warning)).Concat(log.Of(LogLevel.Error)).ToList();
        // Without this check the next one would pass on an empty log and prove nothing.
        Assert.NotEmpty(all);
        Assert.DoesNotContain(all, l => l.Contains(Secret));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-5")]
    [InlineData("99999999")]
    [InlineData("\"lots\"")]
    public void A_graphics_memory_setting_out_of_range_falls_back_to_2048(string value)
    {
        // The value is pasted in unquoted, so 0 and -5 arrive as JSON numbers, while the "lots"
        // case brings its own quotes and arrives as a string.
        Settings.LoadFromJson($$"""{ "graphicsMemoryMB": {{value}} }""");
        Assert.Equal(2048, GraphicsMemory.FromSettings());
    }

    [Fact]
    public void The_shipped_settings_file_is_valid_and_names_the_graphics_memory()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "settings.json");
        Assert.True(File.Exists(shipped), "settings.json is copied next to the executable");
        using var log = new LogCapture();
        Settings.Load(shipped, null);
        Assert.Empty(log.Of(LogLevel.Error));
        // Has is asked directly because FromSettings would hide a missing key by returning its
        // default.
        Assert.True(Settings.Has(GraphicsMemory.SettingKey));
    }
}
