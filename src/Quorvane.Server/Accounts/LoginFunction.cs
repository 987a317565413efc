/*
 * Turns proof of identity into a session token, by one of two paths chosen by the request's type.
 * InvokeAsync validates the input, reserves a failure slot for the remote address, runs
 * CodeLoginAsync or DeviceLoginAsync, and keeps the slot only when an error result is returned.
 * The code path does its work in one write transaction, including the creation of a new user,
 * while the device path leaves token proof and session storage to SessionService. How a refusal is
 * reported therefore matters: a returned error counts against the address and lets the transaction
 * commit, a thrown one does neither.
 */
using System.Text.Json;
using Quorvane.Server.Functions;
using Quorvane.Server.Hosting;
using Quorvane.Server.Model;
using Quorvane.Server.Push;
using Quorvane.Server.Security;
using Quorvane.Server.Storage;
using Quorvane.Server.Web;

namespace Quorvane.Server.Accounts;

/// <summary>
/// Logs in with a login code ("ELC" e-mail, "LLC" local id; a registration request creates the user)
/// or with user id and device token ("IDT"). Answers a new session token.
/// </summary>
public sealed class LoginFunction : IFunction
{
    /// <summary>
    /// These are the type values clients send; pending requests are stored under
    /// LoginRequestRecord's own values, so CodeLoginAsync maps ELC to "email" and LLC to "local".
    /// </summary>
    public const string EmailCode = "ELC";
    public const string LocalCode = "LLC";
    public const string DeviceToken = "IDT";

    public string Name => "quorvane-login-login";

    public async Task<FunctionResult> InvokeAsync(FunctionContext context, JsonElement body)
    {
        var request = context.Parse<LoginRequest>(body);
        context.RequireBlah(SharedConfig.Login, request.blah);
        if (!context.Service<VersionFile>().Accepts(request.clientVersion))
            throw new FunctionException(Errors.ClientUpgradeRequired);
        // All shape checks come before the reservation, so a malformed request is refused without
        // touching the address's failure count.
        foreach (var text in new[] { request.type, request.loginCode, request.clientVersion })
            FunctionContext.Bound(text, 32);
        foreach (var text in new[] { request.loginID, request.email })
            FunctionContext.Bound(text, 254);
        foreach (var text in new[] { request.loginRequestToken, request.userID, request.deviceToken, request.notificationID })
            FunctionContext.Bound(text, 128);

        // Each attempt is counted as a failure before it runs, and given back once it turns out not to be one: so that
        // attempts in flight together can never pass the limit between its check and its count.
        var limiter = context.Service<RateLimiter>();
        // Stays outside the try: when no slot is granted there is nothing to release.
        var failure = await limiter.TryReserveAsync("login-fail-addr:" + context.RemoteAddress,
            context.Options.RateLimits.FailedLoginsPerAddress, context.Aborted) ?? throw new FunctionException(Errors.TooManyRequests);
        var failed = false;
        try
        {
            var result = request.type switch
            {
                EmailCode or LocalCode => await CodeLoginAsync(context, request),
                DeviceToken => await DeviceLoginAsync(context, request),
                _ => FunctionResult.Error(Errors.InvalidRequest),
            };
            // Reached only when no exception was thrown. A wrong code returns an error, so its
            // slot stays taken; an "already used" exception from RegisterAsync skips this line,
            // and the slot is given back.
            failed = result.IsError;
            return result;
        }
        finally
        {
            // A thrown refusal (e.g. too many logins of one user) is not a failed login of the address either.
            if (!failed)
                await limiter.ReleaseAsync(failure, CancellationToken.None);
        }
    }

    private static async Task<FunctionResult> CodeLoginAsync(FunctionContext context, LoginRequest request)
    {
        if (string.IsNullOrEmpty(request.loginCode))
            return FunctionResult.Error(Errors.LoginCodeEmpty);
        var email = request.type == EmailCode;
        // CheckAsync compares the login id exactly with the stored one, so it has to be normalised
        // first.
        var loginId = email ? EmailRule.Normalise(request.loginID) : LocalLoginId.Normalise(request.loginID);
        if (loginId == null)
            return FunctionResult.Error(Errors.Unauthorized);

        var codes = context.Service<LoginCodes>();
        return await context.Store.WriteAsync(async uow =>
        {
            // The purpose test keeps a code mailed for linking an address from opening a session.
            var (check, pending) = await codes.CheckAsync(uow, request.loginRequestToken, request.loginCode,
                email ? LoginRequestRecord.Email : LoginRequestRecord.Local, loginId,
                r => r.Purpose is LoginRequestRecord.Register or LoginRequestRecord.Login);
            if (check == CodeCheck.Unauthorized)
                return FunctionResult.Error(Errors.Unauthorized);
            // Returning lets the transaction commit, which keeps the attempt CheckAsync has just
            // counted.
            if (check == CodeCheck.WrongCode)
                return FunctionResult.Error(Errors.InvalidLoginCode);

            var users = new UserRepository(uow);
            // The stored request, not the client, decides between registering and logging in.
            // RegisterAsync gets exactly one id: for ELC the local id is null and the e-mail set,
            // for LLC the reverse.
            var user = pending.Purpose == LoginRequestRecord.Register
                ? await RegisterAsync(context, uow, email ? null : loginId, email ? loginId : null)
                : await users.ByIdAsync(pending.UserId);
            if (user == null)
                return FunctionResult.Error(Errors.NotExistingLoginId);
            var deviceToken = await context.Service<DeviceTokenService>().IssueAsync(uow, user.UserId);
            return await AnswerAsync(context, uow, user, deviceToken, request.notificationID);
        }, context.Aborted);
    }

    private static async Task<FunctionResult> DeviceLoginAsync(FunctionContext context, LoginRequest request)
    {
        if (string.IsNullOrEmpty(request.deviceToken))
            return FunctionResult.Error(Errors.Unauthorized);
        var deviceHash = Tokens.Hash(request.deviceToken);
        // Counted only once the token is proven, so that strangers cannot use up a user's logins; thrown, so
        // that it does not count as a failed login of the address.
        var limiter = context.Service<RateLimiter>();
        var (login, sessionToken) = await context.Service<SessionService>().LoginDeviceAsync(request.userID, deviceHash,
            u => limiter.TryAcquireAsync("device-login:" + u.UserId, context.Options.RateLimits.DeviceLoginsPerUser, context.Aborted),
            context.Aborted);
        var user = login.User;
        // Tested before Admitted, because a login whose token was not proven is not admitted
        // either: in the other order a bad token would be thrown as too many requests, and the
        // address's failure slot given back.
        if (user == null)
            return FunctionResult.Error(Errors.Unauthorized);
        if (!login.Admitted)
            throw new FunctionException(Errors.TooManyRequests);
        // The token was proven and the login admitted, yet no session came of it, as when the
        // token is revoked in between.
        if (sessionToken == null)
            return FunctionResult.Error(Errors.Unauthorized);
        // A transaction of its own, since the session was made outside any unit of work here; if
        // the binding throws, that session is not undone with it.
        if (!string.IsNullOrEmpty(request.notificationID))
            await context.Store.WriteAsync(async uow =>
            {
                await PushRegistrations.BindAsync(uow, request.notificationID, user.UserId);
                return true;
            }, context.Aborted);
        // Hands back the device token the client sent, where a code login issues a new one.
        return FunctionResult.Plain(Answer(user, request.deviceToken, sessionToken));
    }

    private static async Task<UserRecord> RegisterAsync(FunctionContext context, UnitOfWork uow, string localLoginId, string email)
    {
        var users = new UserRepository(uow);
        // Another request may have registered the same id meanwhile.
        if ((localLoginId != null && await users.ByLocalLoginIdAsync(localLoginId) != null) ||
            (email != null && await users.ByEmailAsync(email) != null))
            throw new FunctionException(email != null ? Errors.EmailAlreadyUsed : Errors.LoginIdAlreadyUsed);

        string name;
        // The upper bound is exclusive, so names run from Player100000 to Player9999999; a taken
        // one is drawn again.
        do
            name = "Player" + System.Security.Cryptography.RandomNumberGenerator.GetInt32(100000, 10000000);
        while (await users.DisplayNameOwnerAsync(name) != null);

        var user = new UserRecord(Guid.NewGuid().ToString(), localLoginId, email, name, true, 0, context.NowSeconds);
        // The checks above hold no lock, so a concurrent registration can still win; the unique
        // constraint catches it here. The throw rolls back the code's used mark too.
        try
        {
            await users.InsertAsync(user);
        }
        catch (Exception e) when (uow.Dialect.IsUniqueViolation(e))
        {
            throw new FunctionException(email != null ? Errors.EmailAlreadyUsed : Errors.LoginIdAlreadyUsed);
        }
        // Shares the unit of work, so a user is never committed without what the hook writes for
        // them.
        await context.Service<INewUserHook>().OnUserCreatedAsync(uow, new NewUser(user.UserId, user.DisplayName, user.CreatedAt));
        return user;
    }

    private static async Task<FunctionResult> AnswerAsync(FunctionContext context, UnitOfWork uow, UserRecord user, string deviceToken, string notificationId)
    {
        // Written in the caller's transaction: user, device token, session and push binding commit
        // together or not at all.
        var sessionToken = await context.Service<SessionService>().IssueAsync(uow, user.UserId);
        if (!string.IsNullOrEmpty(notificationId))
            await PushRegistrations.BindAsync(uow, notificationId, user.UserId);
        return FunctionResult.Plain(Answer(user, deviceToken, sessionToken));
    }

    private static LoginResponse Answer(UserRecord user, string deviceToken, string sessionToken) =>
        new()
        {
            userID = user.UserId,
            localLoginID = user.LocalLoginId ?? "",
            email = user.Email ?? "",
            deviceToken = deviceToken,
            sessionToken = sessionToken,
            notificationEnabled = user.NotificationEnabled,
            tutorialLevel = user.TutorialLevel,
        };
}
