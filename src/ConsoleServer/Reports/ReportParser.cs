using System.Globalization;
using System.Text;
using System.Xml;

namespace PlaySurface.ConsoleServer.Reports;

/// <summary>
/// Reads an uploaded report in one forward pass. Document type declarations are refused outright,
/// so entity expansion and external entities never happen, the document size is bounded, and an
/// element nested deeper than any report needs ends the reading at once.
/// </summary>
public static class ReportParser
{
    /// <summary>
    /// Deepest element depth accepted (the root is 0). A final report goes to 2 (report, data,
    /// value) and a temporary one to 3 (valueElements/value); the rest is headroom.
    /// </summary>
    public const int MaxDepth = 8;

    /// <summary>Earliest hour accepted; nothing was recorded before it.</summary>
    public static readonly DateTime EarliestHour = new(2000, 1, 1);

    /// <summary>
    /// How far past the server's own clock a report may lie. An installation's clock set wrong by
    /// days still reports hours that happened; a year and more ahead (9999) is no hour at all.
    /// </summary>
    public static readonly TimeSpan MaxAhead = TimeSpan.FromDays(366);

    /// <summary>A report covers one hour; a little more is tolerated, a span past this is not a report.</summary>
    public static readonly TimeSpan MaxSpan = TimeSpan.FromHours(2);

    public static AnalyticsReport Parse(string xml, long maxCharacters) => Parse(xml, maxCharacters, null);

    /// <summary>
    /// Parses and checks a report. With <paramref name="nowUtc"/> the report must also lie no
    /// later than that time plus <see cref="MaxAhead"/>.
    /// </summary>
    public static AnalyticsReport Parse(string xml, long maxCharacters, DateTime? nowUtc)
    {
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersInDocument = maxCharacters,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
            IgnoreWhitespace = true,
        };

        AnalyticsReport report;
        try
        {
            using var text = new StringReader(xml);
            using var reader = XmlReader.Create(text, settings);
            report = Read(reader);
        }
        catch (XmlException e) when (e.Message.Contains("DTD", StringComparison.OrdinalIgnoreCase))
        {
            throw new MalformedReportException("document type declarations are not accepted", e);
        }
        catch (XmlException e)
        {
            throw new MalformedReportException("not well-formed XML", e);
        }
        Check(report, nowUtc);
        return report;
    }

    static void Check(AnalyticsReport report, DateTime? nowUtc)
    {
        if (report.TimestampTo <= report.TimestampFrom)
            throw new MalformedReportException("timestamp_to is not after timestamp_from");
        if (report.TimestampTo - report.TimestampFrom > MaxSpan)
            throw new MalformedReportException("the report spans more than two hours");
        if (report.Hour < EarliestHour)
            throw new MalformedReportException("timestamp_from is before the year 2000");
        if (nowUtc is { } now && report.TimestampFrom > now + MaxAhead)
            throw new MalformedReportException("timestamp_from lies more than a year in the future");
    }

    /// <summary>An open <c>data</c> element: its place in the record list and what was read of it.</summary>
    sealed class OpenData(int depth, int index)
    {
        public readonly int Depth = depth;
        public readonly int Index = index;
        public string? Action, Attribute, Value;
    }

    /// <summary>A child of a data element whose text is being gathered.</summary>
    sealed class Capture(OpenData data, string name, int depth)
    {
        public readonly OpenData Data = data;
        public readonly string Name = name;
        public readonly int Depth = depth;
        public readonly StringBuilder Text = new();
    }

    static AnalyticsReport Read(XmlReader reader)
    {
        if (reader.MoveToContent() != XmlNodeType.Element)
            throw new MalformedReportException("not well-formed XML");
        if (reader.LocalName != "report" || reader.NamespaceURI.Length != 0)
            throw new MalformedReportException("the root element is not report");

        DateTime from = ReadTime(reader, "timestamp_from");
        DateTime to = ReadTime(reader, "timestamp_to");
        string machineId = RequiredAttribute(reader, "machine_id");
        string appId = RequiredAttribute(reader, "app_id");
        if (machineId.Length == 0 || appId.Length == 0)
            throw new MalformedReportException("machine_id and app_id must not be empty");

        // data elements are taken anywhere below the root, in document order, like the
        // installation's own reader; their action, attribute and value are their first children
        // of those names, each with all the text inside it.
        var records = new List<ReportRecord?>();
        var open = new Stack<OpenData>();
        var captures = new List<Capture>();
        bool rootEmpty = reader.IsEmptyElement;
        while (!rootEmpty && reader.Read())
        {
            switch (reader.NodeType)
            {
                case XmlNodeType.Element:
                    {
                        int depth = reader.Depth;
                        if (depth > MaxDepth)
                            throw new MalformedReportException("elements are nested too deep");
                        if (open.TryPeek(out OpenData? parent) && depth == parent.Depth + 1 && reader.NamespaceURI.Length == 0
                            && reader.LocalName is "action" or "attribute" or "value" && !Has(parent, reader.LocalName))
                        {
                            var capture = new Capture(parent, reader.LocalName, depth);
                            if (reader.IsEmptyElement)
                                Finish(capture);
                            else
                                captures.Add(capture);
                        }
                        if (reader.LocalName == "data" && reader.NamespaceURI.Length == 0)
                        {
                            var data = new OpenData(depth, records.Count);
                            records.Add(null);
                            if (reader.IsEmptyElement)
                                records[data.Index] = Complete(data);
                            else
                                open.Push(data);
                        }
                        break;
                    }
                case XmlNodeType.Text or XmlNodeType.CDATA or XmlNodeType.SignificantWhitespace:
                    foreach (Capture c in captures)
                        c.Text.Append(reader.Value);
                    break;
                case XmlNodeType.EndElement:
                    {
                        int depth = reader.Depth;
                        if (captures.Count > 0 && captures[^1].Depth == depth)
                        {
                            Finish(captures[^1]);
                            captures.RemoveAt(captures.Count - 1);
                        }
                        if (open.TryPeek(out OpenData? data) && data.Depth == depth)
                        {
                            open.Pop();
                            records[data.Index] = Complete(data);
                        }
                        break;
                    }
            }
        }

        return new AnalyticsReport(machineId, appId, from, to, records.Select(r => r!).ToArray());
    }

    static bool Has(OpenData data, string name) => name switch
    {
        "action" => data.Action is not null,
        "attribute" => data.Attribute is not null,
        _ => data.Value is not null,
    };

    static void Finish(Capture c)
    {
        string text = c.Text.ToString();
        switch (c.Name)
        {
            case "action": c.Data.Action = text; break;
            case "attribute": c.Data.Attribute = text; break;
            default: c.Data.Value = text; break;
        }
    }

    static ReportRecord Complete(OpenData data)
    {
        string action = data.Action ?? throw new MalformedReportException("a data element has no action");
        string valueText = data.Value ?? throw new MalformedReportException("a data element has no value");
        if (!double.TryParse(valueText, NumberStyles.Float, CultureInfo.InvariantCulture, out double value)
            || !double.IsFinite(value))
        {
            throw new MalformedReportException("a value is not a finite number");
        }

        return new ReportRecord(action, data.Attribute ?? "n/a", value);
    }

    static string RequiredAttribute(XmlReader root, string name) =>
        root.GetAttribute(name) ?? throw new MalformedReportException($"the report has no {name}");

    static DateTime ReadTime(XmlReader root, string name)
    {
        string text = RequiredAttribute(root, name);
        if (!DateTime.TryParseExact(text, ReportTimes.Format, CultureInfo.InvariantCulture, DateTimeStyles.None, out DateTime time))
            throw new MalformedReportException($"{name} is not a time of the form yyyy-MM-dd HH:mm:ss");
        return time;
    }
}
