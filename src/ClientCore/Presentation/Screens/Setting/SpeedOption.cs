using Orvane.Framework.Vexa;

namespace Orvane.Presentation.Screens.Setting;

/// <summary>Holds one speed choice of the settings screen.</summary>
public class SpeedOption : OrvaneBehaviour
{
    public SettingScreen.Speed Speed = SettingScreen.Speed.Normal;
}
