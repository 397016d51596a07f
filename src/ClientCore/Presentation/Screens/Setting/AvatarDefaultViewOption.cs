using Orvane.Framework.Vexa;

namespace Orvane.Presentation.Screens.Setting;

/// <summary>Holds the chosen view of the avatar on the my-page.</summary>
public class AvatarDefaultViewOption : OrvaneBehaviour
{
    public SettingScreen.AvatarDefaultView AvatarDefaultView = SettingScreen.AvatarDefaultView.Tryst;
}
