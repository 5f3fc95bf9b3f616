using System.Security.Cryptography;
using System.Text;

namespace Zeltor.Server.Rooms;

/// <summary>
/// A room's password kept as a salted hash under a key of the cluster's shared secret: enough to check a join, and to
/// hand to the other members, so that the room can come back on one of them, without the password itself.
/// </summary>
internal sealed class RoomLock
{
    private const int SaltBytes = 16;
    private const int MacBytes = 32;
    private readonly byte[] _key;

    private RoomLock(byte[] key, byte[] verifier)
    {
        _key = key;
        Verifier = verifier;
    }

    /// <summary>The salt, then the hash: what the members tell each other.</summary>
    public byte[] Verifier { get; }

    public bool Opens(string password)
    {
        Span<byte> mac = stackalloc byte[MacBytes];
        Mac(_key, Verifier.AsSpan(0, SaltBytes), password, mac);
        return CryptographicOperations.FixedTimeEquals(mac, Verifier.AsSpan(SaltBytes));
    }

    private static void Mac(byte[] key, ReadOnlySpan<byte> salt, string password, Span<byte> mac)
    {
        var text = Encoding.UTF8.GetBytes(password);
        var salted = new byte[salt.Length + text.Length];
        salt.CopyTo(salted);
        text.CopyTo(salted, salt.Length);
        HMACSHA256.HashData(key, salted, mac);
    }

    /// <summary>Makes and reads the locks of this cluster's rooms.</summary>
    public sealed class Maker(byte[] secret)
    {
        // The shared secret signs sign-in tokens and resume keys too: a key of its own keeps them apart.
        private readonly byte[] _key = HMACSHA256.HashData(secret, "zeltor room password"u8);

        /// <summary>The lock of a password; none for no password.</summary>
        public RoomLock? Lock(string? password)
        {
            if (string.IsNullOrEmpty(password))
                return null;
            var verifier = new byte[SaltBytes + MacBytes];
            RandomNumberGenerator.Fill(verifier.AsSpan(0, SaltBytes));
            Mac(_key, verifier.AsSpan(0, SaltBytes), password, verifier.AsSpan(SaltBytes));
            return new RoomLock(_key, verifier);
        }

        /// <summary>A lock another member made, from its verifier; none for none or one of the wrong size.</summary>
        public RoomLock? FromVerifier(byte[]? verifier) =>
            verifier is { Length: SaltBytes + MacBytes } ? new RoomLock(_key, verifier) : null;
    }
}
