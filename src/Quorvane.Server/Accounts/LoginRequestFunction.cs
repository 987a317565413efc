/*
 * Answers the first step of a login or registration by storing a pending request and returning its
 * token. The call is checked and counted against the caller's address, then goes by its type to
 * the local-id or the e-mail path. Both paths normalise the login id, count it against a limit of
 * its own, and look the user up in the same store write that creates the request. They differ in
 * how the code reaches the player: in the answer, through a page whose address is returned, or by
 * mail.
 */
using System.Text.Json;
using Quorvane.Server.Functions;
using Quorvane.Server.Hosting;
using Quorvane.Server.Mail;
using Quorvane.Server.Model;
using Quorvane.Server.Security;

namespace Quorvane.Server.Accounts;

/// <summary>
/// Starts a login or registration. A new local id gets its code at once; an existing local id gets the
/// login-code page; an e-mail address gets the code by mail.
/// </summary>
public sealed class LoginRequestFunction : IFunction
{
    public string Name => "quorvane-login-loginRequest";

    public async Task<FunctionResult> InvokeAsync(FunctionContext context, JsonElement body)
    {
        var request = context.Parse<LoginRequestRequest>(body);
        context.RequireBlah(SharedConfig.LoginRequest, request.blah);
        FunctionContext.Bound(request.type, 16);
        FunctionContext.Bound(request.loginID, 254);

        var limits = context.Options.RateLimits;
        var limiter = context.Service<RateLimiter>();
        // Counted before the type is looked at, so requests with an unknown type or a malformed
        // login id use up the address's allowance too.
        if (!await limiter.TryAcquireAsync("login-request-addr:" + context.RemoteAddress, limits.LoginRequestsPerAddress, context.Aborted))
            throw new FunctionException(Errors.TooManyRequests);

        return request.type switch
        {
            LoginRequestRecord.Local => await LocalAsync(context, request, limiter),
            LoginRequestRecord.Email => await EmailAsync(context, request, limiter),
            _ => throw new FunctionException(Errors.InvalidRequest),
        };
    }

    private static async Task<FunctionResult> LocalAsync(FunctionContext context, LoginRequestRequest request, RateLimiter limiter)
    {
        // On login a malformed id gets the same error as an unknown one; only registration reports
        // it as an invalid request.
        var id = LocalLoginId.Normalise(request.loginID) ?? throw new FunctionException(
            request.registrationFlow ? Errors.InvalidRequest : Errors.NotExistingLoginId);
        // The normalised id is counted, so spellings that normalise alike share one allowance. The
        // prefix keeps local ids and e-mail addresses apart.
        await LimitLoginIdAsync(context, limiter, "local:" + id);
        var codes = context.Service<LoginCodes>();
        var created = await context.Store.WriteAsync(async uow =>
        {
            var user = await new UserRepository(uow).ByLocalLoginIdAsync(id);
            if (request.registrationFlow)
            {
                if (user != null)
                    throw new FunctionException(Errors.LoginIdAlreadyUsed);
                // A freshly generated id is not known to anyone else yet, so its code comes back at once.
                return await codes.CreateAsync(uow, LoginRequestRecord.Register, LoginRequestRecord.Local, id, null, makeCode: true, makePage: false);
            }
            if (user == null)
                throw new FunctionException(Errors.NotExistingLoginId);
            bool inAnswer = context.Options.LoginCodesInAnswer;
            // Exactly one of code and page is asked for. With LoginCodesInAnswer on, the code is
            // returned and redirectURL stays empty; with it off, the player is sent to the page
            // instead.
            return await codes.CreateAsync(uow, LoginRequestRecord.Login, LoginRequestRecord.Local, id, user.UserId, makeCode: inAnswer, makePage: !inAnswer);
        }, context.Aborted);

        // The relative address replaces whatever follows the last slash of BaseUri: a base path of
        // /game/ gives /game/login-code, while /game gives /login-code.
        var redirect = created.PageId == null
            ? ""
            : new Uri(context.Service<PublicEndpoint>().BaseUri, "login-code?request=" + Uri.EscapeDataString(created.PageId)).ToString();
        return FunctionResult.Plain(new LoginRequestResponse
        {
            loginRequestToken = created.Token, loginCode = created.Code ?? "", redirectURL = redirect,
        });
    }

    private static async Task<FunctionResult> EmailAsync(FunctionContext context, LoginRequestRequest request, RateLimiter limiter)
    {
        var email = EmailRule.Normalise(request.loginID) ?? throw new FunctionException(Errors.EmailNotValid);
        await LimitLoginIdAsync(context, limiter, "email:" + email);
        // One allowance shared by all login mails, taken after the per-address and per-id limits
        // so that requests refused there do not use it up.
        if (!await limiter.TryAcquireAsync(RateLimiter.AllMail, context.Options.RateLimits.MailsPerWindow))
            throw new FunctionException(Errors.TooManyRequests);
        var codes = context.Service<LoginCodes>();
        var created = await context.Store.WriteAsync(async uow =>
        {
            var user = await new UserRepository(uow).ByEmailAsync(email);
            if (request.registrationFlow && user != null)
                throw new FunctionException(Errors.EmailAlreadyUsed);
            if (!request.registrationFlow && user == null)
                throw new FunctionException(Errors.NotExistingLoginId);
            // A registration has no user yet, so its request is stored with a null user id.
            var purpose = request.registrationFlow ? LoginRequestRecord.Register : LoginRequestRecord.Login;
            return await codes.CreateAsync(uow, purpose, LoginRequestRecord.Email, email, user?.UserId, makeCode: true, makePage: false);
        }, context.Aborted);

        // Sent only after the write has returned, so the mailed code belongs to a stored request.
        // Keep it out of the delegate above: the store may run that again, which would send a
        // second mail. If sending throws, the caller gets no token although the request is stored.
        await context.Service<IMailSender>().SendAsync(LoginMail.Code(email, created.Code, context.Options.LoginCodeLifetime), context.Aborted);
        var shown = context.Options.LoginCodesInAnswer ? created.Code : "";
        return FunctionResult.Plain(new LoginRequestResponse { loginRequestToken = created.Token, loginCode = shown, redirectURL = "" });
    }

    private static async Task LimitLoginIdAsync(FunctionContext context, RateLimiter limiter, string loginId)
    {
        if (!await limiter.TryAcquireAsync("login-request-id:" + loginId, context.Options.RateLimits.LoginRequestsPerLoginId, context.Aborted))
            throw new FunctionException(Errors.TooManyRequests);
    }
}
