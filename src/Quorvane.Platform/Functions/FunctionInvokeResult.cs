namespace Quorvane.Platform.Functions;

/// <summary>
/// Outcome of one function invocation: a transport exception (no response at all), or a response
/// whose payload is the function's answer or, when <see cref="FunctionError"/> is set, its error record.
/// </summary>
public sealed class FunctionInvokeResult
{
    public FunctionInvokeResult(string functionName, Exception exception, int statusCode, string functionError, byte[] payload)
    {
        FunctionName = functionName;
        Exception = exception;
        StatusCode = statusCode;
        FunctionError = functionError;
        Payload = payload;
    }

    public string FunctionName { get; }

    /// <summary>Set when the call did not produce a usable response (network, timeout, HTTP status).</summary>
    public Exception Exception { get; }

    /// <summary>HTTP status of the response; 0 when none arrived.</summary>
    public int StatusCode { get; }

    /// <summary>The function-error marker ("Unhandled") when the function ended with an error; otherwise null.</summary>
    public string FunctionError { get; }

    public bool HasFunctionError => !string.IsNullOrEmpty(FunctionError);

    /// <summary>Response body; null when <see cref="Exception"/> is set.</summary>
    public byte[] Payload { get; }

    public static FunctionInvokeResult Failed(string functionName, Exception exception) =>
        new(functionName, exception, 0, null, null);

    public override string ToString()
    {
        if (Exception != null)
            return $"InvokeResult(function={FunctionName}, exception={Exception.GetType().Name}: {Exception.Message})";
        return $"InvokeResult(function={FunctionName}, status={StatusCode}, functionError={FunctionError ?? "none"}, payloadBytes={Payload?.Length ?? 0})";
    }
}
