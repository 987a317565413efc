using Quorvane.Server.Hosting;
using Quorvane.Server.Storage;

namespace Quorvane.Server.Accounts;

public enum CodeCheck
{
    Accepted,
    /// <summary>No such live request for this login (unknown, used, expired, another login, or out of attempts).</summary>
    Unauthorized,
    /// <summary>The request is live but the code is wrong; the attempt was counted.</summary>
    WrongCode,
}

/// <summary>Login requests and their codes: 10 minutes to live, five attempts each, only hashes stored.</summary>
public sealed class LoginCodes
{
    private readonly TimeProvider clock;
    private readonly ServerOptions options;

    public LoginCodes(TimeProvider clock, ServerOptions options)
    {
        this.clock = clock;
        this.options = options;
    }

    /// <summary>A new request. With makeCode a code is made at once and returned; with makePage the code is made on the login-code page.</summary>
    public async Task<(string Token, string Code, string PageId)> CreateAsync(UnitOfWork uow, string purpose, string loginType,
        string loginId, string userId, bool makeCode, bool makePage)
    {
        var token = Tokens.New();
        var hash = Tokens.Hash(token);
        var code = makeCode ? Tokens.NewCode() : null;
        var pageId = makePage ? Tokens.New() : null;
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        await new LoginRequestRepository(uow).InsertAsync(
            new LoginRequestRecord(hash, purpose, loginType, loginId, userId, pageId == null ? null : Tokens.Hash(pageId), code == null ? null : Tokens.HashCode(hash, code), 0, false,
                now + (long)options.LoginCodeLifetime.TotalSeconds), now);
        return (token, code, pageId);
    }

    /// <summary>Makes a fresh code for the request behind a login-code page; null when the page is no longer live.</summary>
    public async Task<string> NewCodeForPageAsync(UnitOfWork uow, string pageId)
    {
        if (string.IsNullOrEmpty(pageId) || pageId.Length > 64)
            return null;
        var repository = new LoginRequestRepository(uow);
        var request = await repository.ByPageIdAsync(Tokens.Hash(pageId));
        if (request == null || !IsLive(request))
            return null;
        var code = Tokens.NewCode();
        await repository.SetCodeAsync(request.TokenHash, Tokens.HashCode(request.TokenHash, code));
        return code;
    }

    /// <summary>Checks a code against the request of the token; a wrong code counts one attempt.</summary>
    public async Task<(CodeCheck Result, LoginRequestRecord Request)> CheckAsync(UnitOfWork uow, string token, string code,
        string loginType, string loginId, Func<LoginRequestRecord, bool> belongs)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 128)
            return (CodeCheck.Unauthorized, null);
        var repository = new LoginRequestRepository(uow);
        var request = await repository.ByTokenHashAsync(Tokens.Hash(token));
        if (request == null || !IsLive(request) || request.LoginType != loginType || request.LoginId != loginId || !belongs(request))
            return (CodeCheck.Unauthorized, null);
        if (request.CodeHash == null || !Functions.SecretText.Equal(request.CodeHash, Tokens.HashCode(request.TokenHash, code)))
        {
            await repository.CountAttemptAsync(request.TokenHash);
            return (CodeCheck.WrongCode, request);
        }
        await repository.MarkUsedAsync(request.TokenHash);
        return (CodeCheck.Accepted, request);
    }

    private bool IsLive(LoginRequestRecord request) =>
        !request.Used && request.Attempts < options.LoginCodeAttempts && request.ExpiresAt > clock.GetUtcNow().ToUnixTimeSeconds();
}
