/*
 * Ties one avatar view to the base class's switch: the base reads MatchesOption at Start and on
 * later enables to set the toggle, and calls WriteOption when the toggle turns on.
 */
namespace Orvane.Presentation.Screens.Setting;

/// <summary>The switch for one view of an <see cref="AvatarDefaultViewOption"/>.</summary>
public class AvatarDefaultViewSelector : ChoiceSelector
{
    public SettingScreen.AvatarDefaultView avatarDefaultView;
    public AvatarDefaultViewOption? avatarDefaultViewOption;

    public SettingScreen.AvatarDefaultView TargetAvatarDefaultView => avatarDefaultView;

    protected override bool MatchesOption => avatarDefaultViewOption != null && avatarDefaultViewOption.AvatarDefaultView == avatarDefaultView;

    protected override void WriteOption()
    {
        if (avatarDefaultViewOption != null) avatarDefaultViewOption.AvatarDefaultView = avatarDefaultView;
    }
}
