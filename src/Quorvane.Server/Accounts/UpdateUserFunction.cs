/*
 * Serves one caller's request by its updateType: "N" stores the notification flag, "D" changes the
 * display name, and other values are refused as InvalidRequest. A rename is trimmed, checked
 * against the name rules and looked up for an owner before it is written. The user repository and
 * the city update both work on call.Work.
 */
using Quorvane.Server.Functions;
using Quorvane.Server.Model;

namespace Quorvane.Server.Accounts;

/// <summary>Changes the display name ("D") or the notification setting ("N") of the caller.</summary>
public sealed class UpdateUserFunction : GameFunction<UpdateUserRequest>
{
    public override string Name => "quorvane-game-updateUser";
    protected override bool Writes => true;

    /// <summary>A capital is named after its owner: display name and this.</summary>
    public const string CapitalSuffix = "City";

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
                // Finding the caller as owner is fine, so saving one's present name again is not
                // refused as taken.
                var owner = await users.DisplayNameOwnerAsync(name);
                if (owner != null && owner != call.UserId)
                    throw new FunctionException(Errors.DisplayNameTaken);
                // Read before the write, since the old name is needed below to recognise the
                // capital: with "Ann" changed to "Bob", "AnnCity" becomes "BobCity", while a
                // capital called anything else keeps its name.
                var before = (await users.ByIdAsync(call.UserId))?.DisplayName;
                try
                {
                    await users.SetDisplayNameAsync(call.UserId, name);
                }
                catch (Exception e) when (call.Work.Dialect.IsUniqueViolation(e))
                {
                    // Another caller can take the name between the look-up and this write; the
                    // unique violation then gives the same answer as the look-up.
                    throw new FunctionException(Errors.DisplayNameTaken);
                }
                // A capital still named after the generated display name takes the chosen one.
                if (!string.IsNullOrEmpty(before) && before != name)
                    await call.Work.ExecuteAsync(
                        "UPDATE cities SET city_name = @n WHERE user_id = @u AND city_type = 'C' AND city_name = @old",
                        ("@n", name + CapitalSuffix), ("@u", call.UserId), ("@old", before + CapitalSuffix));
                return FunctionResult.Empty();
            default:
                throw new FunctionException(Errors.InvalidRequest);
        }
    }
}
