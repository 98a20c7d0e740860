using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.DataProtection;
using PlaySurface.ConsoleServer.Storage;

namespace PlaySurface.ConsoleServer.Shared;

/// <summary>
/// Dashboard sessions in the database, so a login on one instance holds on every other and logging
/// out on any ends it everywhere. The cookie carries a random id; the table holds only the id's hash
/// and the session sealed with the shared keys.
/// </summary>
public sealed class DbTicketStore(ISharedStateStore store, IDataProtectionProvider protection, TimeProvider time) : ITicketStore
{
    static readonly TimeSpan Fallback = TimeSpan.FromHours(12);
    readonly IDataProtector _protector = protection.CreateProtector("PlaySurface.ConsoleServer.Sessions");

    public async Task<string> StoreAsync(AuthenticationTicket ticket)
    {
        string key = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
        await RenewAsync(key, ticket);
        return key;
    }

    public Task RenewAsync(string key, AuthenticationTicket ticket)
    {
        byte[] sealedTicket = _protector.Protect(TicketSerializer.Default.Serialize(ticket));
        DateTime expires = (ticket.Properties.ExpiresUtc ?? time.GetUtcNow() + Fallback).UtcDateTime;
        return store.PutSessionAsync(Hash(key), Convert.ToBase64String(sealedTicket), expires);
    }

    public async Task<AuthenticationTicket?> RetrieveAsync(string key)
    {
        if (await store.GetSessionAsync(Hash(key), time.GetUtcNow().UtcDateTime) is not { } text)
            return null;
        try
        {
            return TicketSerializer.Default.Deserialize(_protector.Unprotect(Convert.FromBase64String(text)));
        }
        catch (CryptographicException)
        {
            // Sealed with keys that are gone (the operator key was changed): the session has ended.
            return null;
        }
    }

    public Task RemoveAsync(string key) => store.RemoveSessionAsync(Hash(key));

    static string Hash(string key) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(key)));
}
