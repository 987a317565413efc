namespace Quorvane.Lambda
{
    /// <summary>How a call's response is read on success.</summary>
    internal enum ResponseKind
    {
        /// <summary>The payload is the JSON of a CompressedPayloadResponse.</summary>
        Compressed,
        /// <summary>The payload is the response record's JSON itself.</summary>
        Plain,
        /// <summary>Success carries no data; the payload is not read.</summary>
        None,
    }

    /// <summary>The fixed facts of one backend operation: names for the log, function, response kind.</summary>
    internal sealed class LambdaOperation
    {
        public readonly string className;
        public readonly string operationName;
        public readonly string logicalName;
        public readonly ResponseKind responseKind;
        /// <summary>Error path also logs the result's text form and then the parsed message.</summary>
        public readonly bool logErrorDetails;
        /// <summary>Logs "errorMessage: " and the message before calling the failure callback.</summary>
        public readonly bool logErrorMessage;

        public LambdaOperation(string className, string operationName, string logicalName, ResponseKind responseKind,
            bool logErrorDetails = false, bool logErrorMessage = false)
        {
            this.className = className;
            this.operationName = operationName;
            this.logicalName = logicalName;
            this.responseKind = responseKind;
            this.logErrorDetails = logErrorDetails;
            this.logErrorMessage = logErrorMessage;
        }

        /// <summary>"[ZRK] Class.operation"</summary>
        public string tag => "[ZRK] " + className + "." + operationName;
    }
}
