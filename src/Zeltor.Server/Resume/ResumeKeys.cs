using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Zeltor.Server.Resume;

/// <summary>
/// Resume keys that every member of the cluster can read: a random part, whose seat the issuing member finds by the
/// key's hash, and the seat's user and member, signed with the secret all members share. So when a member dies, a
/// survivor can tell its user from a stranger and give the user back what the other members kept for it.
/// </summary>
internal sealed class ResumeKeys(byte[] secret)
{
    private const int RandomBytes = 24;
    private const int MacBytes = 32;
    // The shared secret signs sign-in tokens too: a key of its own for resume keys keeps the two apart.
    private readonly byte[] _key = HMACSHA256.HashData(secret, "zeltor resume key"u8);

    public string Issue(string zone, ServerSeatOwner owner)
    {
        var name = Encoding.UTF8.GetBytes(owner.Name);
        var member = Encoding.UTF8.GetBytes(owner.Member.ToParsableString());
        var payload = new byte[RandomBytes + 4 + 1 + 2 + name.Length + member.Length];
        RandomNumberGenerator.Fill(payload.AsSpan(0, RandomBytes));
        var at = RandomBytes;
        BinaryPrimitives.WriteInt32BigEndian(payload.AsSpan(at), owner.UserId);
        payload[at + 4] = (byte)((owner.IsGuest ? 1 : 0) | (owner.IsAccount ? 2 : 0));
        BinaryPrimitives.WriteUInt16BigEndian(payload.AsSpan(at + 5), (ushort)name.Length);
        name.CopyTo(payload, at + 7);
        member.CopyTo(payload, at + 7 + name.Length);
        return System.Buffers.Text.Base64Url.EncodeToString(payload) + "." + System.Buffers.Text.Base64Url.EncodeToString(Mac(zone, payload));
    }

    /// <summary>The seat's owner, when the key was issued by a member of this cluster for that zone; else null.</summary>
    public ServerSeatOwner? Read(string key, string zone)
    {
        var dot = key.IndexOf('.', StringComparison.Ordinal);
        if (dot < 0)
            return null;
        byte[] payload, mac;
        try
        {
            payload = System.Buffers.Text.Base64Url.DecodeFromChars(key.AsSpan(0, dot));
            mac = System.Buffers.Text.Base64Url.DecodeFromChars(key.AsSpan(dot + 1));
        }
        catch (FormatException)
        {
            return null;
        }
        if (payload.Length < RandomBytes + 7 || mac.Length != MacBytes || !CryptographicOperations.FixedTimeEquals(mac, Mac(zone, payload)))
            return null;
        var at = RandomBytes;
        var nameLength = BinaryPrimitives.ReadUInt16BigEndian(payload.AsSpan(at + 5));
        if (payload.Length < at + 7 + nameLength)
            return null;
        var name = Encoding.UTF8.GetString(payload, at + 7, nameLength);
        var member = Encoding.UTF8.GetString(payload, at + 7 + nameLength, payload.Length - at - 7 - nameLength);
        return new ServerSeatOwner(BinaryPrimitives.ReadInt32BigEndian(payload.AsSpan(at)), name, (payload[at + 4] & 1) != 0,
            (payload[at + 4] & 2) != 0, SiloAddress.FromParsableString(member));
    }

    private byte[] Mac(string zone, byte[] payload)
    {
        var zoneBytes = Encoding.UTF8.GetBytes(zone);
        var signed = new byte[4 + zoneBytes.Length + payload.Length];
        BinaryPrimitives.WriteInt32BigEndian(signed, zoneBytes.Length);
        zoneBytes.CopyTo(signed, 4);
        payload.CopyTo(signed, 4 + zoneBytes.Length);
        return HMACSHA256.HashData(_key, signed);
    }
}

/// <summary>Whose seat a resume key is for, and the member that issued it.</summary>
internal sealed record ServerSeatOwner(int UserId, string Name, bool IsGuest, bool IsAccount, SiloAddress Member);
