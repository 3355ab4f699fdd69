/*
 * Holds one received request together with its sender's name; Data may be null.
 */
namespace Sumora.Backend.Storage;

internal sealed record ReceivedAppRequestRow(string RequestId, string SenderId, string SenderName, string Message, string? Data,
    DateTimeOffset Created);
