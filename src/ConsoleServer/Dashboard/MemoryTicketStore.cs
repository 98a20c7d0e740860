using System.Security.Cryptography;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.Extensions.Caching.Memory;

namespace PlaySurface.ConsoleServer.Dashboard;

/// <summary>
/// Keeps operator sessions on the server: the cookie carries only a random session id, so logging
/// out removes the session and a copy of the cookie taken before stops working at once.
/// Sessions live in memory, like the cookie keys, and end with a restart.
/// </summary>
public sealed class MemoryTicketStore : ITicketStore, IDisposable
{
    readonly MemoryCache _sessions = new(new MemoryCacheOptions());

    public Task<string> StoreAsync(AuthenticationTicket ticket)
    {
        string key = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
        Put(key, ticket);
        return Task.FromResult(key);
    }

    public Task RenewAsync(string key, AuthenticationTicket ticket)
    {
        Put(key, ticket);
        return Task.CompletedTask;
    }

    public Task<AuthenticationTicket?> RetrieveAsync(string key) =>
        Task.FromResult(_sessions.TryGetValue(key, out AuthenticationTicket? ticket) ? ticket : null);

    public Task RemoveAsync(string key)
    {
        _sessions.Remove(key);
        return Task.CompletedTask;
    }

    void Put(string key, AuthenticationTicket ticket)
    {
        var options = new MemoryCacheEntryOptions();
        if (ticket.Properties.ExpiresUtc is { } expires)
            options.AbsoluteExpiration = expires;
        _sessions.Set(key, ticket, options);
    }

    public void Dispose() => _sessions.Dispose();
}
