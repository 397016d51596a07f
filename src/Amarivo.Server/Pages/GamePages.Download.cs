using Amarivo.Server.Api;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using static Amarivo.Server.Pages.Layout;

namespace Amarivo.Server.Pages;

internal static partial class GamePages
{
    /// <summary>
    /// The operator's download page for the desktop game: where the version-too-old popup sends a player whose
    /// game the server no longer accepts, in place of a phone's store page.
    /// </summary>
    private static ContentHttpResult Download(SharedServerState state)
    {
        var body = $"""
            {Header("ダウンロード", "最新版の Amarivo")}
            <section class="card">
              <h2 class="section-title">{Icons.Star}最新版をインストールしてください</h2>
              <p>お使いのバージョンは古くなっています。最新版（{H(state.Controls.MinimumVersion)} 以降）をダウンロードして、上書きインストールしてください。</p>
              <p>セーブデータはそのまま引き継がれます。</p>
            </section>
            """;
        return ServerResults.Html(Page("ダウンロード", body, new PageOptions { PageId = "download" }));
    }
}
