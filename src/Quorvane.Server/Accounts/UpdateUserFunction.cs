using Quorvane.Server.Functions;
using Quorvane.Server.Model;

namespace Quorvane.Server.Accounts;

/// <summary>Changes the display name ("D") or the notification setting ("N") of the caller.</summary>
public sealed class UpdateUserFunction : GameFunction<UpdateUserRequest>
{
    public override string Name => "quorvane-game-updateUser";

    protected override async Task<FunctionResult> HandleAsync(GameCall<UpdateUserRequest> call)
    {
        var request = call.Request;
        var users = new UserRepository(call.Work);
        switch (request.updateType)
        {
            case "N":
                await users.SetNotificationAsync(call.UserId, request.notificationEnabled);
                return FunctionResult.Empty();
            case "D":
                var name = request.displayName?.Trim();
                var broken = DisplayNameRules.Check(name);
                if (broken != null)
                    throw new FunctionException(broken);
                var owner = await users.DisplayNameOwnerAsync(name);
                if (owner != null && owner != call.UserId)
                    throw new FunctionException(Errors.DisplayNameTaken);
                try
                {
                    await users.SetDisplayNameAsync(call.UserId, name);
                }
                catch (Exception e) when (call.Work.Dialect.IsUniqueViolation(e))
                {
                    throw new FunctionException(Errors.DisplayNameTaken);
                }
                return FunctionResult.Empty();
            default:
                throw new FunctionException(Errors.InvalidRequest);
        }
    }
}
