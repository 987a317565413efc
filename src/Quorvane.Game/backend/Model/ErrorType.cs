using System.Collections.Generic;

namespace Quorvane.Lambda.Model
{
    /// <summary>The error payload of a failed function; only errorMessage is read.</summary>
    public class ErrorType
    {
        public string errorMessage;
        public string errorType;
        public List<string> stackTrace;

        public ErrorType()
        {
        }
    }
}
