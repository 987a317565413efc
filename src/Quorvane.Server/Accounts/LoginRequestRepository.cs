/*
 * Reads and changes pending login requests on the caller's unit of work, so several calls can take
 * effect together. Rows are found by the hash of the token or by page id, and both lookups append
 * the dialect's ForUpdate clause, for callers that check a request and then update it. The updates
 * go by token hash, which a caller that came in by page id takes from the record it read.
 */
using System.Data.Common;
using Quorvane.Server.Storage;

namespace Quorvane.Server.Accounts;

/// <summary>The login_requests table within one unit of work.</summary>
public sealed class LoginRequestRepository
{
    /// <summary>
    /// Map reads these columns by position and InsertAsync lists its values in the same order, so a
    /// change here must be made in all three places.
    /// </summary>
    private const string Columns = "token_hash, purpose, login_type, login_id, user_id, page_id, code_hash, attempts, used, expires_at";
    private readonly UnitOfWork uow;

    public LoginRequestRepository(UnitOfWork uow)
    {
        this.uow = uow;
    }

    /// <summary>
    /// A new row starts with 0 attempts and unused, whatever the record says. created_at is written
    /// but is not among the columns read back.
    /// </summary>
    public Task InsertAsync(LoginRequestRecord r, long createdAt) =>
        uow.ExecuteAsync(
            $"INSERT INTO login_requests ({Columns}, created_at) VALUES (@h, @p, @t, @l, @u, @page, @c, 0, @used, @e, @created)",
            ("@h", r.TokenHash), ("@p", r.Purpose), ("@t", r.LoginType), ("@l", r.LoginId), ("@u", r.UserId),
            ("@page", r.PageId), ("@c", r.CodeHash), ("@used", false), ("@e", r.ExpiresAt), ("@created", createdAt));

    public Task<LoginRequestRecord> ByTokenHashAsync(string tokenHash) =>
        uow.QueryFirstAsync($"SELECT {Columns} FROM login_requests WHERE token_hash = @h" + uow.Dialect.ForUpdate, Map, ("@h", tokenHash));

    public Task<LoginRequestRecord> ByPageIdAsync(string pageId) =>
        uow.QueryFirstAsync($"SELECT {Columns} FROM login_requests WHERE page_id = @p" + uow.Dialect.ForUpdate, Map, ("@p", pageId));

    /// <summary>
    /// The database does the adding, so a count does not depend on a value read earlier.
    /// </summary>
    public Task CountAttemptAsync(string tokenHash) =>
        uow.ExecuteAsync("UPDATE login_requests SET attempts = attempts + 1 WHERE token_hash = @h", ("@h", tokenHash));

    public Task MarkUsedAsync(string tokenHash) =>
        uow.ExecuteAsync("UPDATE login_requests SET used = @u WHERE token_hash = @h", ("@u", true), ("@h", tokenHash));

    /// <summary>
    /// Fills in the code of a request that was stored without one; until then code_hash is null.
    /// </summary>
    public Task SetCodeAsync(string tokenHash, string codeHash) =>
        uow.ExecuteAsync("UPDATE login_requests SET code_hash = @c WHERE token_hash = @h", ("@c", codeHash), ("@h", tokenHash));

    /// <summary>Removes requests that ended more than a day ago.</summary>
    public Task<int> PruneAsync(long now) =>
        uow.ExecuteAsync("DELETE FROM login_requests WHERE expires_at < @t", ("@t", now - 86400));

    /// <summary>
    /// Columns 4 to 6 (user_id, page_id, code_hash) may be null, and GetString would fail on them
    /// without the check.
    /// </summary>
    private static LoginRequestRecord Map(DbDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.IsDBNull(4) ? null : r.GetString(4),
        r.IsDBNull(5) ? null : r.GetString(5), r.IsDBNull(6) ? null : r.GetString(6), r.GetInt32(7), r.GetBoolean(8), r.GetInt64(9));
}
