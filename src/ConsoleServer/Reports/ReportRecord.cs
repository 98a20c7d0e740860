namespace PlaySurface.ConsoleServer.Reports;

/// <summary>One <c>data</c> element of a report: interaction name, attribute text and value.</summary>
public sealed record ReportRecord(string Action, string Attribute, double Value);
