using System.Globalization;
using System.Text;
using System.Text.Json;

namespace RampRider.Game;

public enum DraftValueKind { Number, Text, Bool, Null, List, Object }

/// <summary>One named field of a draft entry, in the order the file gives it.</summary>
public readonly record struct DraftField(string Name, DraftValue Value);

/// <summary>
/// A field's value as the level file holds it. Immutable. A number keeps the text it was read as,
/// so a file written back is the file that was read; a number set by an edit is written in its
/// shortest form that reads back to the same value.
/// </summary>
public sealed class DraftValue : IEquatable<DraftValue>
{
    public DraftValueKind Kind { get; }
    public double Number { get; }
    /// <summary>A number's text as written in the file.</summary>
    public string Raw { get; } = "";
    public string Text { get; } = "";
    public bool Bool { get; }
    public IReadOnlyList<DraftValue> Items { get; } = Array.Empty<DraftValue>();
    public IReadOnlyList<DraftField> Fields { get; } = Array.Empty<DraftField>();

    DraftValue(DraftValueKind kind) { Kind = kind; }
    DraftValue(double number, string raw) { Kind = DraftValueKind.Number; Number = number; Raw = raw; }
    DraftValue(string text) { Kind = DraftValueKind.Text; Text = text; }
    DraftValue(bool b) { Kind = DraftValueKind.Bool; Bool = b; }
    DraftValue(IReadOnlyList<DraftValue> items) { Kind = DraftValueKind.List; Items = items; }
    DraftValue(IReadOnlyList<DraftField> fields) { Kind = DraftValueKind.Object; Fields = fields; }

    public static readonly DraftValue Null = new(DraftValueKind.Null);
    public static readonly DraftValue True = new(true), False = new(false);

    /// <summary>A number, written shortest-round-trip (no exponent noise for the values a level holds).</summary>
    public static DraftValue Of(double v)
    {
        if (!double.IsFinite(v)) throw new ArgumentException($"a level file holds finite numbers only, got {v}");
        if (v == 0) v = 0;   // no "-0"
        return new DraftValue(v, v.ToString("R", CultureInfo.InvariantCulture));
    }

    /// <summary>A number rounded to <paramref name="step"/> (0.1 m, 1°, …) so a drag leaves no 12.000000001 behind.</summary>
    public static DraftValue Of(double v, double step) => Of(RoundTo(v, step));

    public static DraftValue Of(string s) => new(s ?? throw new ArgumentNullException(nameof(s)));
    public static DraftValue Of(bool b) => b ? True : False;
    public static DraftValue List(IEnumerable<DraftValue> items) => new(items.ToArray());
    public static DraftValue List(IEnumerable<string> items) => new(items.Select(Of).ToArray());
    public static DraftValue Object(IEnumerable<DraftField> fields) => new(fields.ToArray());

    public static double RoundTo(double v, double step)
    {
        if (!(step > 0)) return v;
        double r = Math.Round(v / step) * step;
        // Back to the step's own decimals: 0.1 * 121 is 12.100000000000001 in binary.
        int decimals = 0;
        for (double s = step; decimals < 10 && Math.Abs(s - Math.Round(s)) > 1e-9; s *= 10) decimals++;
        return Math.Round(r, decimals);
    }

    /// <summary>The value of a parsed JSON element.</summary>
    public static DraftValue FromElement(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Number => new DraftValue(e.TryGetDouble(out double d) ? d : double.NaN, e.GetRawText()),
        JsonValueKind.String => new DraftValue(e.GetString()!),
        JsonValueKind.True => True,
        JsonValueKind.False => False,
        JsonValueKind.Array => new DraftValue(e.EnumerateArray().Select(FromElement).ToArray()),
        JsonValueKind.Object => new DraftValue(e.EnumerateObject().Select(p => new DraftField(p.Name, FromElement(p.Value))).ToArray()),
        _ => Null,
    };

    public string ToJson()
    {
        var sb = new StringBuilder();
        Write(sb);
        return sb.ToString();
    }

    /// <summary>Written on one line: "a": 1, lists [1, 2], objects {"k": v}.</summary>
    public void Write(StringBuilder sb)
    {
        switch (Kind)
        {
            case DraftValueKind.Number: sb.Append(Raw); break;
            case DraftValueKind.Text: WriteString(sb, Text); break;
            case DraftValueKind.Bool: sb.Append(Bool ? "true" : "false"); break;
            case DraftValueKind.Null: sb.Append("null"); break;
            case DraftValueKind.List:
                sb.Append('[');
                for (int i = 0; i < Items.Count; i++) { if (i > 0) sb.Append(", "); Items[i].Write(sb); }
                sb.Append(']');
                break;
            case DraftValueKind.Object: WriteObject(sb, Fields); break;
        }
    }

    internal static void WriteObject(StringBuilder sb, IReadOnlyList<DraftField> fields)
    {
        sb.Append('{');
        for (int i = 0; i < fields.Count; i++)
        {
            if (i > 0) sb.Append(", ");
            WriteString(sb, fields[i].Name);
            sb.Append(": ");
            fields[i].Value.Write(sb);
        }
        sb.Append('}');
    }

    /// <summary>JSON text with only what must be escaped escaped ("Builder's Bay" stays as it is).</summary>
    internal static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { sb.Append(c).Append(s[++i]); break; }
                    // Controls and lone surrogates (which cannot go out as UTF-8) are escaped.
                    if (c < 0x20 || char.IsSurrogate(c)) sb.Append("\\u").Append(((int)c).ToString("x4"));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    public bool Equals(DraftValue? o)
    {
        if (o is null || o.Kind != Kind) return false;
        return Kind switch
        {
            DraftValueKind.Number => Raw == o.Raw,
            DraftValueKind.Text => Text == o.Text,
            DraftValueKind.Bool => Bool == o.Bool,
            DraftValueKind.Null => true,
            DraftValueKind.List => Items.SequenceEqual(o.Items),
            _ => Fields.SequenceEqual(o.Fields),
        };
    }

    public override bool Equals(object? obj) => Equals(obj as DraftValue);
    public override int GetHashCode() => ToJson().GetHashCode();
    public override string ToString() => ToJson();
}
