/*
 * Signs and validates the access and refresh tokens with one symmetric key, telling the two apart
 * by audience. Issue makes both for a player, and ValidateRefreshAsync turns a refresh token back
 * into its player, family and token id. Issuing and validating read time from the same injected
 * TimeProvider, so they agree on when a token expires. No state about used tokens is kept here;
 * callers must check the returned ids against the store.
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
    public const string FamilyClaim = "fam";
    public const string TokenIdClaim = "jti";

    /// <summary>
    /// Default times are off so the handler does not fill them from the system clock; Issue sets
    /// all three from the injected one.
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

    /// <summary>A new refresh token's family (one per sign-in) and id.</summary>
    public static string NewTokenId() => Ids.New(12);

    /// <summary>When a refresh token issued now expires (Unix ms).</summary>
    public long RefreshExpiresAtMs() => time.GetUtcNow().ToUnixTimeMilliseconds() + (long)options.RefreshTokenLifetime.TotalMilliseconds;

    public SignInResult Issue(string playerId, string family, string refreshId)
    {
        // Read once, so both tokens of a pair start at the same instant.
        var now = time.GetUtcNow().UtcDateTime;
        string Token(string audience, TimeSpan life, params Claim[] extra) => handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = options.Issuer,
            Audience = audience,
            Subject = new ClaimsIdentity([new Claim(PlayerClaim, playerId), .. extra]),
            IssuedAt = now,
            NotBefore = now,
            Expires = now + life,
            SigningCredentials = credentials,
        });
        // Only the refresh token carries the family and token id, which ValidateRefreshAsync
        // requires.
        return new SignInResult(playerId, Token(AccessAudience, options.AccessTokenLifetime),
            (int)options.AccessTokenLifetime.TotalSeconds,
            Token(RefreshAudience, options.RefreshTokenLifetime, new Claim(FamilyClaim, family), new Claim(TokenIdClaim, refreshId)));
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
            // The start is inclusive and the end exclusive: a token valid from 12:00:00 to
            // 12:15:00 passes at 12:00:00 and is refused at 12:15:00. A missing expiry is refused,
            // while a missing start is allowed.
            var now = time.GetUtcNow().UtcDateTime;
            return expires is { } e && now < e && (notBefore is not { } nb || nb <= now);
        },
    };

    /// <summary>The player, family and token id of a valid refresh token, or null.</summary>
    public async Task<(string Player, string Family, string TokenId)?> ValidateRefreshAsync(string token)
    {
        // An access token fails here although the same key signed it, because its audience is not
        // the refresh one. Bad tokens come back as an invalid result, and a valid one lacking any
        // of the three string claims also yields null.
        var result = await handler.ValidateTokenAsync(token, Parameters(RefreshAudience));
        if (!result.IsValid) return null;
        return result.Claims.TryGetValue(PlayerClaim, out var sub) && sub is string id
            && result.Claims.TryGetValue(FamilyClaim, out var fam) && fam is string family
            && result.Claims.TryGetValue(TokenIdClaim, out var jti) && jti is string tokenId
            ? (id, family, tokenId) : null;
    }
}

public sealed record SignInResult(string PlayerId, string IdToken, int ExpiresIn, string RefreshToken);
