using System.Globalization;
using Orvane.Framework.Vexa;
using Vexa.UI;

namespace Orvane.Presentation.Parts;

/// <summary>Where the memory readout gets the used size from.</summary>
public interface IMemoryChecker
{
    /// <summary>The memory in use, in kilobytes.</summary>
    long GetUsedSizeKB();
}

/// <summary>The process's own resident memory, which is what the operating system counts against the game.</summary>
public sealed class ProcessMemoryChecker : IMemoryChecker
{
    public static readonly ProcessMemoryChecker Shared = new();

    public long GetUsedSizeKB() => Environment.WorkingSet / 1024;
}

/// <summary>A readout of the memory in use, refreshed every <see cref="refreshFrame"/> frames.</summary>
public class MemoryViewer : OrvaneBehaviour
{
    public Label? memoryText;
    public int refreshFrame = 5;
    public IMemoryChecker memoryChecker = ProcessMemoryChecker.Shared;
    private int frameCount;

    protected override void Awake() => memoryText ??= GetComponent<Label>();

    protected override void Update()
    {
        if (++frameCount < refreshFrame) return;
        frameCount = 0;
        if (memoryText != null) memoryText.Text = GetUsedSizeMB().ToString("F2", CultureInfo.InvariantCulture) + " MB";
    }

    public long GetUsedSize() => memoryChecker.GetUsedSizeKB() * 1024;

    public float GetUsedSizeKB() => GetUsedSize() / 1024f;

    public float GetUsedSizeMB() => GetUsedSize() / 1024f / 1024f;
}
