using Orvane.Presentation.Popup;
using Vexa;
using Vexa.Desktop.OS;

namespace Amarivo.Shell;

/// <summary>The system's permission question, drawn in the window as a phone would show it over the app.</summary>
internal static class PermissionDialog
{
    private static readonly Template Template = PopupTemplates.YesNo<PermissionQuestion>(
        "Amarivo", "写真、メディア、ファイルへのアクセスを\nAmarivo に許可しますか？", "許可", "許可しない");

    public static void Attach(DesktopPermissions permissions, PopupCanvas canvas)
    {
        permissions.AskUser = (permission, answer) => MainThread.Post(() =>
        {
            var obj = Template.Instantiate(canvas.GameObject);
            var popup = obj.GetComponent<YesNoPopup>()!;
            canvas.SetPopup(popup);
            bool answered = false;
            void Reply(bool granted)
            {
                if (answered) return;
                answered = true;
                popup.CloseAnimationStart();
                answer(granted);
            }
            popup.OnPushYesButton(() => Reply(true));
            popup.OnPushNoButton(() => Reply(false));
        });
    }

    /// <summary>Marks the dialog's object; the answer is wired by <see cref="Attach"/>.</summary>
    internal sealed class PermissionQuestion : Component
    {
    }
}
