/*
 * Pairs a report read from storage with its arrival time.
 */
using PlaySurface.ConsoleServer.Reports;

namespace PlaySurface.ConsoleServer.Storage;

/// <summary>
/// ReadReportsAsync parses ReceivedUtc from zoneless text, then marks it UTC.
/// </summary>
public sealed record StoredReport(AnalyticsReport Report, DateTime ReceivedUtc);
