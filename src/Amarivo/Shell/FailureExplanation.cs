using Orvane.Framework.Vexa;
using Orvane.Presentation.Screens.Main;
using Vexa;
using Vexa.UI;

namespace Amarivo.Shell;

/// <summary>
/// Makes the retry-or-top-page popup say what went wrong and what the player can do: maintenance, an error of the
/// server, no connection, a page that is not there, or the data of a screen that did not arrive.
/// </summary>
internal sealed class FailureExplanation : Component
{
    public const string DefaultTitle = "読み込みエラー";
    public const string DefaultMessage = "ページを読み込めませんでした。\nもう一度読み込みますか？";

    protected override void Awake()
    {
        var web = SingletonLookup<WebViewScreen>.Remembered;
        var (title, message) = Explain(web is { IsLoadError: true } ? web.LastLoadError ?? string.Empty : null);
        if (GameObject.Find("Card/Ribbon/Title")?.GetComponent<Label>() is { } t) t.Text = title;
        if (GameObject.Find("Card/Message")?.GetComponent<Label>() is { } m) m.Text = message;
    }

    /// <summary>
    /// The title and message for a failed page load (<paramref name="pageError"/>: the HTTP status as text or the
    /// browser's error name), or, when it is null, for a screen whose data did not load.
    /// </summary>
    public static (string Title, string Message) Explain(string? pageError)
    {
        if (pageError == null)
            return ("通信エラー", "画面の情報を受け取れませんでした。\n通信環境を確かめて、\nもう一度お試しください。");
        if (int.TryParse(pageError, out int status))
        {
            return status switch
            {
                503 => ("メンテナンス中", "ただいまメンテナンス中です。\n終了までしばらくお待ちください。\n再読み込みで状況を確かめられます。"),
                >= 500 => ("サーバーエラー", $"サーバーでエラーが起きたため\nページを表示できませんでした（{status}）。\n時間をおいて再読み込みしてください。"),
                404 or 410 => ("ページが見つかりません", $"このページは見つかりませんでした（{status}）。\nトップへ戻ってください。"),
                _ => (DefaultTitle, $"ページを表示できませんでした（{status}）。\nもう一度読み込むか、トップへ戻ってください。"),
            };
        }
        if (pageError.StartsWith("net::ERR_", StringComparison.Ordinal))
            return ("通信エラー", "サーバーにつながりませんでした。\n通信環境を確かめて、\nもう一度読み込んでください。");
        return (DefaultTitle, DefaultMessage);
    }
}
