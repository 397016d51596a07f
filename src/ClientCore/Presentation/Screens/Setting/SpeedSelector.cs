namespace Orvane.Presentation.Screens.Setting;

/// <summary>The switch for one speed of a <see cref="SpeedOption"/>.</summary>
public class SpeedSelector : ChoiceSelector
{
    public SettingScreen.Speed speed;
    public SpeedOption? speedOption;

    protected override bool MatchesOption => speedOption != null && speedOption.Speed == speed;

    protected override void WriteOption()
    {
        if (speedOption != null) speedOption.Speed = speed;
    }
}
