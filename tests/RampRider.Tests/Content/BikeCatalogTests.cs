/*
 * Checks what BikeCatalog makes of a JSON file that is good, damaged or absent, and how it hands
 * out single bikes and tuning values. Each test starts from a fresh world with a log capture open,
 * loads a path, then compares the returned catalogue with the messages that were logged. Apart
 * from the unparsable text, a damaged file is the shipped one with one thing changed by Broken and
 * saved by Write. Those cases therefore need the shipped file beside the binaries and valid in
 * every other respect.
 */
using System.Text.Json.Nodes;
using RampRider.Engine;
using RampRider.Game;
using RampRider.Tests.Storage;
using Xunit;

namespace RampRider.Tests.Content;

public sealed class BikeCatalogTests : IDisposable
{
    readonly LogCapture _log;
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees the files or log
    /// messages of another.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("ramprider-bikes-").FullName;

    public BikeCatalogTests()
    {
        TestWorld.Fresh();
        _log = new LogCapture();
    }

    public void Dispose()
    {
        _log.Dispose();
        // Only an IOException is swallowed, such as a file still held open. That leaves the
        // directory behind but does not turn a passing test into a failing one.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_shipped_file_loads_fifteen_bikes_with_bike_one_free()
    {
        Assert.True(File.Exists(BikeCatalog.DefaultPath), "content/bikes.json is copied next to the binaries");
        var cat = BikeCatalog.Load(BikeCatalog.DefaultPath);

        // This has to be checked as well as the count, because the built-in table also holds
        // fifteen bikes and a silent fallback would pass on numbers alone.
        Assert.False(cat.UsedDefaults);
        Assert.Empty(cat.Errors);
        Assert.Empty(_log.Of(LogLevel.Error));
        Assert.Equal(15, cat.Bikes.Count);
        Assert.Equal(Enumerable.Range(1, 15), cat.Bikes.Select(b => b.Number));
        Assert.Equal(0, cat.Bike(1).Price);
        Assert.InRange(cat.Bike(15).Price, 20_000, 30_000);
        // Names are compared without regard to case, so "Zippy" and "ZIPPY" would count as one
        // name and bring the total down to 14.
        Assert.Equal(15, cat.Names().Distinct(StringComparer.OrdinalIgnoreCase).Count());
        Assert.InRange(cat.Bike(1).TopSpeed, 100f, 120f);
        Assert.InRange(cat.Bike(15).TopSpeed, 200f, 220f);
    }

    [Fact]
    public void Dearer_bikes_never_handle_worse()
    {
        var bikes = BikeCatalog.Load(BikeCatalog.DefaultPath).Bikes;
        // Shop order is price order, so browsing forward only ever shows better bikes.
        for (int i = 1; i < bikes.Count; i++)
        {
            // Comparing neighbours is enough: if no bike is worse than the one before it, none is
            // worse than any earlier one. Price must rise strictly, while the handling figures may
            // tie.
            var a = bikes[i - 1]; var b = bikes[i];
            Assert.True(b.Price > a.Price, $"bike {b.Number} costs more than bike {a.Number}");
            Assert.True(b.TopSpeed >= a.TopSpeed, $"top speed of bike {b.Number}");
            Assert.True(b.Acceleration >= a.Acceleration, $"acceleration of bike {b.Number}");
            Assert.True(b.Grip >= a.Grip, $"grip of bike {b.Number}");
            Assert.True(b.Boost >= a.Boost, $"boost of bike {b.Number}");
        }
    }

    [Fact]
    public void The_built_in_table_passes_the_same_checks_as_a_file()
    {
        // The fallback must itself be a valid catalogue, or a broken file would leave a broken shop.
        var path = Write(ToJson(BikeCatalog.BuiltIn.Bikes));
        var cat = BikeCatalog.Load(path);
        Assert.False(cat.UsedDefaults, string.Join("\n", cat.Errors));
        // The table makes a full round trip through text. A value that ToJson leaves out or rounds
        // comes back different if the comparison of bikes covers it.
        Assert.Equal(BikeCatalog.BuiltIn.Bikes, cat.Bikes);
    }

    /// <summary>
    /// Each row pairs a fault known to Broken with the fragments its error message must hold.
    /// Messages count bikes from 1 and Broken indexes from 0, so "bike 4" here is bikes[3] there.
    /// </summary>
    public static TheoryData<string, string[]> BrokenFiles => new()
    {
        { "bad-colour", new[] { "bike 4", "look.primary", "#RRGGBB" } },
        { "missing-grip", new[] { "bike 7", "\"grip\"", "missing" } },
        { "fourteen-bikes", new[] { "expected 15 bikes, found 14" } },
        { "negative-price", new[] { "bike 3", "\"price\"", "-5" } },
        { "bike-one-not-free", new[] { "bike 1", "\"price\"", "must cost 0" } },
        { "unknown-style", new[] { "bike 9", "look.style", "unicycle" } },
        { "speed-as-text", new[] { "bike 2", "topSpeed", "\"fast\"" } },
        { "grip-too-high", new[] { "bike 12", "grip", "4.5" } },
        { "duplicate-name", new[] { "bike 6", "\"name\"", "already the name of bike 5" } },
        { "not-json", new[] { "not valid JSON" } },
        { "tuning-out-of-range", new[] { "tuning", "\"brakeDecel\"", "-3" } },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_is_refused_by_name_and_the_built_in_bikes_are_used(string fault, string[] expected)
    {
        var path = Write(Broken(fault));

        var cat = BikeCatalog.Load(path);

        Assert.True(cat.UsedDefaults);
        // One bad value rejects the whole file. The fourteen sound bikes are not kept and mixed
        // with a built-in one.
        Assert.Equal(BikeCatalog.BuiltIn.Bikes, cat.Bikes);
        var errors = _log.Of(LogLevel.Error);
        // The path and all the fragments must occur in the same message, so pieces scattered over
        // several errors do not count.
        Assert.Contains(errors, e => e.Contains(path) && expected.All(e.Contains));
        Assert.Contains(errors, e => e.Contains(path) && e.Contains("built-in"));
    }

    [Fact]
    public void A_missing_file_gives_the_built_in_bikes()
    {
        var path = Path.Combine(_dir, "nope.json");
        var cat = BikeCatalog.Load(path);
        Assert.True(cat.UsedDefaults);
        Assert.Equal(15, cat.Bikes.Count);
        Assert.Contains(_log.Of(LogLevel.Error), e => e.Contains(path) && e.Contains("not found"));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(16, 15)]
    [InlineData(int.MaxValue, 15)]
    public void A_bike_number_out_of_range_is_clamped_with_a_warning(int asked, int given)
    {
        // Numbers below 1 give the first bike and numbers above 15 the last, so -3 gives 1 and 16
        // gives 15. The warning quotes the number asked for, not the one given.
        Assert.Equal(given, BikeCatalog.BuiltIn.Bike(asked).Number);
        Assert.Contains(_log.Of(LogLevel.Warning), w => w.Contains($"bike {asked}"));
    }

    [Fact]
    public void The_tuning_object_overrides_shared_handling_numbers_by_name()
    {
        var doc = JsonNode.Parse(File.ReadAllText(BikeCatalog.DefaultPath))!;
        // The first two keys are real settings. The third is unknown and must only cause a
        // warning, not make the loader refuse the file.
        doc["tuning"] = new JsonObject { ["maxTurnRate"] = 1.5, ["brakeDecel"] = 10, ["wheelieFactor"] = 2 };
        var cat = BikeCatalog.Load(Write(doc.ToJsonString()));

        Assert.False(cat.UsedDefaults, string.Join("\n", cat.Errors));
        Assert.Equal(1.5f, cat.Tuning.MaxTurnRate);
        Assert.Equal(10f, cat.Tuning.BrakeDecel);
        // Starting from the defaults and changing just two values proves that the settings left
        // out of the object keep their default values.
        Assert.Equal(BikeTuning.Default with { MaxTurnRate = 1.5f, BrakeDecel = 10f }, cat.Tuning);
        Assert.Contains(_log.Of(LogLevel.Warning), w => w.Contains("wheelieFactor"));
        // Loading the shipped file afterwards must give the defaults again, so overrides stay with
        // the catalogue they were read into.
        Assert.Equal(BikeTuning.Default, BikeCatalog.Load(BikeCatalog.DefaultPath).Tuning);
    }

    // ---- helpers ----

    string Write(string text)
    {
        var path = Path.Combine(_dir, $"bikes-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Returns the text of a file with a single fault, so that the error a test finds can only come
    /// from that change.
    /// </summary>
    static string Broken(string fault)
    {
        // Text cut off in the middle cannot be produced by editing a parsed document, so it is
        // returned before any parsing.
        if (fault == "not-json") return "{ \"bikes\": [ { \"name\": \"Zippy\", ";
        var doc = JsonNode.Parse(File.ReadAllText(BikeCatalog.DefaultPath))!;
        var bikes = doc["bikes"]!.AsArray();
        switch (fault)
        {
            // The length and the leading # are right and only the last digit is not hexadecimal,
            // so checking the length alone would not catch it.
            case "bad-colour": bikes[3]!["look"]!["primary"] = "#12345G"; break;
            case "missing-grip": bikes[6]!.AsObject().Remove("grip"); break;
            // The last bike is removed, which leaves bikes 1 to 14 with their own numbers and
            // makes the count the only fault.
            case "fourteen-bikes": bikes.RemoveAt(14); break;
            case "negative-price": bikes[2]!["price"] = -5; break;
            case "bike-one-not-free": bikes[0]!["price"] = 100; break;
            case "unknown-style": bikes[8]!["look"]!["style"] = "unicycle"; break;
            case "speed-as-text": bikes[1]!["topSpeed"] = "fast"; break;
            case "grip-too-high": bikes[11]!["grip"] = 4.5; break;
            // The name is copied out as a plain string because a JsonNode that already has a
            // parent cannot be attached in a second place.
            case "duplicate-name": bikes[5]!["name"] = bikes[4]!["name"]!.GetValue<string>(); break;
            case "tuning-out-of-range": doc["tuning"] = new JsonObject { ["brakeDecel"] = -3 }; break;
            // A misspelt fault in the table stops here instead of testing an undamaged file.
            default: throw new ArgumentException(fault);
        }
        return doc.ToJsonString();
    }

    /// <summary>
    /// Turns channels from 0 to 1 into two hex digits each: 0.5 gives 127.5, which rounds to 128
    /// and is written 80. A channel of 2 would give 1FE, three digits, and spoil the format.
    /// </summary>
    static string Hex(Color c) => $"#{(int)MathF.Round(c.r * 255):X2}{(int)MathF.Round(c.g * 255):X2}{(int)MathF.Round(c.b * 255):X2}";

    /// <summary>
    /// Writes neither bike numbers nor a tuning object, so the loader has to supply both for
    /// itself.
    /// </summary>
    static string ToJson(IEnumerable<BikeInfo> bikes)
    {
        var list = new JsonArray();
        foreach (var b in bikes)
            list.Add(new JsonObject
            {
                ["name"] = b.Name, ["price"] = b.Price, ["topSpeed"] = b.TopSpeed, ["acceleration"] = b.Acceleration,
                ["grip"] = b.Grip, ["boost"] = b.Boost,
                ["look"] = new JsonObject
                {
                    ["style"] = b.Look.Style, ["primary"] = Hex(b.Look.Primary), ["secondary"] = Hex(b.Look.Secondary), ["accent"] = Hex(b.Look.Accent),
                },
            });
        return new JsonObject { ["bikes"] = list }.ToJsonString();
    }
}
