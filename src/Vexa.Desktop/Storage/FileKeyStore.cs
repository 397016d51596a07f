using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Vexa.Desktop.Storage;

/// <summary>
/// Protects preference values with AES-GCM under a random 256-bit key kept in an owner-only (0600) file of the
/// device folder. A protected value is "pv1:" + Base64(nonce | tag | ciphertext), bound to its preference key
/// as associated data so that values cannot be swapped between keys.
/// </summary>
public sealed class FileKeyStore : IKeyStore
{
    public const string Prefix = "pv1:";

    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;

    private readonly object gate = new();
    private byte[]? key;

    public FileKeyStore(string keyFilePath) => KeyFilePath = Path.GetFullPath(keyFilePath);

    public string KeyFilePath { get; }

    public bool IsProtected(string stored) => stored != null && stored.StartsWith(Prefix, StringComparison.Ordinal);

    public string Protect(string purpose, string plainText)
    {
        var k = GetKey(create: true)!;
        var plain = Encoding.UTF8.GetBytes(plainText ?? string.Empty);
        var blob = new byte[NonceSize + TagSize + plain.Length];
        var nonce = blob.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(k, TagSize);
        aes.Encrypt(nonce, plain, blob.AsSpan(NonceSize + TagSize), blob.AsSpan(NonceSize, TagSize), Aad(purpose));
        return Prefix + Convert.ToBase64String(blob);
    }

    public bool TryUnprotect(string purpose, string stored, out string plainText)
    {
        plainText = string.Empty;
        if (!IsProtected(stored)) return false;
        byte[] blob;
        try
        {
            blob = Convert.FromBase64String(stored[Prefix.Length..]);
        }
        catch (FormatException)
        {
            return false;
        }
        if (blob.Length < NonceSize + TagSize) return false;
        var k = GetKey(create: false);
        if (k == null) return false;
        var plain = new byte[blob.Length - NonceSize - TagSize];
        try
        {
            using var aes = new AesGcm(k, TagSize);
            aes.Decrypt(blob.AsSpan(0, NonceSize), blob.AsSpan(NonceSize + TagSize), blob.AsSpan(NonceSize, TagSize), plain, Aad(purpose));
        }
        catch (CryptographicException)
        {
            return false;
        }
        plainText = Encoding.UTF8.GetString(plain);
        return true;
    }

    private static byte[] Aad(string purpose) => Encoding.UTF8.GetBytes("amarivo-preference:" + purpose);

    private byte[]? GetKey(bool create)
    {
        lock (gate)
        {
            if (key != null) return key;
            key = ReadKey();
            if (key != null || !create) return key;
            var fresh = RandomNumberGenerator.GetBytes(KeySize);
            AtomicFile.CreateDirectory(Path.GetDirectoryName(KeyFilePath)!);
            if (!AtomicFile.CreateNew(KeyFilePath, fresh))
            {
                // Another writer created it first: use theirs.
                key = ReadKey() ?? throw new IOException("The key file " + KeyFilePath + " cannot be read.");
                return key;
            }
            key = fresh;
            return key;
        }
    }

    private byte[]? ReadKey()
    {
        if (!StateFile.Exists(KeyFilePath)) return null;
        var bytes = StateFile.ReadAllBytes(KeyFilePath);
        if (bytes.Length != KeySize)
        {
            // A damaged key cannot decrypt anything; keep it for inspection and start a new one.
            File.Move(KeyFilePath, AtomicFile.AsideName(KeyFilePath), overwrite: true);
            return null;
        }
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(KeyFilePath) & ~AtomicFile.OwnerOnly) != 0)
            File.SetUnixFileMode(KeyFilePath, AtomicFile.OwnerOnly);
        return bytes;
    }
}
