using Microsoft.Extensions.Primitives;
using PlaySurface.ConsoleServer.Storage;

namespace PlaySurface.ConsoleServer.Fleet;

/// <summary>What the installation API notes about each machine for the fleet pages.</summary>
static class FleetContacts
{
    /// <summary>
    /// Notes the contact without waiting for it to be written, so the machine's answer is not held up
    /// by it; a failure is logged and never fails the machine's own request.
    /// </summary>
    public static Task NoteAsync(HttpContext ctx, Contact contact, ILogger log)
    {
        try
        {
            Task written = ctx.RequestServices.GetRequiredService<IFleetStore>().RecordContactAsync(contact, CancellationToken.None);
            _ = written.ContinueWith(t => log.LogError(t.Exception, "Could not note the contact of machine {Machine}", contact.MachineId),
                CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        }
        catch (ObjectDisposedException)
        {
            // The server is stopping.
        }
        return Task.CompletedTask;
    }

    /// <summary>The version text a machine sent, when it is short and plain; anything else is ignored.</summary>
    public static string? Version(StringValues values)
    {
        if (values is not { Count: 1 } || values[0] is not { Length: > 0 and <= 40 } text)
            return null;
        return text.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '+' or '_') ? text : null;
    }

    /// <summary>The record with the machine's pending screenshot request added, if it has one.</summary>
    public static async Task<MachineConfig> WithRequestsAsync(HttpContext ctx, string machineId, MachineConfig config)
    {
        var fleet = ctx.RequestServices.GetRequiredService<IFleetStore>();
        MachineStatus? status = await fleet.GetStatusAsync(machineId, ctx.RequestAborted);
        return status?.ScreenshotRequest is { } request ? config with { ScreenshotRequest = request } : config;
    }
}
