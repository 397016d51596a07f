namespace Vexa;

/// <summary>
/// The platform key store: protects short secrets (passwords, tokens) for storage under a key that never
/// leaves the device. The protected form is text and is bound to its purpose (the preference key).
/// </summary>
public interface IKeyStore
{
    string Protect(string purpose, string plainText);

    /// <summary>True with the plain text when <paramref name="stored"/> is a protected value of this purpose that authenticates.</summary>
    bool TryUnprotect(string purpose, string stored, out string plainText);

    /// <summary>Whether the text has the protected form (it may still fail to authenticate).</summary>
    bool IsProtected(string stored);
}
