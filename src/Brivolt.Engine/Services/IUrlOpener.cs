namespace Brivolt.Engine;

/// <summary>Opens an address in the system's browser. The engine checks the scheme before calling it.</summary>
public interface IUrlOpener
{
    /// <summary>Opens <paramref name="url"/> (always an absolute http or https address).</summary>
    void Open(Uri url);
}
