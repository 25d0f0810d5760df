using System.Security.Cryptography;
using System.Text;

namespace Lompat.Engine;

/// <summary>
/// Who may take the host's one seat. A connected device is only a guest until it answers a fresh
/// random challenge with an HMAC made with the match's secret, so a captured connect request or
/// answer is worth nothing a second time. One device holds the seat; while it is connected every
/// other device is refused, and after it dropped the seat is kept for it for
/// <see cref="NetworkManager.ReconnectSeconds"/>, to be taken again only with the secret. The host
/// in turn proves to the joiner that it knows the secret, over a nonce of the joiner's.
/// </summary>
internal sealed class PeerAdmission
{
    /// <summary>A guest that has not answered within this time is sent away.</summary>
    public const double AnswerSeconds = 3;

    /// <summary>Guests at once; more are refused before they cost anything.</summary>
    public const int MaxGuests = 2;

    private static readonly byte[] Purpose = Encoding.ASCII.GetBytes("lompat versus admission v2\n");
    private static readonly byte[] HostPurpose = Encoding.ASCII.GetBytes("lompat versus host proof v3\n");

    private readonly Dictionary<int, Guest> guests = new();

    private sealed record Guest(byte[] Nonce, double Deadline);

    /// <summary>The match's secret, as bytes.</summary>
    public byte[] Secret { get; set; } = [];

    /// <summary>The connection that holds the seat; null while nobody does.</summary>
    public int? SeatHolder { get; private set; }

    /// <summary>The seat's holder dropped; until this time it is kept for a reconnect.</summary>
    public double KeptUntil { get; private set; } = double.NegativeInfinity;

    /// <summary>Someone was admitted once in this match.</summary>
    public bool EverAdmitted { get; private set; }

    public int GuestCount => guests.Count;

    /// <summary>Whether a new connection may even try: refused while the seat is held or too many are trying.</summary>
    public NetRefusal MayTry(double now)
    {
        if (SeatHolder != null)
        {
            return NetRefusal.SeatTaken;
        }

        if (EverAdmitted && now > KeptUntil)
        {
            return NetRefusal.SeatTaken;
        }

        return guests.Count >= MaxGuests ? NetRefusal.SeatTaken : NetRefusal.None;
    }

    /// <summary>A new guest: the nonce it must answer.</summary>
    public byte[] Challenge(int connection, double now)
    {
        var nonce = RandomNumberGenerator.GetBytes(WireMessages.NonceBytes);
        guests[connection] = new Guest(nonce, now + AnswerSeconds);
        return nonce;
    }

    /// <summary>Checks a guest's answer; on success the guest takes the seat.</summary>
    public NetRefusal Answer(int connection, byte[] mac, string name, double now)
    {
        if (!guests.Remove(connection, out var guest))
        {
            return NetRefusal.Rules;
        }

        // Two guests may try at once; the first right answer takes the seat.
        if (SeatHolder != null || (EverAdmitted && now > KeptUntil))
        {
            return NetRefusal.SeatTaken;
        }

        if (!CryptographicOperations.FixedTimeEquals(mac, Mac(Secret, guest.Nonce, name)))
        {
            return NetRefusal.WrongSecret;
        }

        SeatHolder = connection;
        EverAdmitted = true;
        return NetRefusal.None;
    }

    /// <summary>Guests whose time to answer is over.</summary>
    public IEnumerable<int> Overdue(double now)
    {
        foreach (var (id, g) in guests)
        {
            if (now > g.Deadline)
            {
                yield return id;
            }
        }
    }

    /// <summary>A connection ended: a guest is forgotten; the seat's holder leaves the seat kept for a while.</summary>
    public void Gone(int connection, double now, double keepSeconds)
    {
        guests.Remove(connection);
        if (SeatHolder == connection)
        {
            SeatHolder = null;
            KeptUntil = now + keepSeconds;
        }
    }

    /// <summary>The HMAC a device answers a challenge with: over the nonce and the name it goes by.</summary>
    public static byte[] Mac(byte[] secret, byte[] nonce, string name) => Mac(Purpose, secret, nonce, name);

    /// <summary>The HMAC the host proves itself with in its welcome: over the joiner's nonce and the host player's name.</summary>
    public static byte[] HostMac(byte[] secret, byte[] nonce, string name) => Mac(HostPurpose, secret, nonce, name);

    /// <summary>Whether a host's welcome carries the proof for this joiner's nonce (compared in fixed time).</summary>
    public static bool IsHostProof(byte[] proof, byte[] secret, byte[] nonce, string hostName) =>
        CryptographicOperations.FixedTimeEquals(proof, HostMac(secret, nonce, hostName));

    // Each side's HMAC has its own purpose, so a host cannot pass on a joiner's answer as its proof.
    private static byte[] Mac(byte[] purpose, byte[] secret, byte[] nonce, string name)
    {
        var nameBytes = Encoding.UTF8.GetBytes(name);
        var message = new byte[purpose.Length + nonce.Length + nameBytes.Length];
        purpose.CopyTo(message, 0);
        nonce.CopyTo(message, purpose.Length);
        nameBytes.CopyTo(message, purpose.Length + nonce.Length);
        return HMACSHA256.HashData(secret, message);
    }
}
