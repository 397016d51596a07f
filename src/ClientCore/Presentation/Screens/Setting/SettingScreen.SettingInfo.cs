/*
 * Carries the server's settings as strings, which SettingScreen.ApplySettings compares with its
 * On, Off and EffectSoundOnly constants or with enum member names such as Slow; an unknown speed
 * or view name leaves the screen's choice as it is.
 */
namespace Orvane.Presentation.Screens.Setting;

public partial class SettingScreen
{
    /// <summary>The game server's settings answer.</summary>
    public class SettingInfo
    {
        public Settings settings = new();

        public class Settings
        {
            public string autoplaySpeed = string.Empty;
            public string avatarDefaultView = string.Empty;
            public string moveSkip = string.Empty;
            public string pictureQuality = string.Empty;
            public string soundSetting = string.Empty;
            public string speakSpeed = string.Empty;
            public int trystVoiceId;
            public string voice = string.Empty;
            public string staminaPush = string.Empty;
        }
    }
}
