using Orvane.Framework.Vexa;
using Vexa;
using Vexa.Rendering;

namespace Orvane.Presentation.Parts;

/// <summary>
/// The campaign banner loaded for the screen it sits on. It lives only while that screen is shown: hiding the
/// screen frees the frames and removes it, and the next display loads the banner again.
/// </summary>
public class BannerData : OrvaneBehaviour
{
    public List<GifFrame> GifTexList = new();
    public int LoopCount;
    public string BannerUri = string.Empty;

    protected override void OnDisable() => Release();

    protected override void OnDestroy() => Release();

    private void Release()
    {
        foreach (var frame in GifTexList) frame.Texture.Release();
        GifTexList.Clear();
        if (!IsDestroyed) GameObject.Destroy(this);
    }
}
