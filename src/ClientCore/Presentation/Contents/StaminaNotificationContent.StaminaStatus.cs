namespace Orvane.Presentation.Contents;

public partial class StaminaNotificationContent
{
    /// <summary>The game server's stamina answer.</summary>
    public class StaminaStatus
    {
        public bool noticeFlag;
        public int stamina;
    }
}
