using Microsoft.AspNetCore.Http.Features;
using PlaySurface.ConsoleServer.Storage;

namespace PlaySurface.ConsoleServer.Fleet;

/// <summary>
/// Where an installation sends the picture of its menu that the operator asked for: a URL-encoded
/// form (what the installation's HTTP client posts) with "api_key", "machine_id", "request" (the
/// id from its configuration record's "screenshot_request") and "png" (the PNG file, base64).
/// A picture nobody asked for is refused, so none is ever kept without the operator's request.
/// </summary>
public static class ScreenshotEndpoint
{
    public const string Path = "/api/screenshot";
    /// <summary>Largest picture side accepted, in pixels.</summary>
    public const int MaxSide = 4096;

    public static void Map(WebApplication app) => app.MapPost(Path, Receive);

    static async Task<IResult> Receive(HttpContext ctx, ServerSettings settings, ApiKeyCheck keys, IFleetStore fleet,
        Throttles throttles, TimeProvider time, ILoggerFactory logs)
    {
        System.Net.IPAddress? remote = ctx.Connection.RemoteIpAddress;
        if (throttles.Upload.RetryAfter(remote) is { } wait)
            return ApiEndpoints.TooManyAttempts(ctx, wait);
        if (!ctx.Request.HasFormContentType
            || !ctx.Request.ContentType!.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
        {
            return Text(StatusCodes.Status415UnsupportedMediaType, "expected a URL-encoded form");
        }
        // A picture is larger than a report; this request alone may be (base64 and URL encoding included).
        long limit = settings.MaxScreenshotBytes * 2;
        if (ctx.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
            size.MaxRequestBodySize = limit;
        if (ctx.Request.ContentLength > limit)
            return Text(StatusCodes.Status413PayloadTooLarge, "picture too large");

        IFormCollection form;
        try
        {
            var options = new FormOptions { ValueCountLimit = 8, KeyLengthLimit = 32, ValueLengthLimit = (int)Math.Min(limit, int.MaxValue) };
            form = await new FormFeature(ctx.Request, options).ReadFormAsync(ctx.RequestAborted);
        }
        catch (BadHttpRequestException e)
        {
            return Text(e.StatusCode, e.StatusCode == StatusCodes.Status413PayloadTooLarge ? "picture too large" : "bad request");
        }
        catch (InvalidDataException)
        {
            return Text(StatusCodes.Status400BadRequest, "malformed form");
        }

        ILogger log = logs.CreateLogger("Screenshot");
        if (form["api_key"] is not { Count: 1 } keyValues || keys.Check(keyValues[0] ?? "") is not { } grant)
        {
            throttles.Upload.Failed(remote);
            log.LogWarning("Screenshot refused from {Remote}: unknown api key", remote);
            return Text(StatusCodes.Status401Unauthorized, "unknown api key");
        }
        throttles.Upload.Succeeded(remote);
        if (form["machine_id"] is not { Count: 1 } machines || machines[0] is not { Length: > 0 } machineId)
            return Text(StatusCodes.Status400BadRequest, "machine_id is missing");
        if (!grant.Allows(machineId))
            return Text(StatusCodes.Status401Unauthorized, "api key not valid for this machine");
        if (form["request"] is not { Count: 1 } requests || requests[0] is not { Length: > 0 } requestId)
            return Text(StatusCodes.Status400BadRequest, "request is missing");

        byte[] png;
        try
        {
            png = Convert.FromBase64String(form["png"].ToString());
        }
        catch (FormatException)
        {
            return Text(StatusCodes.Status400BadRequest, "png is not base64");
        }
        if (png.Length > settings.MaxScreenshotBytes)
            return Text(StatusCodes.Status413PayloadTooLarge, "picture too large");
        if (PngSize(png) is not { } dims)
            return Text(StatusCodes.Status400BadRequest, "png is not a PNG picture");
        if (dims.Width is < 1 or > MaxSide || dims.Height is < 1 or > MaxSide)
            return Text(StatusCodes.Status400BadRequest, $"png must be at most {MaxSide} pixels a side");

        var shot = new MachineScreenshot(png, time.GetUtcNow().UtcDateTime, dims.Width, dims.Height);
        if (!await fleet.StoreScreenshotAsync(machineId, requestId, shot, ctx.RequestAborted))
            return Text(StatusCodes.Status409Conflict, "no screenshot was asked for");
        await FleetContacts.NoteAsync(ctx, new Contact(machineId, shot.TakenUtc, ContactKind.Upload), log);
        return Text(StatusCodes.Status200OK, "screenshot stored");
    }

    /// <summary>Width and height from the PNG signature and its first chunk (IHDR), or null when it is no PNG.</summary>
    internal static (int Width, int Height)? PngSize(ReadOnlySpan<byte> png)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 33 || !png[..8].SequenceEqual(signature) || !png.Slice(12, 4).SequenceEqual("IHDR"u8))
            return null;
        int w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.Slice(16, 4));
        int h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.Slice(20, 4));
        return (w, h);
    }

    static IResult Text(int status, string body) =>
        Results.Text(body + "\n", "text/plain; charset=utf-8", statusCode: status);
}
