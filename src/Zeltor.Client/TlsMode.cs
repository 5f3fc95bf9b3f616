namespace Zeltor.Client;

/// <summary>Whether the link to the room server is encrypted.</summary>
public enum TlsMode
{
    /// <summary>TLS towards any room server off this machine; in clear to a loopback address.</summary>
    Auto,

    /// <summary>Always TLS, on this machine too.</summary>
    On,

    /// <summary>Never TLS. A password then goes only to a room server on this machine.</summary>
    Off,
}
