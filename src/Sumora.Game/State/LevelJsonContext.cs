using System.Text.Json.Serialization;

namespace Sumora.Game.State;

// Generated reader for level files: no reflection warm-up on the first load.
[JsonSerializable(typeof(SolutionsRecord))]
internal sealed partial class LevelJsonContext : JsonSerializerContext;
