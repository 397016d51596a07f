/*
 * Carries the answer of API.GetNoticeCounts: Menu adds approvedFriendCount and friendOrderCount
 * for its badge, and BannerDataLoader skips the banner if campaignImagePath or campaignUrl is
 * empty.
 */
namespace Orvane.Presentation.Parts;

public partial class Menu
{
    /// <summary>The game server's notice-count answer.</summary>
    public class NoticeCounts
    {
        public int approvedFriendCount;
        public string campaignImagePath = string.Empty;
        public string campaignUrl = string.Empty;
        public bool canGetTodaySpecialLoginBonus;
        public int dotMoneyCount;
        public int friendOrderCount;
        public bool isOpenInviteFriend;
        public int unReadMessageCount;
        public int unreadNewsCount;
        public int userReceivedItemCount;
    }
}
