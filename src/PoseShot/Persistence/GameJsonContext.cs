using System.Text.Json.Serialization;
using PoseShot.Game.Stages;

namespace PoseShot.Game.Persistence;

/// <summary>
/// JSON metadata for the game's fixed records, made by the compiler: reading them at start-up builds nothing by
/// reflection. Fields included, as the reflection readers of these records do.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(UserData))]
[JsonSerializable(typeof(StageOrderList))]
internal sealed partial class GameJsonContext : JsonSerializerContext;
