using System.Security.Cryptography;

namespace OutOfSight.RoomServer;

/// <summary>
/// The secret a member is given with its seat, told to it alone: coming back into the seat (after a dropped
/// connection, or into a closed room) takes the user id and this secret, so that a connection that only knows or
/// guesses the user id cannot take another's seat. A fresh one comes with every arrival; it is never logged.
/// </summary>
internal static class RejoinToken
{
    public static byte[] New()
    {
        var token = new byte[Protocol.Wire.RejoinTokenBytes];
        // All zero is what a client without a secret sends; a secret is never that.
        do RandomNumberGenerator.Fill(token); while (token.AsSpan().IndexOfAnyExcept((byte)0) < 0);
        return token;
    }

    /// <summary>Whether <paramref name="presented"/> is the secret held for the seat (compared in constant time).</summary>
    public static bool Matches(byte[]? held, ReadOnlySpan<byte> presented) =>
        held != null && presented.Length == held.Length && CryptographicOperations.FixedTimeEquals(held, presented);
}
