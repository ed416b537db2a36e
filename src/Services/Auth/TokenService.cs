/*
 * Signs and validates JWTs with one symmetric key. Issue makes two tokens for a player that differ
 * only in audience and lifetime, and Parameters builds the checks for one audience, so a refresh
 * token is refused where an access token is expected and the reverse. Issuing and validating both
 * read the injected TimeProvider, which keeps them on one clock.
 */
using System.Security.Claims;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Empinada.Services.Auth;

/// <summary>Issues and checks the HS256 tokens: a short-lived access token and a longer refresh token per player.</summary>
public sealed class TokenService
{
    public const string AccessAudience = "empinada";
    public const string RefreshAudience = "empinada-refresh";
    public const string PlayerClaim = "sub";

    /// <summary>
    /// Stops the handler from filling in times from the system clock; Issue sets them from the
    /// injected one.
    /// </summary>
    private readonly JsonWebTokenHandler handler = new() { SetDefaultTimesOnTokenCreation = false };
    private readonly SigningCredentials credentials;
    private readonly ServicesOptions options;
    private readonly TimeProvider time;

    public TokenService(ServicesOptions options, byte[] key, TimeProvider time)
    {
        this.options = options;
        this.time = time;
        SigningKey = new SymmetricSecurityKey(key) { KeyId = "k1" };
        credentials = new SigningCredentials(SigningKey, SecurityAlgorithms.HmacSha256);
    }

    public SymmetricSecurityKey SigningKey { get; }

    public static string NewPlayerId() => Ids.New(12);

    public SignInResult Issue(string playerId)
    {
        // Read once, so both tokens of a pair start at the same moment.
        var now = time.GetUtcNow().UtcDateTime;
        string Token(string audience, TimeSpan life) => handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = options.Issuer,
            Audience = audience,
            Subject = new ClaimsIdentity([new Claim(PlayerClaim, playerId)]),
            IssuedAt = now,
            NotBefore = now,
            Expires = now + life,
            SigningCredentials = credentials,
        });
        return new SignInResult(playerId, Token(AccessAudience, options.AccessTokenLifetime),
            (int)options.AccessTokenLifetime.TotalSeconds, Token(RefreshAudience, options.RefreshTokenLifetime));
    }

    /// <summary>Validation of one kind of token against the services' clock (no skew).</summary>
    public TokenValidationParameters Parameters(string audience) => new()
    {
        ValidIssuer = options.Issuer,
        ValidAudience = audience,
        IssuerSigningKey = SigningKey,
        ValidAlgorithms = [SecurityAlgorithms.HmacSha256],
        RequireExpirationTime = true,
        RequireSignedTokens = true,
        ClockSkew = TimeSpan.Zero,
        NameClaimType = PlayerClaim,
        LifetimeValidator = (notBefore, expires, _, _) =>
        {
            var now = time.GetUtcNow().UtcDateTime;
            // The expiry moment itself is already too late: a token expiring at 12:00:00 passes at
            // 11:59:59 and fails at 12:00:00. A missing expiry fails, while a missing notBefore
            // passes.
            return expires is { } e && now < e && (notBefore is not { } nb || nb <= now);
        },
    };

    /// <summary>The player id of a valid refresh token, or null.</summary>
    public async Task<string?> ValidateRefreshAsync(string token)
    {
        var result = await handler.ValidateTokenAsync(token, Parameters(RefreshAudience));
        // A bad signature, issuer, audience or lifetime shows up as IsValid being false, not as an
        // exception, so it ends as null here, just like a "sub" claim that is missing or not a
        // string.
        return result.IsValid && result.Claims.TryGetValue(PlayerClaim, out var sub) && sub is string id ? id : null;
    }
}

public sealed record SignInResult(string PlayerId, string IdToken, int ExpiresIn, string RefreshToken);
