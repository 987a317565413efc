namespace Quorvane.Server.Accounts;

/// <summary>A pending login request: what it is for, and the hashes of its token, its login-code page id and its code once one was made.</summary>
public sealed record LoginRequestRecord(string TokenHash, string Purpose, string LoginType, string LoginId, string UserId,
    string PageId, string CodeHash, int Attempts, bool Used, long ExpiresAt)
{
    public const string Register = "register";
    public const string Login = "login";
    public const string Link = "link";
    public const string Local = "local";
    public const string Email = "email";
}
