/// <summary>
/// What a test needs beyond the process, as the trait "Kind": the reference server, the real Chromium, an
/// audio device. Unmarked tests are unit tests (`scripts/test --fast` runs only those).
/// </summary>
internal static class TestKind
{
    public const string Trait = "Kind";
    public const string Server = "Server";
    public const string Chromium = "Chromium";
    public const string AudioDevice = "AudioDevice";
}
