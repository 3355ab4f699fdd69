using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;
using Sumora.Platform.Storage;

namespace Sumora.Game.State;

/// <summary>
/// The save file "data.sm": a self-describing binary record of our own.
///
///   "SMSV"  version byte (1)  record type name  member count (int32)
///   then per member: name, type tag (byte), value
///
/// Texts are a 7-bit encoded byte length followed by UTF-8; numbers are little-endian. The reader
/// accepts only a record named "PlayerData", reads members by name, skips unknown members by their
/// type tag and leaves missing members at their defaults; it never creates a type named by the file.
/// So a file that lacks a member, or holds one this reader does not know, still loads.
///
/// A path that is not a regular file (a folder, a named pipe) or a file that cannot be opened is
/// reported as such and never opened for reading nor moved: it may hold the player's progress.
/// </summary>
public static partial class SaveFile
{
    public const string FileName = "data.sm";
    public const string RecordType = "PlayerData";
    public const byte Version = 1;
    private static readonly byte[] Magic = "SMSV"u8.ToArray();

    // A save file is a few hundred bytes; anything much larger is not one of ours.
    private const int MaxFileBytes = 64 * 1024;
    private const int MaxTextBytes = 1024;
    private const int MaxMembers = 256;

    public enum Outcome
    {
        /// <summary>No file: the game starts from its current state.</summary>
        Missing,
        Loaded,
        /// <summary>The file could not be decoded and was moved aside; it counts as missing.</summary>
        KeptAside,
        /// <summary>Something is at the path that cannot be read and must not be written over.</summary>
        CannotOpen,
    }

    /// <summary>What reading the save file found: the record when loaded, otherwise what is wrong.</summary>
    public readonly record struct ReadResult(Outcome Outcome, PlayerData? Data, string Problem);

    public enum Tag : byte
    {
        Int32 = 1,
        Int64 = 2,
        Single = 3,
        Double = 4,
        Boolean = 5,
        String = 6,
        Int32Array = 7,
    }

    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, FileName);

    public static byte[] Encode(PlayerData data)
    {
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(Magic);
            writer.Write(Version);
            writer.Write(RecordType);
            writer.Write(10);
            WriteInt(writer, nameof(PlayerData.numbersPts), data.numbersPts);
            WriteInt(writer, nameof(PlayerData.numbersQs), data.numbersQs);
            WriteInt(writer, nameof(PlayerData.signsPts), data.signsPts);
            WriteInt(writer, nameof(PlayerData.signsQs), data.signsQs);
            WriteInt(writer, nameof(PlayerData.numCoins), data.numCoins);
            WriteInt(writer, nameof(PlayerData.numReveals), data.numReveals);
            WriteInt(writer, nameof(PlayerData.numDiscards), data.numDiscards);
            WriteInt(writer, nameof(PlayerData.numGamesPlayed), data.numGamesPlayed);
            WriteBool(writer, nameof(PlayerData.playMusic), data.playMusic);
            WriteBool(writer, nameof(PlayerData.useEffects), data.useEffects);
        }
        return stream.ToArray();
    }

    /// <summary>The record held by the bytes of a save file, or null with the reason it cannot be read.</summary>
    public static PlayerData? Decode(ReadOnlySpan<byte> bytes, out string error)
    {
        var reader = new SpanReader(bytes);
        var data = new PlayerData();
        if (bytes.Length > MaxFileBytes) return Fail($"the file has more than {MaxFileBytes} bytes, more than a save file holds", out error);
        if (!reader.TryBytes(Magic.Length, out var magic) || !magic.SequenceEqual(Magic)) return Fail("it does not start with SMSV", out error);
        if (!reader.TryByte(out var version) || version != Version) return Fail($"its format version is not {Version}", out error);
        if (!reader.TryText(out var type)) return Fail("its record type name is damaged", out error);
        if (type != RecordType) return Fail($"it holds a record of type '{type}', not {RecordType}", out error);
        if (!reader.TryInt32(out var count) || count is < 0 or > MaxMembers) return Fail("its member count is damaged", out error);

        for (var i = 0; i < count; i++)
        {
            if (!reader.TryText(out var name) || !reader.TryByte(out var tagByte)) return Fail($"member {i} is damaged", out error);
            var tag = (Tag)tagByte;
            switch (tag)
            {
                case Tag.Int32:
                    if (!reader.TryInt32(out var whole)) return Fail($"member '{name}' is cut short", out error);
                    SetInt(data, name, whole);
                    break;
                case Tag.Boolean:
                    if (!reader.TryByte(out var flag) || flag > 1) return Fail($"member '{name}' is not a boolean", out error);
                    SetBool(data, name, flag == 1);
                    break;
                default:
                    if (!reader.TrySkip(tag)) return Fail($"member '{name}' has the unknown or damaged type tag {tagByte}", out error);
                    break;
            }
        }
        if (!reader.AtEnd) return Fail("it has data after its last member", out error);
        error = "";
        return data;
    }

    /// <summary>
    /// Writes the whole record so that it is on disk when this returns and an interruption at any
    /// moment leaves either the old file or the new one (see <see cref="DiskFile.Replace"/>).
    /// False (logged) on failure.
    /// </summary>
    public static bool Write(string path, PlayerData data, ILogger log)
    {
        try
        {
            DiskFile.Replace(path, Encode(data));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            log.LogError("The player could not be saved to {Path}: {Message}", path, e.Message);
            return false;
        }
    }

    /// <summary>The saved record, or null when there is none or it cannot be read (logged).</summary>
    public static PlayerData? TryRead(string path, ILogger log)
    {
        var read = Read(path, log);
        if (read.Outcome == Outcome.CannotOpen) log.LogError("The save file {Path} cannot be read: {Problem}", path, read.Problem);
        return read.Data;
    }

    /// <summary>
    /// Reads the save file. A file that opens but cannot be decoded is moved aside as
    /// "data.sm.damaged-TIMESTAMP" (logged) and counts as missing from then on; a path that cannot be
    /// opened, or a damaged file that cannot be moved aside, is left as it is and reported as
    /// <see cref="Outcome.CannotOpen"/> for the caller to log. <paramref name="openForReading"/> opens
    /// a regular file; tests put a failing one in its place.
    /// </summary>
    public static ReadResult Read(string path, ILogger log, Func<string, Stream>? openForReading = null)
    {
        var kind = DiskFile.KindOf(path);
        switch (kind)
        {
            case PathKind.Missing: return new(Outcome.Missing, null, "");
            case PathKind.RegularFile: break;
            case PathKind.Unreachable: return new(Outcome.CannotOpen, null, "the save path is " + DiskFile.Describe(kind));
            default: return new(Outcome.CannotOpen, null, $"the save path is {DiskFile.Describe(kind)}, not a file");
        }

        byte[] bytes;
        try
        {
            using var stream = (openForReading ?? OpenForReading)(path);
            bytes = DiskFile.ReadAtMost(stream, MaxFileBytes + 1);
        }
        catch (FileNotFoundException) { return new(Outcome.Missing, null, ""); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return new(Outcome.CannotOpen, null, "it cannot be opened: " + e.Message);
        }

        var data = Decode(bytes, out var reason);
        if (data != null) return new(Outcome.Loaded, data, "");
        var notMoved = KeepAside(path, reason, log);
        return notMoved == null
            ? new(Outcome.KeptAside, null, reason)
            : new(Outcome.CannotOpen, null, $"it cannot be read ({reason}) and could not be moved aside ({notMoved})");
    }

    private static Stream OpenForReading(string path) => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);

    /// <summary>Moves a damaged file aside and logs it; the reason it could not be moved, or null.</summary>
    private static string? KeepAside(string path, string reason, ILogger log)
    {
        var aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside);
            log.LogWarning("The save file {Path} cannot be read ({Reason}); it is kept as {Aside} and the game goes on without it.", path, reason, aside);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    private static PlayerData? Fail(string reason, out string error)
    {
        error = reason;
        return null;
    }

    private static void WriteInt(BinaryWriter writer, string name, int value)
    {
        writer.Write(name);
        writer.Write((byte)Tag.Int32);
        writer.Write(value);
    }

    private static void WriteBool(BinaryWriter writer, string name, bool value)
    {
        writer.Write(name);
        writer.Write((byte)Tag.Boolean);
        writer.Write(value);
    }

    // A known name under an unexpected type tag is skipped like an unknown member.
    private static void SetInt(PlayerData data, string name, int value)
    {
        switch (name)
        {
            case nameof(PlayerData.numbersPts): data.numbersPts = value; break;
            case nameof(PlayerData.numbersQs): data.numbersQs = value; break;
            case nameof(PlayerData.signsPts): data.signsPts = value; break;
            case nameof(PlayerData.signsQs): data.signsQs = value; break;
            case nameof(PlayerData.numCoins): data.numCoins = value; break;
            case nameof(PlayerData.numReveals): data.numReveals = value; break;
            case nameof(PlayerData.numDiscards): data.numDiscards = value; break;
            case nameof(PlayerData.numGamesPlayed): data.numGamesPlayed = value; break;
        }
    }

    private static void SetBool(PlayerData data, string name, bool value)
    {
        switch (name)
        {
            case nameof(PlayerData.playMusic): data.playMusic = value; break;
            case nameof(PlayerData.useEffects): data.useEffects = value; break;
        }
    }
}
