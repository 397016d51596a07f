namespace Amarivo.Shell;

/// <summary>
/// Native screen paths the game's pages open with a "Path" message or a vexa_transition link; the reference server's
/// pages name the same ones (SharedFactsAgreementTests holds the two together).
/// </summary>
public static class NativePaths
{
    public const string Setting = "/native/setting";
    public const string Coin = "/native/coin";
    public const string TransferShow = "/native/transfer-show";
    public const string TransferInput = "/native/transfer-input";
    public const string Movie = "/native/movie";
}
