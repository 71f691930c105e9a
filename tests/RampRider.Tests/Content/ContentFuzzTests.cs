/*
 * Damages shipped level and bikes JSON and checks how the loaders and the game take it. Each of
 * the two tests draws a mutation name, has Mutate turn the shipped text into the bytes of one
 * file, loads that file through Within, counts the outcome in a Tally and hands what reads to
 * Play. One seeded Random per test drives the choices, so the order of its draws decides which
 * mutant gets which number. LevelFile.FolderOverride and the BikeCatalog in use are static state:
 * Play changes them for a ride, and Dispose puts them back before the temporary folder goes.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using RampRider.Engine;
using RampRider.Game;
using RampRider.Tests.Session;
using RampRider.Tests.Tracks;
using Xunit;
using Xunit.Abstractions;

namespace RampRider.Tests.Content;

/// <summary>
/// Broken level files and bikes files made from the shipped ones with a fixed seed: numbers pushed
/// out of range, values of the wrong type, fields missing and extra, huge lists, deep nesting, other
/// text encodings and damaged bytes. Each is refused by name or, when it reads, played for a few
/// seconds with the autopilot; none may crash, hang or come back without a reason.
/// </summary>
[Trait("Category", "Slow")]
public sealed class ContentFuzzTests : IDisposable
{
    /// <summary>
    /// The level test uses this seed and the bikes test the next one. A draw added or removed in
    /// Mutate or its helpers changes the mutants that follow, so a number from an earlier failure
    /// then names a different file.
    /// </summary>
    const int Seed = 20270104;
    readonly string _dir = Directory.CreateTempSubdirectory("ramprider-fuzz-").FullName;
    readonly ITestOutputHelper _out;

    public ContentFuzzTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// xUnit builds a new instance for each test, so this runs after each of them. The override is
    /// cleared first because Play sets it and does not clear it, and it would otherwise point into
    /// the deleted folder.
    /// </summary>
    public void Dispose()
    {
        LevelFile.FolderOverride = null;
        BikeCatalog.ReloadDefault();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// These strings must match the case labels in Mutate. A name without a case falls through both
    /// switches and yields the document unchanged except for its formatting.
    /// </summary>
    static readonly string[] Mutations =
    {
        "number", "type", "missing field", "extra field", "huge array", "deep nesting",
        "utf-16", "utf-16 big-endian", "latin-1", "bad utf-8 bytes", "nul bytes", "cut short", "flipped bytes",
    };

    /// <summary>One mutant of <paramref name="json"/> by <paramref name="how"/>, as the bytes of a file.</summary>
    static byte[] Mutate(string json, string how, Random rng)
    {
        // Kinds that work on the raw text or bytes return from this switch. The others go on to
        // the parsed tree below.
        switch (how)
        {
            case "utf-16": return Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes(json)).ToArray();
            case "utf-16 big-endian": return Encoding.BigEndianUnicode.GetBytes(json);
            // Only text with exactly this spacing after the key is altered. The accented letters
            // become single bytes, which are not valid UTF-8 where they stand.
            case "latin-1": return Encoding.Latin1.GetBytes(json.Replace("\"name\": \"", "\"name\": \"Côte ü ", StringComparison.Ordinal));
            case "bad utf-8 bytes": return Splice(Encoding.UTF8.GetBytes(json), rng, new byte[] { 0xC3, 0x28, 0xFF, 0xFE, 0xED, 0xA0, 0x80 });
            case "nul bytes": return Splice(Encoding.UTF8.GetBytes(json), rng, new byte[] { 0, 0, 0 });
            // The length kept runs from 0 to one less than the whole, so the file may come out
            // empty but is never complete.
            case "cut short": { var b = Encoding.UTF8.GetBytes(json); return b[..rng.Next(b.Length)]; }
            case "flipped bytes":
            {
                var b = Encoding.UTF8.GetBytes(json);
                // One to seven single-bit flips. Positions may repeat, so two flips of the same
                // bit cancel out.
                for (int i = 0, n = rng.Next(1, 8); i < n; i++) b[rng.Next(b.Length)] ^= (byte)(1 << rng.Next(8));
                return b;
            }
            case "deep nesting":
            {
                // A value somewhere wrapped in thousands of lists.
                int depth = rng.Next(2) == 0 ? rng.Next(17, 64) : rng.Next(1000, 100_000);
                // The tree holds only a short marker string, and the brackets replace it, quotes
                // included, in the finished text. With depth 17 a value becomes 17 opening
                // brackets, a 1 and 17 closing ones, and no JsonNode has to nest that deep.
                var root = JsonNode.Parse(json)!;
                var (parent, key) = PickSlot(root, rng);
                string marker = "\"@@deep@@\"";
                Set(parent, key, JsonValue.Create("@@deep@@"));
                string text = root.ToJsonString();
                return Encoding.UTF8.GetBytes(text.Replace(marker, new string('[', depth) + "1" + new string(']', depth), StringComparison.Ordinal));
            }
        }

        var doc = JsonNode.Parse(json)!;
        // Only "type" uses this slot, but the draw is made for each kind that gets here and so is
        // part of the seeded sequence.
        var (p, k) = PickSlot(doc, rng);
        switch (how)
        {
            case "number":
            {
                // Built anew on each call, because a JsonNode can have only one parent.
                JsonNode[] odd =
                {
                    JsonValue.Create(0), JsonValue.Create(-1), JsonValue.Create(1e308), JsonValue.Create(-1e308), JsonValue.Create(2147483648L),
                    JsonValue.Create(-2147483649L), JsonValue.Create(1e-320), JsonValue.Create(123456789.125), JsonValue.Create(-0.0),
                };
                // Numbers JSON can say but no double can hold go in as text.
                if (rng.Next(4) == 0) return Encoding.UTF8.GetBytes(ReplaceNumber(doc, rng, rng.Next(2) == 0 ? "1e999" : "123456789012345678901234567890"));
                var numbers = Leaves(doc).Where(n => n.Node is JsonValue v && v.GetValueKind() == JsonValueKind.Number).ToList();
                if (numbers.Count > 0) { var pick = numbers[rng.Next(numbers.Count)]; Set(pick.Parent, pick.Key, odd[rng.Next(odd.Length)]); }
                break;
            }
            case "type":
            {
                // The new value can be of the type already there, such as 7 for another number, so
                // some of these mutants may still read. The null entry writes a JSON null.
                JsonNode?[] other = { JsonValue.Create("x"), JsonValue.Create(true), null, new JsonArray(), new JsonObject(), JsonValue.Create(7) };
                Set(p, k, other[rng.Next(other.Length)]);
                break;
            }
            case "missing field":
            {
                // Needs at least one object with a field in the document; with none, the index
                // below would throw.
                var objects = Nodes(doc).OfType<JsonObject>().Where(o => o.Count > 0).ToList();
                var o = objects[rng.Next(objects.Count)];
                o.Remove(o.ElementAt(rng.Next(o.Count)).Key);
                break;
            }
            case "extra field":
            {
                var objects = Nodes(doc).OfType<JsonObject>().ToList();
                objects[rng.Next(objects.Count)]["zz" + rng.Next(1000)] = rng.Next(2) == 0 ? JsonValue.Create(1) : new JsonObject { ["a"] = new JsonArray(1, 2) };
                break;
            }
            case "huge array":
            {
                var arrays = Nodes(doc).OfType<JsonArray>().Where(a => a.Count > 0).ToList();
                var a = arrays.Count > 0 ? arrays[rng.Next(arrays.Count)] : null;
                if (a != null)
                {
                    int copies = rng.Next(2) == 0 ? rng.Next(500, 3000) : 100_000;
                    // The first element is turned into text before Clear, since it is gone from
                    // the list afterwards. The whole list then becomes copies of that element:
                    // [4,5] with 500 copies holds 500 fours and no 5.
                    var first = a[0]?.ToJsonString() ?? "null";
                    a.Clear();
                    // Written as text: a hundred thousand nodes would only slow the test.
                    string marker = "\"@@huge@@\"";
                    a.Add("@@huge@@");
                    return Encoding.UTF8.GetBytes(doc.ToJsonString().Replace(marker, string.Join(",", Enumerable.Repeat(first, copies)), StringComparison.Ordinal));
                }
                break;
            }
        }
        return Encoding.UTF8.GetBytes(doc.ToJsonString(new JsonSerializerOptions { WriteIndented = rng.Next(2) == 0 }));
    }

    static byte[] Splice(byte[] b, Random rng, byte[] bad)
    {
        // The bytes are inserted, not written over others, and always before an existing byte: 10
        // bytes with 3 bad ones give 13.
        int at = rng.Next(b.Length);
        return b[..at].Concat(bad).Concat(b[at..]).ToArray();
    }

    static string ReplaceNumber(JsonNode doc, Random rng, string text)
    {
        var numbers = Leaves(doc).Where(n => n.Node is JsonValue v && v.GetValueKind() == JsonValueKind.Number).ToList();
        if (numbers.Count == 0) return doc.ToJsonString();
        var pick = numbers[rng.Next(numbers.Count)];
        Set(pick.Parent, pick.Key, JsonValue.Create("@@num@@"));
        return doc.ToJsonString().Replace("\"@@num@@\"", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Walks depth first from the root itself and skips nulls. It is lazy, so callers make a list
    /// before they change the tree.
    /// </summary>
    static IEnumerable<JsonNode> Nodes(JsonNode n)
    {
        yield return n;
        if (n is JsonObject o) foreach (var kv in o) { if (kv.Value != null) foreach (var c in Nodes(kv.Value)) yield return c; }
        if (n is JsonArray a) foreach (var v in a) { if (v != null) foreach (var c in Nodes(v)) yield return c; }
    }

    /// <summary>
    /// Despite the name this yields each slot, containers as well as plain values, and null values
    /// too. The root is left out because it has no parent to be replaced in. For {"a":[1,null]} it
    /// gives a, then a[0], then a[1]. Key is a string under an object and an int under an array,
    /// which Set relies on for its casts.
    /// </summary>
    static IEnumerable<(JsonNode Parent, object Key, JsonNode? Node)> Leaves(JsonNode n)
    {
        if (n is JsonObject o)
            foreach (var kv in o.ToList())
            {
                yield return (o, kv.Key, kv.Value);
                if (kv.Value != null) foreach (var c in Leaves(kv.Value)) yield return c;
            }
        if (n is JsonArray a)
            for (int i = 0; i < a.Count; i++)
            {
                yield return (a, i, a[i]);
                if (a[i] != null) foreach (var c in Leaves(a[i]!)) yield return c;
            }
    }

    static (JsonNode Parent, object Key) PickSlot(JsonNode doc, Random rng)
    {
        // Each slot is equally likely, whatever its depth. A document without slots, such as {},
        // would throw here.
        var all = Leaves(doc).ToList();
        var pick = all[rng.Next(all.Count)];
        return (pick.Parent, pick.Key);
    }

    static void Set(JsonNode parent, object key, JsonNode? value)
    {
        if (parent is JsonObject o) o[(string)key] = value;
        else ((JsonArray)parent)[(int)key] = value;
    }

    sealed class Tally
    {
        /// <summary>
        /// Index 0 counts the refused and index 1 the played.
        /// </summary>
        readonly Dictionary<string, int[]> _by = new();
        public void Add(string how, bool refused) { if (!_by.TryGetValue(how, out var c)) _by[how] = c = new int[2]; c[refused ? 0 : 1]++; }
        public string Table(string what) =>
            $"{what}: {_by.Values.Sum(c => c[0] + c[1])} mutants, {_by.Values.Sum(c => c[0])} refused by name, {_by.Values.Sum(c => c[1])} played\n" +
            string.Join("\n", _by.OrderBy(kv => kv.Key).Select(kv => $"  {kv.Key,-18} refused {kv.Value[0],4}  played {kv.Value[1],4}"));
    }

    /// <summary>Reads a mutant off the test's thread, so a hang fails the test instead of holding it.</summary>
    static T Within<T>(Func<T> read, string what)
    {
        // An exception in the read comes out of Wait and fails the test as well. A read that times
        // out is not stopped; its task keeps running.
        var work = Task.Run(read);
        Assert.True(work.Wait(TimeSpan.FromSeconds(20)), $"{what} did not come back");
        return work.Result;
    }

    [Fact]
    public void Broken_level_files_are_refused_by_name_or_played()
    {
        var rng = new Random(Seed);
        var tally = new Tally();
        int[] levels = { 1, 3, 7, 12, 21 };
        const int perLevel = 200;
        var watch = Stopwatch.StartNew();
        foreach (int level in levels)
        {
            string json = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "levels", LevelFile.FileName(level)));
            for (int i = 0; i < perLevel; i++)
            {
                string how = Mutations[rng.Next(Mutations.Length)];
                // Each mutant gets its own folder because the file must keep the level's usual
                // name, and Play passes the folder on as the override.
                string folder = Path.Combine(_dir, $"l{level}-{i}");
                Directory.CreateDirectory(folder);
                string path = Path.Combine(folder, LevelFile.FileName(level));
                File.WriteAllBytes(path, Mutate(json, how, rng));

                // The lambda returns the errors beside the level because an out value cannot leave
                // it otherwise. A null level means refused, and then each error must start with
                // the file name.
                var data = Within(() => LevelFile.Load(path, level, out var e) is { } d ? (d, e) : (null, e), $"level {level} mutant {i} ({how})");
                bool refused = data.d == null;
                if (refused)
                {
                    Assert.NotEmpty(data.e);
                    Assert.All(data.e, e => Assert.StartsWith(LevelFile.FileName(level), e));
                }
                tally.Add(how, refused);
                // A level that reads is ridden; a refused one is opened too now and then (the game falls back to level 1).
                if (!refused || i % 15 == 0) Play(level, folder, null, $"level {level} mutant {i} ({how})");
                Directory.Delete(folder, recursive: true);
            }
        }
        _out.WriteLine(tally.Table("level files") + $"\n  in {watch.Elapsed.TotalSeconds:0} s");
    }

    [Fact]
    public void Broken_bikes_files_are_refused_by_name_or_ridden()
    {
        var rng = new Random(Seed + 1);
        var tally = new Tally();
        string json = File.ReadAllText(BikeCatalog.DefaultPath);
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < 500; i++)
        {
            string how = Mutations[rng.Next(Mutations.Length)];
            string path = Path.Combine(_dir, $"bikes-{i}.json");
            File.WriteAllBytes(path, Mutate(json, how, rng));
            // Load hands back a catalog for a refused file too, so the refusal is read from
            // UsedDefaults. One error starting with the full path is enough here.
            var catalog = Within(() => BikeCatalog.Load(path), $"bikes mutant {i} ({how})");
            bool refused = catalog.UsedDefaults;
            if (refused) Assert.Contains(catalog.Errors, e => e.StartsWith(path, StringComparison.Ordinal));
            tally.Add(how, refused);
            // The level cycles through 1, 2 and 3, and the bike is 1 to 15. The bike is drawn only
            // for files that read, so a change in what the loader accepts also shifts the mutants
            // after it.
            if (!refused) Play(1 + i % 3, null, catalog, $"bikes mutant {i} ({how})", bike: 1 + rng.Next(15));
            File.Delete(path);
        }
        _out.WriteLine(tally.Table("bikes files") + $"\n  in {watch.Elapsed.TotalSeconds:0} s");
    }

    /// <summary>Opens the level as the game does and lets the autopilot ride it for a few seconds; any exception fails the test.</summary>
    static void Play(int level, string? levels, BikeCatalog? bikes, string what, int? bike = null)
    {
        var watch = Stopwatch.StartNew();
        try
        {
            // The rig is disposed inside the try, so an exception while it closes is reported with
            // the mutant's name too.
            using var rig = TrackRig.Start(level, () =>
            {
                if (levels != null) LevelFile.FolderOverride = levels;
                if (bikes != null) BikeCatalog.UseForTests(bikes);
            }, bike);
            Autopilot.Attach();
            rig.Run(3f);
        }
        catch (Exception e)
        {
            Assert.Fail($"{what}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
        finally
        {
            // Runs after a failed ride as well, so the next mutant does not start with this one's
            // bikes.
            BikeCatalog.ReloadDefault();
        }
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), $"{what}: took {watch.Elapsed.TotalSeconds:0} s to ride 3 s");
    }
}
