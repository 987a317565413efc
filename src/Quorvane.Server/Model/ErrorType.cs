namespace Quorvane.Server.Model;

/// <summary>The error payload of a failed function.</summary>
public class ErrorType
{
    public string errorMessage;
    public string errorType;
    public List<string> stackTrace = new();
}
