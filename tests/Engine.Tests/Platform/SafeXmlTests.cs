/*
 * Checks that each SafeXml way of reading, from text, file or stream and into either document
 * type, refuses a document type declaration and still reads ordinary XML. One set of unwelcome
 * documents is run through all five calls, so a reader that skipped the shared rules would stand
 * out. The second test covers normal reading, the size limit and the settings offered to callers
 * who build their own reader.
 */
using System.Xml;
using PlaySurface.Engine.Platform;

namespace PlaySurface.Engine.Tests.Platform;

public class SafeXmlTests
{
    private const string Report = "<report timestamp_from=\"2019-11-05 14:01:00\"><data><action>Puzzle started</action><value>3</value></data></report>";

    /// <summary>
    /// The caller passes the path of a file that exists, so a reader that did resolve the entity
    /// would succeed and fail the test, not stumble over a missing file.
    /// </summary>
    private static TheoryData<string> Hostile(string secretPath) => new()
    {
        // An external entity that would read a local file.
        "<?xml version=\"1.0\"?><!DOCTYPE r [<!ENTITY x SYSTEM \"file://" + secretPath + "\">]><r>&x;</r>",
        // An external DTD fetched from the network.
        "<!DOCTYPE r SYSTEM \"http://127.0.0.1:1/evil.dtd\"><r/>",
        // Entity expansion ("billion laughs").
        "<!DOCTYPE r [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;\"><!ENTITY c \"&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;\">]><r>&c;&c;&c;</r>",
        // A bare internal DTD.
        "<!DOCTYPE config [<!ELEMENT config ANY>]><config><app>92</app></config>",
    };

    [Fact]
    public void Documents_with_a_dtd_or_entities_are_refused_by_every_reader()
    {
        using var dir = new TempFolder();
        var secret = dir["secret.txt"];
        File.WriteAllText(secret, "Rmq-secret");
        foreach (var text in Hostile(secret))
        {
            var path = dir["doc.xml"];
            File.WriteAllText(path, text);
            Assert.Throws<XmlException>(() => SafeXml.Parse(text));
            Assert.Throws<XmlException>(() => SafeXml.Load(path));
            Assert.Throws<XmlException>(() => SafeXml.ParseXmlDocument(text));
            Assert.Throws<XmlException>(() => SafeXml.LoadXmlDocument(path));
            // Opened inside the loop so that it is closed at the end of each pass, before the next
            // document is written to the same path.
            using var stream = File.OpenRead(path);
            Assert.Throws<XmlException>(() => SafeXml.Load(stream));
        }
    }

    [Fact]
    public void Ordinary_documents_read_and_oversized_ones_are_refused()
    {
        using var dir = new TempFolder();
        // An XML declaration alone is no reason to refuse a document; only the DOCTYPE in the
        // other test is.
        File.WriteAllText(dir["config.xml"], "<?xml version=\"1.0\" encoding=\"utf-8\"?><config><app>92</app><machine>113</machine></config>");

        Assert.Equal("Puzzle started", SafeXml.Parse(Report).Root!.Element("data")!.Element("action")!.Value);
        Assert.Equal("113", SafeXml.Load(dir["config.xml"]).Root!.Element("machine")!.Value);
        Assert.Equal("92", SafeXml.LoadXmlDocument(dir["config.xml"]).GetElementsByTagName("app")[0]!.InnerText);
        Assert.Equal("3", SafeXml.ParseXmlDocument(Report).GetElementsByTagName("value")[0]!.InnerText);

        // Report is 114 characters long, so a limit of 50 is exceeded partway and parsing throws
        // instead of returning a shortened document.
        Assert.Throws<XmlException>(() => SafeXml.Parse(Report, maxCharacters: 50));
        var settings = SafeXml.CreateReaderSettings();
        Assert.Equal(DtdProcessing.Prohibit, settings.DtdProcessing);
        Assert.Equal(SafeXml.DefaultMaxCharacters, settings.MaxCharactersInDocument);
    }
}
