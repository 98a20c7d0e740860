/*
 * Holds the helpers that store and upload tests share: a theory row for PostgreSQL, a builder for
 * report XML, and a reader that turns a pending response into status and body.
 */
using System.Net;

namespace PlaySurface.ConsoleServer.Tests;

/// <summary>Supplies the PostgreSQL case of a store theory, skipped with its reason when no cluster is given.</summary>
public sealed class PostgresDataAttribute : Xunit.Sdk.DataAttribute
{
    /// <summary>
    /// The reason is set when the attribute is constructed, so without the variable the row is
    /// skipped before any database is created.
    /// </summary>
    public PostgresDataAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(PgDatabase.Variable)))
            Skip = $"{PgDatabase.Variable} is not set: start a cluster with scripts/start-postgres.sh and export its connection string.";
    }

    public override IEnumerable<object[]> GetData(System.Reflection.MethodInfo testMethod) => [[StoreKind.Postgres]];
}

public static class Reports
{
    /// <summary>A final report as an installation writes it: one line, records in order.</summary>
    public static string Final(string machine = "113", string app = "92", string from = "2019-11-05 14:01:00",
        string to = "2019-11-05 15:01:00", params (string Action, string Value)[] records)
    {
        // Only machine, app and action are escaped; timestamps and values go in as given, which
        // lets tests send bad ones.
        var sb = new System.Text.StringBuilder();
        sb.Append($"<report timestamp_from=\"{from}\" timestamp_to=\"{to}\" machine_id=\"{Esc(machine)}\" app_id=\"{Esc(app)}\">");
        foreach (var (action, value) in records)
            sb.Append($"<data><action>{Esc(action)}</action><attribute>n/a</attribute><value>{value}</value></data>");
        sb.Append("</report>");
        return sb.ToString();
    }

    static string Esc(string text) => System.Security.SecurityElement.Escape(text);
}

public static class HttpExtensions
{
    /// <summary>
    /// Takes the task itself so that calls chain without an inner await; the response is disposed
    /// here.
    /// </summary>
    public static async Task<(HttpStatusCode Status, string Body)> ReadAsync(this Task<HttpResponseMessage> request)
    {
        using HttpResponseMessage response = await request;
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }
}
