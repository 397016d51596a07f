/*
 * Draws random credentials from the cryptographic generator and turns secrets into forms that can
 * be stored and checked. A token gets a plain SHA-256, so equal tokens give equal hashes; a
 * password gets a fresh salt, so its stored string differs each time and must be checked by
 * parsing it again. The one piece of changing state is a counter local to the async flow, which
 * has to be started before the checks it should count.
 */
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;

namespace Amarivo.Server;

/// <summary>Random credentials and their stored forms.</summary>
internal static class Secrets
{
    private const string Upper = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
    private const string Lower = "abcdefghijklmnopqrstuvwxyz";
    private const string Digits = "0123456789";
    private const string Alnum = Upper + Lower + Digits;

    /// <summary>A 256-bit random token in URL-safe Base64 (43 characters, safe unencoded in a query).</summary>
    public static string Token() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string Alphanumeric(int length) => RandomNumberGenerator.GetString(Alnum, length);
    public static string LowerAlphanumeric(int length) => RandomNumberGenerator.GetString(Lower + Digits, length);
    public static string LowerLetters(int length) => RandomNumberGenerator.GetString(Lower, length);
    /// <summary>
    /// Leaves out I, O, 0 and 1, which are easily misread; the remaining 32 characters give 5 bits
    /// each.
    /// </summary>
    public static string UpperAlphanumeric(int length) => RandomNumberGenerator.GetString("ABCDEFGHJKLMNPQRSTUVWXYZ23456789", length);
    /// <summary>
    /// The first digit is 1 to 9, so a number keeps its length when parsed; length must be at least
    /// 1.
    /// </summary>
    public static string DigitString(int length) => RandomNumberGenerator.GetString("123456789", 1) + RandomNumberGenerator.GetString(Digits, length - 1);

    /// <summary>Stored form of a high-entropy token: its SHA-256, so a leaked database holds no usable token.</summary>
    public static string TokenHash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>
    /// Written into each new hash, so changing it leaves existing hashes verifiable with their own
    /// count.
    /// </summary>
    private const int PasswordIterations = 20_000;

    /// <summary>Stored form of a password: salted PBKDF2-SHA256.</summary>
    public static string HashPassword(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        var hash = Rfc2898DeriveBytes.Pbkdf2(password, salt, PasswordIterations, HashAlgorithmName.SHA256, 32);
        // Base64 never contains '$', so splitting on it yields exactly four parts.
        return $"pbkdf2-sha256${PasswordIterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    /// <summary>
    /// Holds a box, not a number: increments made inside awaited calls then reach the caller
    /// holding it.
    /// </summary>
    private static readonly AsyncLocal<StrongBox<int>?> passwordChecks = new();

    /// <summary>Counts the password checks made in this flow from now on (the work a sign-in or transfer costs).</summary>
    public static StrongBox<int> CountPasswordChecks() => passwordChecks.Value = new StrongBox<int>();

    public static bool VerifyPassword(string password, string stored)
    {
        // Counted before parsing, so malformed stored values count too.
        if (passwordChecks.Value is { } count) count.Value++;
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != "pbkdf2-sha256" || !int.TryParse(parts[1], out var iterations)) return false;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException) { return false; }
        var actual = Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    /// <summary>
    /// Null matches nothing, not even another null.
    /// </summary>
    public static bool FixedTimeEquals(string? a, string? b)
    {
        if (a is null || b is null) return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
