/*
 * Supplies the message texts that functions throw in FunctionException or pass to
 * FunctionResult.Error, which reach the caller as errorMessage.
 */
namespace Quorvane.Server.Functions;

/// <summary>The error texts that clients match; one place so their spelling never drifts.</summary>
public static class Errors
{
    /// <summary>
    /// Also answers a body that is not valid JSON or nests too deeply.
    /// </summary>
    public const string InvalidRequest = "Invalid request";
    /// <summary>
    /// Covers both cancelled calls and unexpected exceptions; only the errorType tells them apart.
    /// </summary>
    public const string InternalError = "Internal error";
    /// <summary>
    /// Thrown by RequireBlah when the constant is over 64 characters, its group is unknown or it
    /// does not match.
    /// </summary>
    public const string ClientUpgradeRequired = "Client upgrade required";
    public const string SessionExpired = "Session expired";
    public const string Unauthorized = "Unauthorized";
    public const string TooManyRequests = "Too many requests, please try again later";
    public const string NotExistingLoginId = "not an existing loginID";
    public const string LoginIdAlreadyUsed = "loginID already registered";
    public const string EmailNotValid = "Email not valid";
    public const string EmailAlreadyUsed = "Email already used";
    public const string LoginCodeEmpty = "Login code cannot be empty";
    public const string InvalidLoginCode = "Invalid Login code";
    public const string DisplayNameNotValid = "displayName not valid";
    public const string DisplayNameInvalidCharacter = "displayName contains invalid character";
    public const string DisplayNameProfanity = "displayName failed profanity check";
    public const string DisplayNameTooLong = "displayName is too long";
    public const string DisplayNameTaken = "displayName is already taken";
}
