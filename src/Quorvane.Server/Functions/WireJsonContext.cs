using System.Text.Json;
using System.Text.Json.Serialization;
using Quorvane.Server.Model;

namespace Quorvane.Server.Functions;

/// <summary>
/// Compile-time JSON metadata for the records of the busiest calls, with the settings of <see cref="WireJson"/>;
/// other types fall back to reflection there.
/// </summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    PropertyNamingPolicy = JsonKnownNamingPolicy.Unspecified,
    NumberHandling = JsonNumberHandling.AllowReadingFromString,
    DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    MaxDepth = 32)]
[JsonSerializable(typeof(LoginRequest))]
[JsonSerializable(typeof(LoginResponse))]
[JsonSerializable(typeof(ErrorType))]
[JsonSerializable(typeof(CompressedPayloadResponse))]
[JsonSerializable(typeof(GenericUserIDRequest))]
[JsonSerializable(typeof(RecordGameRequest))]
[JsonSerializable(typeof(RecordGameResponse))]
public sealed partial class WireJsonContext : JsonSerializerContext;
