/*
 * Builds the friends page from two counts that GameApi.FriendNotices returns and a fixed list of
 * names. Requests come first and accepted friends second, each as generated rows or as a hint when
 * the count is zero.
 */
using Amarivo.Server.Api;
using Amarivo.Server.Data;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using static Amarivo.Server.Pages.Layout;

namespace Amarivo.Server.Pages;

internal static partial class GamePages
{
    private static readonly (string Name, string Note)[] FriendNames =
    [
        ("ひなた", "ストーリー 第2話まで"), ("みお", "イベント参加中"), ("さくら", "ログインボーナス 7日目"),
        ("あおい", "はじめまして！"), ("ゆい", "よろしくお願いします"), ("かえで", "フレンド募集中"),
    ];

    /// <summary>The friends page the menu's badge leads to: friend requests to answer and friends who accepted.</summary>
    private static ContentHttpResult Friends(HttpContext ctx, SharedServerState state)
    {
        var token = SignedInPlayer.Of(ctx).Token;
        var (approved, orders) = GameApi.FriendNotices(state);
        // Each count becomes that many rows, so the upper bound limits the page to 99 rows per
        // list. The lower bound matters because Enumerable.Range throws on a negative count.
        approved = Math.Clamp(approved, 0, 99);
        orders = Math.Clamp(orders, 0, 99);
        string Rows(int from, int count, string badge) => string.Concat(Enumerable.Range(from, count).Select(i =>
        {
            // The index wraps round the list: with six names, row 7 takes index 1. The accepted
            // rows start at the index after the last request, so 2 requests use 0 and 1, and 3
            // friends use 2 to 4.
            var (name, note) = FriendNames[i % FriendNames.Length];
            return $"""<div class="list-item"><span class="list-icon">{Icons.Heart}</span><span class="list-text">{H(name)}<small>{H(note)}</small></span><span class="pill">{H(badge)}</span></div>""";
        }));
        var body = $"""
            {Header("フレンド", "いっしょに物語を楽しもう")}
            <section class="card">
              <h2 class="section-title">{Icons.Mail}フレンド申請 {orders}件</h2>
              <div class="list">{(orders == 0 ? """<p class="hint">新しい申請はありません。</p>""" : Rows(0, orders, "申請"))}</div>
            </section>
            <section class="card">
              <h2 class="section-title">{Icons.Heart}承認されたフレンド {approved}件</h2>
              <div class="list">{(approved == 0 ? """<p class="hint">まだいません。</p>""" : Rows(orders, approved, "新着"))}</div>
            </section>
            """;
        return ServerResults.Html(Page("フレンド", body, new PageOptions { PageId = "friend", Bgm = "bgm_mypage", BodyClass = "theme-mypage", Token = token }));
    }
}
