/*
 * Maps the two HTTP routes that installations call and answers them in plain text or JSON. An
 * upload passes the throttle, the type and size checks, the form reader, the key check and the
 * report parser in that order, so a refused request costs as little work as possible. Only then is
 * the report stored. A configuration request looks up the machine's record, or takes the default,
 * and returns it as JSON. Both handlers also note a contact for the machine, so the fleet data
 * shows when it last called in.
 */
using Microsoft.AspNetCore.Http.Features;
using PlaySurface.ConsoleServer.Fleet;
using PlaySurface.ConsoleServer.Reports;
using PlaySurface.ConsoleServer.Storage;

namespace PlaySurface.ConsoleServer;

/// <summary>What installations call: the hourly report upload and the machine configuration request.</summary>
public static class ApiEndpoints
{
    public static void Map(WebApplication app)
    {
        // The analytics module posts to the same address without the closing slash; routing takes both.
        app.MapPost("/api/analytics/", Upload);
        app.MapGet("/api/machine_config", MachineConfigRecord);
    }

    static async Task<IResult> Upload(HttpContext ctx, ServerSettings settings, ApiKeyCheck keys, IConsoleStore store,
        Throttles throttles, TimeProvider time, ILoggerFactory logs)
    {
        ILogger log = logs.CreateLogger("Upload");
        System.Net.IPAddress? remote = ctx.Connection.RemoteIpAddress;
        // Runs before the body is read, so an address that is locked out costs no parsing and gets
        // no key compared.
        if (throttles.Upload.RetryAfter(remote) is { } wait)
            return TooManyAttempts(ctx, wait);
        // HasFormContentType also accepts multipart forms, which the second test turns away. It is
        // false when the header is missing, so ContentType is not null after it. The prefix match
        // lets a suffix such as "; charset=utf-8" through.
        if (!ctx.Request.HasFormContentType
            || !ctx.Request.ContentType!.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
        {
            return Text(StatusCodes.Status415UnsupportedMediaType, "expected a URL-encoded form");
        }

        // A chunked request has no ContentLength, and comparing null gives false, so it passes
        // here. Kestrel's body limit, set from the same setting, then stops it during the read
        // below.
        if (ctx.Request.ContentLength > settings.MaxRequestBytes)
            return Text(StatusCodes.Status413PayloadTooLarge, "report too large");

        IFormCollection form;
        try
        {
            // The value limit follows the request limit because the framework's default could
            // refuse a report that the server is set to accept. The cast is preceded by Math.Min
            // so that a larger setting cannot overflow an int.
            var options = new FormOptions
            {
                ValueCountLimit = 16,
                KeyLengthLimit = 64,
                ValueLengthLimit = (int)Math.Min(settings.MaxRequestBytes, int.MaxValue),
            };
            form = await new FormFeature(ctx.Request, options).ReadFormAsync(ctx.RequestAborted);
        }
        catch (BadHttpRequestException e)
        {
            // Kestrel's body limits: too large (413) or arriving too slowly (408).
            return Text(e.StatusCode, e.StatusCode == StatusCodes.Status413PayloadTooLarge ? "report too large" : "bad request");
        }
        catch (InvalidDataException)
        {
            // The body is within its size limit (Kestrel answers 413 above): this is a form the
            // reader refuses, a NUL in it or more fields or longer names than an upload has.
            return Text(StatusCodes.Status400BadRequest, "malformed form");
        }

        // A missing or repeated api_key field is treated like an unknown key and counts as a
        // failed attempt.
        if (form["api_key"] is not { Count: 1 } keyValues || keys.Check(keyValues[0] ?? "") is not { } grant)
        {
            TimeSpan? locked = throttles.Upload.Failed(remote);
            log.LogWarning("Upload refused from {Remote}: unknown api key{Locked}", remote,
                locked is { } l ? $"; locked out for {l.TotalSeconds:0} s" : "");
            return Text(StatusCodes.Status401Unauthorized, "unknown api key");
        }
        // Called as soon as the key is known, so a missing or malformed report sent with a good
        // key is not counted as a failure.
        throttles.Upload.Succeeded(remote);
        if (form["inline_xml"] is not { Count: 1 } xmlValues || string.IsNullOrEmpty(xmlValues[0]))
            return Text(StatusCodes.Status400BadRequest, "inline_xml is missing");

        AnalyticsReport report;
        try
        {
            report = ReportParser.Parse(xmlValues[0]!, settings.MaxRequestBytes, time.GetUtcNow().UtcDateTime);
        }
        catch (MalformedReportException e)
        {
            log.LogInformation("Malformed report from {Remote}: {Reason}", ctx.Connection.RemoteIpAddress, e.Message);
            return Text(StatusCodes.Status400BadRequest, "malformed report: " + e.Message);
        }
        // The machine ID is inside the report, so a key bound to certain machines can be checked
        // only after parsing.
        if (!grant.Allows(report.MachineId))
        {
            log.LogWarning("Upload refused from {Remote}: the api key is not for this machine", ctx.Connection.RemoteIpAddress);
            return Text(StatusCodes.Status401Unauthorized, "api key not valid for this machine");
        }

        // False means the report was already held, which becomes the 409 below once the contact is
        // noted.
        bool stored = await store.AddReportAsync(report, DateTime.UtcNow, ctx.RequestAborted);
        // A report already held is still the machine calling in.
        await FleetContacts.NoteAsync(ctx, new Contact(report.MachineId, time.GetUtcNow().UtcDateTime, ContactKind.Upload,
            FleetContacts.Version(form["version"])), log);
        if (!stored)
            return Text(StatusCodes.Status409Conflict, "report already present");
        log.LogDebug("Stored report of hour {Hour} with {Count} records", report.Hour, report.Records.Count);
        return Text(StatusCodes.Status200OK, "report stored");
    }

    static async Task<IResult> MachineConfigRecord(HttpContext ctx, ServerSettings settings, IConsoleStore store,
        TimeProvider time, ILoggerFactory logs)
    {
        if (ctx.Request.Query["machineID"] is not { Count: 1 } ids || string.IsNullOrEmpty(ids[0]))
            return Text(StatusCodes.Status400BadRequest, "machineID is required");
        // The debug form of the request, for exercising the installation's time limit.
        if (string.Equals(ctx.Request.Query["goToSleep"], "true", StringComparison.OrdinalIgnoreCase))
            await Task.Delay(settings.SleepDelay, ctx.RequestAborted);

        // A machine the operator has not configured gets the same record it would fall back on.
        MachineConfig config = await store.GetMachineConfigAsync(ids[0]!, ctx.RequestAborted) ?? MachineConfig.Default;
        // Serialized once, so the contact notes exactly the text that the machine is sent.
        string json = (await FleetContacts.WithRequestsAsync(ctx, ids[0]!, config)).ToJson();
        await FleetContacts.NoteAsync(ctx, new Contact(ids[0]!, time.GetUtcNow().UtcDateTime, ContactKind.ConfigFetch,
            FleetContacts.Version(ctx.Request.Query["version"]), json), logs.CreateLogger("MachineConfig"));
        ctx.Response.Headers.CacheControl = "no-store";
        return Results.Text(json, "application/json; charset=utf-8");
    }

    /// <summary>429 with the wait in whole seconds, rounded up.</summary>
    internal static IResult TooManyAttempts(HttpContext ctx, TimeSpan wait)
    {
        // A wait of 61.2 s is sent as 62; the floor of 1 keeps a zero wait from inviting an
        // immediate retry.
        ctx.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Text(StatusCodes.Status429TooManyRequests, "too many wrong keys from this address; try again later");
    }

    static IResult Text(int status, string body) =>
        Results.Text(body + "\n", "text/plain; charset=utf-8", statusCode: status);
}
