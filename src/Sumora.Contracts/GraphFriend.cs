/*
 * Names a player by id and name, in friend lists and requests alike.
 */
using System.Text.Json.Serialization;

namespace Sumora.Contracts;

public sealed record GraphFriend
{
    [JsonPropertyName("id")] public string Id { get; init; } = "";
    [JsonPropertyName("name")] public string Name { get; init; } = "";
}
