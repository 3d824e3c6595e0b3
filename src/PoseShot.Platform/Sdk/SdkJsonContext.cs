using System.Text.Json;
using System.Text.Json.Serialization;

namespace PoseShot.Platform.Sdk;

/// <summary>JSON metadata for the house-ad creative, made by the compiler instead of by reflection at run time.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip)]
[JsonSerializable(typeof(AdCreative))]
internal sealed partial class SdkJsonContext : JsonSerializerContext;
