/*
 * Gives a test its own folder under the system's temporary directory; the path initializer runs
 * before the constructor body that creates it.
 */
namespace Vexa.Desktop.Tests.Storage;

/// <summary>A device folder of its own, removed afterwards.</summary>
public sealed class TempDevice : IDisposable
{
    public TempDevice() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "amarivo-dev-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Only joins the path; missing parent folders are not created.
    /// </summary>
    public string File(string relative) => System.IO.Path.Combine(Path, relative);

    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}
