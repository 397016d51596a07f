using System.Globalization;
using Orvane.Framework.Vexa;
using Orvane.Interface.GameApi;
using Vexa;
using Vexa.UI;

namespace Orvane.Presentation.Parts;

/// <summary>The native screens' menu: its buttons laid out in rows, and the friend badge from the server's notice counts.</summary>
public partial class Menu : OrvaneBehaviour
{
    /// <summary>From this many friend notices on the badge shows "!" instead of the number.</summary>
    public const int BadgeOverflowCount = 100;

    public int chunkSize = 2;
    public List<RectTransform> menuButtons = new();
    public List<RectTransform> layoutGroups = new();
    public GameObject? friendNoticeIcon;
    public Label? friendNoticeCountText;

    protected override void Awake()
    {
        LayoutButtons();
        API.GetNoticeCounts(ShowFriendNotice, error => Debug.LogError(error.Message));
    }

    private void LayoutButtons()
    {
        int size = Math.Max(1, chunkSize);
        int next = 0;
        for (int row = 0; row < layoutGroups.Count && next < menuButtons.Count; row++)
        {
            var target = layoutGroups[row];
            for (int i = 0; i < size && next < menuButtons.Count; i++, next++)
            {
                var button = menuButtons[next];
                if (button != null && target != null) button.GameObject.SetParent(target.GameObject);
            }
        }
    }

    /// <summary>The badge text for <paramref name="count"/> friend notices; null when the badge is hidden.</summary>
    public static string? FriendBadgeText(int count) =>
        count <= 0 ? null : count >= BadgeOverflowCount ? "!" : count.ToString(CultureInfo.InvariantCulture);

    private void ShowFriendNotice(NoticeCounts counts)
    {
        if (IsDestroyed || counts == null) return;
        var text = FriendBadgeText(counts.approvedFriendCount + counts.friendOrderCount);
        if (text == null)
        {
            friendNoticeIcon?.SetActive(false);
            return;
        }
        friendNoticeIcon?.SetActive(true);
        if (friendNoticeCountText != null) friendNoticeCountText.Text = text;
    }
}
