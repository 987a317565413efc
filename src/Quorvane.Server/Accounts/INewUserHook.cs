using Quorvane.Server.Storage;

namespace Quorvane.Server.Accounts;

/// <summary>
/// Gives a newly registered user their world, inside the registration's unit of work
/// (a throw rolls the registration back). Register one implementation; it replaces <see cref="CapitalCityHook"/>.
/// </summary>
public interface INewUserHook
{
    Task OnUserCreatedAsync(UnitOfWork work, NewUser user);
}

public sealed record NewUser(string UserId, string DisplayName, long CreatedAt);
