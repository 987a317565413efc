using Quorvane.Server.Model;

namespace Quorvane.Server.Functions;

/// <summary>What a function answers: payload bytes, and whether they are an ErrorType (a function error).</summary>
public sealed class FunctionResult
{
    private static readonly byte[] EmptyObject = "{}"u8.ToArray();

    private byte[] payload;
    private Func<byte[]> write;

    private FunctionResult(byte[] payload, bool isError)
    {
        this.payload = payload;
        IsError = isError;
    }

    private FunctionResult(Func<byte[]> write)
    {
        this.write = write;
    }

    /// <summary>The answer's bytes; a record's are written on first use, which is after the call's unit of work has ended.</summary>
    public byte[] Payload
    {
        get
        {
            if (payload == null)
            {
                payload = write();
                write = null;
            }
            return payload;
        }
    }

    public bool IsError { get; }

    /// <summary>The record's JSON as it stands (login and link-account calls).</summary>
    public static FunctionResult Plain<T>(T record) => new(WireJson.Serialize(record), false);

    /// <summary>The record inside a CompressedPayloadResponse (every other game call with a response record).</summary>
    /// <remarks>
    /// Serialising and compressing wait until the answer is written, so that neither SQLite's write lock nor a read
    /// snapshot is held for them; the record is the call's own and nothing changes it after the function returns.
    /// </remarks>
    public static FunctionResult Compressed<T>(T record) => new(() => WireJson.Serialize(PayloadCodec.Compress(record)));

    /// <summary>A success that carries no data.</summary>
    public static FunctionResult Empty() => new(EmptyObject, false);

    /// <summary>
    /// A function error whose work still commits (e.g. a counted failed attempt).
    /// Throw <see cref="FunctionException"/> instead to roll the work back.
    /// </summary>
    public static FunctionResult Error(string message, string errorType = "FunctionError") =>
        new(WireJson.Serialize(new ErrorType { errorMessage = message, errorType = errorType }), true);
}
