/*
 * Fills a label once, at Start, with the name of the view that its selector stands for; the
 * selector supplies the enum value and AppText the wording. A later change to the selector's value
 * does not reach the label.
 */
using Orvane.Config;
using Orvane.Framework.Vexa;
using Vexa.UI;

namespace Orvane.Presentation.Screens.Setting;

/// <summary>Labels a view switch with the view's name from the product's texts.</summary>
public class AvatarDefaultViewNameModfier : OrvaneBehaviour
{
    public AvatarDefaultViewSelector? avatarDefaultViewSelector;
    public Label? labelText;

    protected override void Start()
    {
        if (labelText == null || avatarDefaultViewSelector == null) return;
        labelText.Text = DisplayName(avatarDefaultViewSelector.TargetAvatarDefaultView);
    }

    /// <summary>
    /// Falls back to an empty string both for a value outside the four views and for a text that
    /// AppText returns as null.
    /// </summary>
    public static string DisplayName(SettingScreen.AvatarDefaultView view) => (view switch
    {
        SettingScreen.AvatarDefaultView.Tryst => AppText.SettingMyPageAvatarViewNameTryst(),
        SettingScreen.AvatarDefaultView.Collection => AppText.SettingMyPageAvatarViewNameCollection(),
        SettingScreen.AvatarDefaultView.Interior => AppText.SettingMyPageAvatarViewNameInterior(),
        SettingScreen.AvatarDefaultView.Exterior => AppText.SettingMyPageAvatarViewNameExterior(),
        _ => null,
    }) ?? string.Empty;
}
