using System.Xml;
using System.Xml.Linq;

namespace RampRider.Engine;

/// <summary>
/// Parses documents that come from outside: no DTD (so no entity expansion and no external
/// entities), no resolver, and no more characters than the document cap allows.
/// </summary>
public static class SafeXml
{
    /// <summary>The parsed document, or null with the parser's message in <paramref name="error"/>.</summary>
    public static XDocument? Parse(byte[] body, int maxCharacters, out string? error)
    {
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersInDocument = Math.Max(1, maxCharacters),
            MaxCharactersFromEntities = 1024,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
            CloseInput = true,
        };
        try
        {
            using var reader = XmlReader.Create(new MemoryStream(body, writable: false), settings);
            var doc = XDocument.Load(reader, LoadOptions.None);
            error = null;
            return doc;
        }
        catch (Exception e) when (e is XmlException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return null;
        }
    }
}
