using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;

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
/// </summary>
public static class SaveFile
{
    public const string FileName = "data.sm";
    public const string RecordType = "PlayerData";
    public const byte Version = 1;
    private static readonly byte[] Magic = "SMSV"u8.ToArray();

    // A save file is a few hundred bytes; anything much larger is not one of ours.
    private const int MaxFileBytes = 64 * 1024;
    private const int MaxTextBytes = 1024;
    private const int MaxMembers = 256;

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
        if (bytes.Length > MaxFileBytes) return Fail($"the file has {bytes.Length} bytes, more than a save file holds", out error);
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
    /// Writes the whole record to a temporary file, flushes it to disk and renames it over the old
    /// file, so an interrupted save leaves either the old file or the new one. False (logged) on failure.
    /// </summary>
    public static bool Write(string path, PlayerData data, ILogger log)
    {
        var temporary = path + ".tmp";
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var bytes = Encode(data);
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            log.LogError("The player could not be saved to {Path}: {Message}", path, e.Message);
            try { File.Delete(temporary); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>
    /// The saved record, or null when there is none. A file that exists but cannot be decoded is
    /// moved aside as "data.sm.damaged-TIMESTAMP" and logged, and counts as missing from then on.
    /// </summary>
    public static PlayerData? TryRead(string path, ILogger log)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            if (info.Length > MaxFileBytes)
            {
                KeepAside(path, $"the file has {info.Length} bytes, more than a save file holds", log);
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            log.LogError("The save file {Path} could not be opened: {Message}", path, e.Message);
            return null;
        }

        var data = Decode(bytes, out var error);
        if (data == null) KeepAside(path, error, log);
        return data;
    }

    private static void KeepAside(string path, string reason, ILogger log)
    {
        var aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside);
            log.LogWarning("The save file {Path} cannot be read ({Reason}); it is kept as {Aside} and the game goes on without it.", path, reason, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogWarning("The save file {Path} cannot be read ({Reason}) and could not be moved aside: {Message}", path, reason, e.Message);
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

    private ref struct SpanReader(ReadOnlySpan<byte> bytes)
    {
        private readonly ReadOnlySpan<byte> _bytes = bytes;
        private int _at;

        public readonly bool AtEnd => _at == _bytes.Length;

        public bool TryBytes(int count, out ReadOnlySpan<byte> result)
        {
            result = default;
            if (count < 0 || count > _bytes.Length - _at) return false;
            result = _bytes.Slice(_at, count);
            _at += count;
            return true;
        }

        public bool TryByte(out byte value)
        {
            value = 0;
            if (!TryBytes(1, out var one)) return false;
            value = one[0];
            return true;
        }

        public bool TryInt32(out int value)
        {
            value = 0;
            if (!TryBytes(4, out var four)) return false;
            value = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(four);
            return true;
        }

        public bool TryText(out string text)
        {
            text = "";
            var length = 0;
            for (var shift = 0; ; shift += 7)
            {
                if (shift > 28 || !TryByte(out var part)) return false;
                length |= (part & 0x7F) << shift;
                if ((part & 0x80) == 0) break;
            }
            if (length > MaxTextBytes || !TryBytes(length, out var utf8)) return false;
            try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(utf8); }
            catch (DecoderFallbackException) { return false; }
            return true;
        }

        public bool TrySkip(Tag tag)
        {
            switch (tag)
            {
                case Tag.Int64 or Tag.Double: return TryBytes(8, out _);
                case Tag.Single or Tag.Int32: return TryBytes(4, out _);
                case Tag.Boolean: return TryBytes(1, out _);
                case Tag.String: return TryText(out _);
                case Tag.Int32Array:
                    return TryInt32(out var count) && count >= 0 && count <= (_bytes.Length - _at) / 4 && TryBytes(count * 4, out _);
                default: return false;
            }
        }
    }
}
