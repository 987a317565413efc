/*
 * Runs both halves of linking an address, told apart by `isRequest`. AdmitAsync counts a mail
 * request against three limits before the transaction opens; HandleAsync then checks the account
 * and the address inside it and passes on to RequestAsync or ConfirmAsync. The halves share no
 * state in this class: LoginCodes keeps the pending request in the store, and the client carries
 * its token from the first answer to the confirmation.
 */
using Quorvane.Server.Functions;
using Quorvane.Server.Hosting;
using Quorvane.Server.Mail;
using Quorvane.Server.Model;
using Quorvane.Server.Security;

namespace Quorvane.Server.Accounts;

/// <summary>
/// Attaches an e-mail address to the caller's account: a request mails a code to the address,
/// the confirmation with that code stores the address.
/// </summary>
public sealed class LinkAccountFunction : GameFunction<LinkAccountRequest>
{
    public override string Name => "quorvane-game-linkAccount";
    protected override bool Writes => true;

    protected override string BlahGroup => SharedConfig.LinkAccount;

    // A request for a mail is counted against the mail limits before the unit of work opens (each limit is its own use
    // of the store), once the request itself is well formed.
    protected override async Task AdmitAsync(FunctionContext context, LinkAccountRequest request, string userId)
    {
        // A confirmation sends no mail, so it takes nothing from these limits; LoginCodes bounds
        // its guesses by counting attempts.
        if (!request.isRequest)
            return;
        var email = Email(request);
        var limiter = context.Service<RateLimiter>();
        // Asked from narrowest to widest, stopping at the first refusal: an address over its own
        // limit takes nothing from the user's or the server-wide allowance.
        if (!await limiter.TryAcquireAsync("login-request-id:email:" + email, context.Options.RateLimits.LoginRequestsPerLoginId)
            || !await limiter.TryAcquireAsync("mail-user:" + userId, context.Options.RateLimits.MailsPerUser)
            || !await limiter.TryAcquireAsync(RateLimiter.AllMail, context.Options.RateLimits.MailsPerWindow))
            throw new FunctionException(Errors.TooManyRequests);
    }

    private static string Email(LinkAccountRequest request)
    {
        FunctionContext.Bound(request.loginID, 254);
        FunctionContext.Bound(request.loginRequestToken, 128);
        FunctionContext.Bound(request.loginCode, 32);
        if (request.type != LoginRequestRecord.Email)
            throw new FunctionException(Errors.EmailNotValid);
        return EmailRule.Normalise(request.loginID) ?? throw new FunctionException(Errors.EmailNotValid);
    }

    protected override async Task<FunctionResult> HandleAsync(GameCall<LinkAccountRequest> call)
    {
        var request = call.Request;
        var email = Email(request);
        var users = new UserRepository(call.Work);
        if (await users.ByIdAsync(call.UserId) == null)
            throw new FunctionException(Errors.NotExistingLoginId);
        // An address the caller already holds passes; only another user's is refused.
        var holder = await users.ByEmailAsync(email);
        if (holder != null && holder.UserId != call.UserId)
            throw new FunctionException(Errors.EmailAlreadyUsed);

        return request.isRequest ? await RequestAsync(call, email) : await ConfirmAsync(call, email, users);
    }

    private static async Task<FunctionResult> RequestAsync(GameCall<LinkAccountRequest> call, string email)
    {
        var context = call.Context;
        // The code is bound to this purpose, address and user, and ConfirmAsync demands all three
        // again.
        var created = await context.Service<LoginCodes>().CreateAsync(call.Work, LoginRequestRecord.Link, LoginRequestRecord.Email,
            email, call.UserId, makeCode: true, makePage: false);
        // Written before the commit: a rollback after this point leaves only an unusable code in the outbox.
        await context.Service<IMailSender>().SendAsync(LoginMail.Code(email, created.Code, context.Options.LoginCodeLifetime), context.Aborted);
        return FunctionResult.Plain(new LinkAccountResponse { loginRequestToken = created.Token });
    }

    private static async Task<FunctionResult> ConfirmAsync(GameCall<LinkAccountRequest> call, string email, UserRepository users)
    {
        var request = call.Request;
        if (string.IsNullOrEmpty(request.loginCode))
            throw new FunctionException(Errors.LoginCodeEmpty);
        var (check, _) = await call.Context.Service<LoginCodes>().CheckAsync(call.Work, request.loginRequestToken, request.loginCode,
            LoginRequestRecord.Email, email, r => r.Purpose == LoginRequestRecord.Link && r.UserId == call.UserId);
        if (check == CodeCheck.Unauthorized)
            throw new FunctionException(Errors.Unauthorized);
        // Returned, not thrown: CheckAsync has just counted the attempt in this unit of work, and
        // a throw would roll that count back and allow endless guesses.
        if (check == CodeCheck.WrongCode)
            return FunctionResult.Error(Errors.InvalidLoginCode);
        // The lookup in HandleAsync doesn't reserve the address, so another user may store it
        // before this write; the unique constraint then decides. Throwing also undoes the used
        // mark that CheckAsync set on the request.
        try
        {
            await users.SetEmailAsync(call.UserId, email);
        }
        catch (Exception e) when (call.Work.Dialect.IsUniqueViolation(e))
        {
            throw new FunctionException(Errors.EmailAlreadyUsed);
        }
        return FunctionResult.Plain(new LinkAccountResponse { loginRequestToken = request.loginRequestToken });
    }
}
