/*
 * Decode runs one reader from the first byte to the last, taking the parts in the order Encode
 * writes them. Each read ends in TryBytes, which alone moves the position. A failed read may
 * already have used up bytes, so the caller must give up, not retry.
 */
using System.Text;

namespace Sumora.Game.State;

public static partial class SaveFile
{
    // Reads the save file's parts from its bytes; every read checks the bytes left, so a damaged
    // file ends in a false, never in an exception or a read past the end.
    private ref struct SpanReader(ReadOnlySpan<byte> bytes)
    {
        private readonly ReadOnlySpan<byte> _bytes = bytes;
        private int _at;

        public readonly bool AtEnd => _at == _bytes.Length;

        public bool TryBytes(int count, out ReadOnlySpan<byte> result)
        {
            result = default;
            // Compares with the bytes left because _at + count could overflow for a huge count and
            // pass.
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
                // Low seven bits come first: 0xAC 0x02 gives 44 + (2 << 7) = 300.
                length |= (part & 0x7F) << shift;
                if ((part & 0x80) == 0) break;
            }
            // A fifth length byte can set the sign bit; such a negative length passes the first
            // test and is refused by TryBytes.
            if (length > MaxTextBytes || !TryBytes(length, out var utf8)) return false;
            // Without throwing, bad bytes would become replacement characters and a damaged name
            // would pass as an unknown member.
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
                    // The division bounds count before it is multiplied; 1073741825 * 4 would wrap
                    // to 4.
                    return TryInt32(out var count) && count >= 0 && count <= (_bytes.Length - _at) / 4 && TryBytes(count * 4, out _);
                // An unknown tag gives no length, so the next member cannot be found.
                default: return false;
            }
        }
    }
}
