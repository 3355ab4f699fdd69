using System.Text.Json.Serialization;

namespace Sumora.Game.Menus;

// The records the menus read through JsonRecords, described at compile time; their members are
// public fields, hence IncludeFields.
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(VersionCheckJson))]
internal sealed partial class MenuJson : JsonSerializerContext;
