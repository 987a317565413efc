namespace Quorvane.Platform.Functions;

/// <summary>The service answered, but not with a function response (bad signature, unknown function, server fault).</summary>
public sealed class FunctionServiceException : Exception
{
    public FunctionServiceException(int statusCode, string message) : base(message)
    {
        StatusCode = statusCode;
    }

    public int StatusCode { get; }
}
