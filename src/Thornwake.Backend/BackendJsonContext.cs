using System.Text.Json.Serialization;

namespace Thornwake.Backend;

/// <summary>Source-generated JSON for every body of the backend API (camelCase, strict about missing fields).</summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    RespectNullableAnnotations = true,
    RespectRequiredConstructorParameters = true,
    MaxDepth = 16)]
[JsonSerializable(typeof(DeviceLoginRequest))]
[JsonSerializable(typeof(DeviceLoginResponse))]
[JsonSerializable(typeof(NetworkTokenRequest))]
[JsonSerializable(typeof(NetworkTokenResponse))]
[JsonSerializable(typeof(TitleDataRequest))]
[JsonSerializable(typeof(TitleDataResponse))]
[JsonSerializable(typeof(UpdateDisplayNameRequest))]
[JsonSerializable(typeof(UpdateDisplayNameResponse))]
[JsonSerializable(typeof(HealthResponse))]
[JsonSerializable(typeof(BackendError))]
public sealed partial class BackendJsonContext : JsonSerializerContext;
