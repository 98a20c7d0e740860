using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection.Repositories;

namespace PlaySurface.ConsoleServer;

/// <summary>
/// Holds the keys of the session cookie and form tokens in memory, so that no secret is written to
/// disk; a restart, which is also how the operator key is changed, ends every session.
/// </summary>
sealed class MemoryKeyRepository : IXmlRepository
{
    readonly List<XElement> _elements = [];
    readonly Lock _lock = new();

    public IReadOnlyCollection<XElement> GetAllElements()
    {
        lock (_lock)
            return _elements.Select(e => new XElement(e)).ToArray();
    }

    public void StoreElement(XElement element, string friendlyName)
    {
        lock (_lock)
            _elements.Add(new XElement(element));
    }
}
