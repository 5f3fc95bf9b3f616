using System.Net;

namespace Zeltor.Server.Core;

/// <summary>Open connections per peer address, so one address cannot take every slot.</summary>
internal sealed class AddressCounter(int maxPerAddress)
{
    private readonly Lock _lock = new();
    private readonly Dictionary<IPAddress, int> _open = [];

    /// <summary>Counts one more connection of <paramref name="address"/>, unless it already holds its share.</summary>
    public bool TryTake(IPAddress address)
    {
        lock (_lock)
        {
            var open = _open.GetValueOrDefault(address);
            if (open >= maxPerAddress)
                return false;
            _open[address] = open + 1;
            return true;
        }
    }

    public void Return(IPAddress address)
    {
        lock (_lock)
        {
            if (!_open.TryGetValue(address, out var open))
                return;
            if (open <= 1)
                _open.Remove(address);
            else
                _open[address] = open - 1;
        }
    }
}
