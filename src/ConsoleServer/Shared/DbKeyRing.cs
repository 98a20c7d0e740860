using System.Security.Cryptography;
using System.Text;
using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection.Repositories;
using Microsoft.AspNetCore.DataProtection.XmlEncryption;
using PlaySurface.ConsoleServer.Storage;

namespace PlaySurface.ConsoleServer.Shared;

/// <summary>The keys of cookies and form tokens, kept in the database for every instance to read.</summary>
sealed class DbXmlRepository(ISharedStateStore store) : IXmlRepository
{
    public IReadOnlyCollection<XElement> GetAllElements() =>
        store.GetKeyRingElements().Select(x => XElement.Parse(x)).ToArray();

    public void StoreElement(XElement element, string friendlyName) =>
        store.StoreKeyRingElement(friendlyName is { Length: > 0 } ? friendlyName : Guid.NewGuid().ToString("N"),
            element.ToString(SaveOptions.DisableFormatting));
}

/// <summary>
/// Seals each key before it reaches the database with AES-GCM under a key derived from the operator
/// key, so a copy of the database alone opens no session. Changing the operator key makes the old
/// keys unreadable, which ends every session, as a restart does with a single instance.
/// </summary>
sealed class KeyRingEncryptor(ServerSettings settings) : IXmlEncryptor
{
    public EncryptedXmlInfo Encrypt(XElement plaintextElement)
    {
        byte[] plain = Encoding.UTF8.GetBytes(plaintextElement.ToString(SaveOptions.DisableFormatting));
        byte[] nonce = RandomNumberGenerator.GetBytes(AesGcm.NonceByteSizes.MaxSize);
        var cipher = new byte[plain.Length];
        var tag = new byte[AesGcm.TagByteSizes.MaxSize];
        using (var aes = new AesGcm(KeyRingSecret.For(settings), tag.Length))
            aes.Encrypt(nonce, plain, cipher, tag);
        var element = new XElement("sealedKey",
            new XAttribute("nonce", Convert.ToBase64String(nonce)),
            new XAttribute("tag", Convert.ToBase64String(tag)),
            Convert.ToBase64String(cipher));
        return new EncryptedXmlInfo(element, typeof(KeyRingDecryptor));
    }
}

/// <summary>Opens what <see cref="KeyRingEncryptor"/> sealed; made by the framework with the services.</summary>
sealed class KeyRingDecryptor(IServiceProvider services) : IXmlDecryptor
{
    public XElement Decrypt(XElement encryptedElement)
    {
        var settings = (ServerSettings)services.GetService(typeof(ServerSettings))!;
        byte[] nonce = Convert.FromBase64String((string)encryptedElement.Attribute("nonce")!);
        byte[] tag = Convert.FromBase64String((string)encryptedElement.Attribute("tag")!);
        byte[] cipher = Convert.FromBase64String(encryptedElement.Value);
        var plain = new byte[cipher.Length];
        using (var aes = new AesGcm(KeyRingSecret.For(settings), tag.Length))
            aes.Decrypt(nonce, cipher, tag, plain);
        return XElement.Parse(Encoding.UTF8.GetString(plain));
    }
}

static class KeyRingSecret
{
    static readonly Lock Gate = new();
    static (string Operator, byte[] Key)? _cached;

    /// <summary>A slow derivation, as the operator key is a password; done once per key.</summary>
    public static byte[] For(ServerSettings settings)
    {
        string operatorKey = settings.OperatorKey
            ?? throw new InvalidOperationException("The shared key ring needs an operator key.");
        lock (Gate)
        {
            if (_cached is { } c && c.Operator == operatorKey)
                return c.Key;
            byte[] key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(operatorKey),
                Encoding.UTF8.GetBytes("PlaySurface.ConsoleServer key ring"), 200_000, HashAlgorithmName.SHA256, 32);
            _cached = (operatorKey, key);
            return key;
        }
    }
}
