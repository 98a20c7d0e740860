using System.Xml;
using System.Xml.Linq;

namespace PlaySurface.Engine.Platform;

/// <summary>
/// XML reading for files and texts that come from outside (reports, configuration): document type
/// declarations are refused, nothing is resolved from disk or network, and documents are size-limited.
/// </summary>
public static class SafeXml
{
    /// <summary>Default largest document, in characters.</summary>
    public const long DefaultMaxCharacters = 16 * 1024 * 1024;

    /// <summary>Reader settings that refuse DTDs (so no entities, internal or external) and resolve nothing.</summary>
    public static XmlReaderSettings CreateReaderSettings(long maxCharacters = DefaultMaxCharacters) => new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        MaxCharactersInDocument = maxCharacters,
        MaxCharactersFromEntities = 1024,
        CloseInput = true,
    };

    /// <summary>Reads the XML file at <paramref name="path"/>.</summary>
    public static XDocument Load(string path, long maxCharacters = DefaultMaxCharacters)
    {
        using var reader = XmlReader.Create(File.OpenRead(path), CreateReaderSettings(maxCharacters));
        return XDocument.Load(reader);
    }

    /// <summary>Reads an XML document from a stream (left open only if the caller disposes it itself).</summary>
    public static XDocument Load(Stream stream, long maxCharacters = DefaultMaxCharacters)
    {
        var settings = CreateReaderSettings(maxCharacters);
        settings.CloseInput = false;
        using var reader = XmlReader.Create(stream, settings);
        return XDocument.Load(reader);
    }

    /// <summary>Parses XML <paramref name="text"/>.</summary>
    public static XDocument Parse(string text, long maxCharacters = DefaultMaxCharacters)
    {
        using var reader = XmlReader.Create(new StringReader(text), CreateReaderSettings(maxCharacters));
        return XDocument.Load(reader);
    }

    /// <summary>Reads the XML file at <paramref name="path"/> as an <see cref="XmlDocument"/>.</summary>
    public static XmlDocument LoadXmlDocument(string path, long maxCharacters = DefaultMaxCharacters)
    {
        using var reader = XmlReader.Create(File.OpenRead(path), CreateReaderSettings(maxCharacters));
        return ToXmlDocument(reader);
    }

    /// <summary>Parses XML <paramref name="text"/> as an <see cref="XmlDocument"/>.</summary>
    public static XmlDocument ParseXmlDocument(string text, long maxCharacters = DefaultMaxCharacters)
    {
        using var reader = XmlReader.Create(new StringReader(text), CreateReaderSettings(maxCharacters));
        return ToXmlDocument(reader);
    }

    private static XmlDocument ToXmlDocument(XmlReader reader)
    {
        var doc = new XmlDocument { XmlResolver = null };
        doc.Load(reader);
        return doc;
    }
}
