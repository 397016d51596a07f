using Orvane.Presentation.Contents;
using Orvane.Presentation.Parts;
using Vexa;

namespace Amarivo.Screens;

/// <summary>Adds the natively drawn screens' scene content to the main scene.</summary>
internal static class NativeScreenScenes
{
    /// <summary>Adds the banner loader, the native screens under <paramref name="screens"/> and the tap effect over everything.</summary>
    public static void Add(GameObject system, GameObject screens, GameObject canvas, ContentsDispatcher dispatcher, bool development = false)
    {
        system.AddComponent<BannerDataLoader>();
        dispatcher.screens.Add(SettingScreenScene.Build(screens, development));
        dispatcher.screens.Add(CoinPurchaseScreenScene.Build(screens));
        DataTransferScreenScene.Add(system, screens, dispatcher);
        TapEffectLayer.Create(canvas.Scene);
    }
}
