using Empinada.Services.Http;

namespace Empinada.Services.Auth;

public static class AuthEndpoints
{
    public sealed record RefreshRequest(string? RefreshToken);

    public static void Map(WebApplication app)
    {
        var group = app.MapGroup("/v1/auth").AllowAnonymous();

        group.MapPost("/anonymous", (TokenService tokens, ServiceMetrics metrics, ILogger<TokenService> log) =>
        {
            var result = tokens.Issue(TokenService.NewPlayerId());
            Interlocked.Increment(ref metrics.SignIns);
            log.LogInformation("anonymous sign-in: player {PlayerId}", result.PlayerId);
            return Results.Ok(result);
        });

        group.MapPost("/refresh", async (HttpRequest request, TokenService tokens, ServiceMetrics metrics) =>
        {
            var (body, error) = await Problems.ReadBody<RefreshRequest>(request);
            if (error is not null) return error;
            if (string.IsNullOrEmpty(body!.RefreshToken)) return Problems.BadRequest("refreshToken is required");
            var player = await tokens.ValidateRefreshAsync(body.RefreshToken);
            if (player is null)
                return Problems.Of(StatusCodes.Status401Unauthorized, "invalid_refresh_token",
                    "the refresh token is invalid or expired: sign in again");
            Interlocked.Increment(ref metrics.Refreshes);
            return Results.Ok(tokens.Issue(player));
        });
    }

    /// <summary>The signed-in player of a request (always from the token, never from the body).</summary>
    public static string PlayerId(this HttpContext ctx) =>
        ctx.User.FindFirst(TokenService.PlayerClaim)?.Value ?? throw new InvalidOperationException("no signed-in player");
}
