using System.Globalization;
using System.Xml;
using System.Xml.Linq;

namespace PlaySurface.ConsoleServer.Reports;

/// <summary>Thrown for a report that cannot be stored; the message is short, fixed text safe to send back.</summary>
public sealed class MalformedReportException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Reads an uploaded report. Document type declarations are refused outright, so entity
/// expansion and external entities never happen, and the document size is bounded.
/// </summary>
public static class ReportParser
{
    public static AnalyticsReport Parse(string xml, long maxCharacters)
    {
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersInDocument = maxCharacters,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
        };

        XDocument doc;
        try
        {
            using var text = new StringReader(xml);
            using var reader = XmlReader.Create(text, settings);
            doc = XDocument.Load(reader);
        }
        catch (XmlException e) when (e.Message.Contains("DTD", StringComparison.OrdinalIgnoreCase))
        {
            throw new MalformedReportException("document type declarations are not accepted", e);
        }
        catch (XmlException e)
        {
            throw new MalformedReportException("not well-formed XML", e);
        }

        XElement root = doc.Root!;
        if (root.Name.LocalName != "report" || root.Name.Namespace != XNamespace.None)
            throw new MalformedReportException("the root element is not report");

        DateTime from = ReadTime(root, "timestamp_from");
        DateTime to = ReadTime(root, "timestamp_to");
        string machineId = RequiredAttribute(root, "machine_id");
        string appId = RequiredAttribute(root, "app_id");
        if (machineId.Length == 0 || appId.Length == 0)
            throw new MalformedReportException("machine_id and app_id must not be empty");

        // data elements are looked up by name anywhere below the root, like the installation's own reader.
        var records = new List<ReportRecord>();
        foreach (XElement data in root.Descendants("data"))
        {
            string action = data.Element("action")?.Value
                ?? throw new MalformedReportException("a data element has no action");
            string attribute = data.Element("attribute")?.Value ?? "n/a";
            string valueText = data.Element("value")?.Value
                ?? throw new MalformedReportException("a data element has no value");
            if (!double.TryParse(valueText, NumberStyles.Float, CultureInfo.InvariantCulture, out double value)
                || !double.IsFinite(value))
                throw new MalformedReportException("a value is not a finite number");
            records.Add(new ReportRecord(action, attribute, value));
        }

        return new AnalyticsReport(machineId, appId, from, to, records);
    }

    static string RequiredAttribute(XElement root, string name) =>
        root.Attribute(name)?.Value ?? throw new MalformedReportException($"the report has no {name}");

    static DateTime ReadTime(XElement root, string name)
    {
        string text = RequiredAttribute(root, name);
        if (!DateTime.TryParseExact(text, ReportTimes.Format, CultureInfo.InvariantCulture, DateTimeStyles.None, out DateTime time))
            throw new MalformedReportException($"{name} is not a time of the form yyyy-MM-dd HH:mm:ss");
        return time;
    }
}
