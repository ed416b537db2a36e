/*
 * Maps the two anonymous sign-in routes and gives other endpoints a way to read the signed-in
 * player. A sign-in creates a player and a refresh family, records the family's first token id in
 * the store, then has TokenService sign tokens carrying those same ids. A refresh validates the
 * presented token's signature and claims first, then asks the store to swap its id for a new one,
 * and issues tokens only if that swap succeeded.
 */
using Empinada.Services.Http;
using Empinada.Services.Storage;

namespace Empinada.Services.Auth;

public static class AuthEndpoints
{
    public sealed record RefreshRequest(string? RefreshToken);

    public static void Map(WebApplication app)
    {
        var group = app.MapGroup("/v1/auth").AllowAnonymous();

        group.MapPost("/anonymous", async (TokenService tokens, IServiceStore store, TimeProvider time, ServiceMetrics metrics,
            ILogger<TokenService> log) =>
        {
            string family = TokenService.NewTokenId(), first = TokenService.NewTokenId();
            // Recorded before the tokens are issued, so a store failure ends the request without
            // handing out a refresh token the store has no record of.
            await store.StartRefreshFamilyAsync(family, first, tokens.RefreshExpiresAtMs(), time.NowMs());
            var result = tokens.Issue(TokenService.NewPlayerId(), family, first);
            Interlocked.Increment(ref metrics.SignIns);
            log.LogInformation("anonymous sign-in: player {PlayerId}", result.PlayerId);
            return Results.Ok(result);
        });

        group.MapPost("/refresh", async (HttpRequest request, TokenService tokens, IServiceStore store, TimeProvider time,
            ServiceMetrics metrics, ILogger<TokenService> log) =>
        {
            var (body, error) = await Problems.ReadBody<RefreshRequest>(request);
            if (error is not null) return error;
            if (string.IsNullOrEmpty(body!.RefreshToken)) return Problems.BadRequest("refreshToken is required");
            var valid = await tokens.ValidateRefreshAsync(body.RefreshToken);
            // Each refresh token works once: the answer carries the next one. A token used twice (a copy in other
            // hands) revokes its whole sign-in, so whoever holds a copy loses it too.
            string next = TokenService.NewTokenId();
            // A token that failed validation never reaches the store; it becomes Unknown and gets
            // the same 401 as an expired or reused one.
            var outcome = valid is { } v
                ? await store.RotateRefreshAsync(v.Family, v.TokenId, next, tokens.RefreshExpiresAtMs(), time.NowMs())
                : RefreshOutcome.Unknown;
            if (outcome == RefreshOutcome.Reused) log.LogWarning("a refresh token of player {PlayerId} was used twice: its sign-in is revoked", valid!.Value.Player);
            if (outcome != RefreshOutcome.Rotated)
                return Problems.Of(StatusCodes.Status401Unauthorized, "invalid_refresh_token",
                    "the refresh token is invalid, expired or already used: sign in again");
            Interlocked.Increment(ref metrics.Refreshes);
            // The player and family carry over from the old token, and next is the id just stored,
            // so the following refresh presents an id the store knows.
            return Results.Ok(tokens.Issue(valid!.Value.Player, valid.Value.Family, next));
        });
    }

    /// <summary>The signed-in player of a request (always from the token, never from the body).</summary>
    public static string PlayerId(this HttpContext ctx) =>
        ctx.User.FindFirst(TokenService.PlayerClaim)?.Value ?? throw new InvalidOperationException("no signed-in player");
}
