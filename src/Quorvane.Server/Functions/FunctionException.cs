namespace Quorvane.Server.Functions;

/// <summary>
/// A refusal the caller should see: its message becomes the errorMessage of the ErrorType answer.
/// Thrown inside a unit of work it rolls the work back.
/// </summary>
public sealed class FunctionException : Exception
{
    public FunctionException(string message, string errorType = "FunctionError") : base(message)
    {
        ErrorType = errorType;
    }

    public string ErrorType { get; }
}
