using Amarivo.Server.Data;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Amarivo.Server.Api;

/// <summary>The player an access token was accepted for, with that token (pages put it in their links).</summary>
internal sealed record SignedInPlayer(UserRecord User, string Token)
{
    /// <summary>The player the sign-in filter of the endpoint's group accepted.</summary>
    public static SignedInPlayer Of(HttpContext ctx) => ctx.Features.GetRequiredFeature<SignedInPlayer>();
}

/// <summary>A token check: the player, or the reason the token was refused ("invalid_token",
/// "expired_token", "insufficient_scope").</summary>
internal readonly record struct SignInCheck(SignedInPlayer? Player, string Reason);

internal static class SignIn
{
    /// <summary>Checks the access_token query parameter; write endpoints need the full scope.</summary>
    public static SignInCheck Check(HttpContext ctx, SharedServerState state, bool write)
    {
        var values = ctx.Request.Query["access_token"];
        if (values.Count != 1 || values[0] is not { Length: > 0 } token) return new SignInCheck(null, "invalid_token");
        var result = state.Store.CheckAccessToken(token, state.Now);
        return result.Check switch
        {
            AccessCheck.Expired => new SignInCheck(null, "expired_token"),
            AccessCheck.Valid when write && result.Scope != SharedServerState.FullScope => new SignInCheck(null, "insufficient_scope"),
            AccessCheck.Valid => new SignInCheck(new SignedInPlayer(result.User!, token), ""),
            _ => new SignInCheck(null, "invalid_token"),
        };
    }

    /// <summary>
    /// The endpoints answer only a signed-in player (<see cref="SignedInPlayer.Of"/>); a refused token is answered
    /// with <paramref name="refuse"/> of its reason, and the handler does not run.
    /// </summary>
    public static TBuilder RequirePlayer<TBuilder>(this TBuilder builder, bool write, Func<string, IResult> refuse)
        where TBuilder : IEndpointConventionBuilder =>
        builder.AddEndpointFilterFactory((factory, next) =>
        {
            var state = factory.ApplicationServices.GetRequiredService<SharedServerState>();
            return context =>
            {
                var check = Check(context.HttpContext, state, write);
                if (check.Player is null) return ValueTask.FromResult<object?>(refuse(check.Reason));
                context.HttpContext.Features.Set(check.Player);
                return next(context);
            };
        });
}
