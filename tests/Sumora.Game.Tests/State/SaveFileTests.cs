/*
 * Checks the save file format and the way reads and writes end when something is wrong. Files come
 * either from SaveFile.Encode or from the Record helper, which lays out the same format by hand so
 * that a test can produce content Encode would not. They are put at SavePath, read back through
 * TryRead or Read, and compared field by field with AssertSame. A damaged file is expected to be
 * moved aside under a new name, while a path that cannot be opened must be left as it was. Folder
 * and log belong to one test, as xUnit creates a new instance per test.
 */
using System.Text;
using Sumora.Game.State;
using Sumora.Platform.Tests.Storage;

namespace Sumora.Game.Tests.State;

public sealed class SaveFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("sumora-save-").FullName;
    private readonly ListLogger _log = new();
    private string SavePath => SaveFile.PathIn(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// All eight numbers differ and the two booleans are opposite, so members swapped in reading or
    /// writing show up. The smallest and largest int cover the ends of the range.
    /// </summary>
    private static PlayerData Sample() => new()
    {
        numbersPts = 1234, numbersQs = 56, signsPts = -7, signsQs = int.MaxValue,
        numCoins = 42, numReveals = 3, numDiscards = 9, numGamesPlayed = int.MinValue,
        playMusic = false, useEffects = true,
    };

    /// <summary>
    /// Compares by value in one tuple per side. A field added to PlayerData has to be added at the
    /// same place in both tuples, or a difference in it goes unnoticed.
    /// </summary>
    private static void AssertSame(PlayerData expected, PlayerData? actual)
    {
        Assert.NotNull(actual);
        Assert.Equal(
            (expected.numbersPts, expected.numbersQs, expected.signsPts, expected.signsQs, expected.numCoins,
             expected.numReveals, expected.numDiscards, expected.numGamesPlayed, expected.playMusic, expected.useEffects),
            (actual.numbersPts, actual.numbersQs, actual.signsPts, actual.signsQs, actual.numCoins,
             actual.numReveals, actual.numDiscards, actual.numGamesPlayed, actual.playMusic, actual.useEffects));
    }

    private string[] DamagedCopies() => Directory.GetFiles(_folder, SaveFile.FileName + ".damaged-*");

    // Builds a file member by member so tests can add, drop and retype members.
    private static byte[] Record(string type, params (string Name, SaveFile.Tag Tag, byte[] Value)[] members)
    {
        // The layout is four magic bytes, one version byte, the record name, an Int32 member
        // count, then name, tag and value per member. BinaryWriter puts a length in front of
        // strings, but the magic is written as bare bytes.
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream, Encoding.UTF8);
        writer.Write("SMSV"u8);
        writer.Write(SaveFile.Version);
        writer.Write(type);
        writer.Write(members.Length);
        foreach (var (name, tag, value) in members)
        {
            writer.Write(name);
            writer.Write((byte)tag);
            // The value goes in raw, so a caller passing a string or an array has to include its
            // length or count.
            writer.Write(value);
        }
        // Anything the writer still holds must reach the stream before ToArray copies it.
        writer.Flush();
        return stream.ToArray();
    }

    private static (string, SaveFile.Tag, byte[]) Int(string name, int value) => (name, SaveFile.Tag.Int32, BitConverter.GetBytes(value));
    private static (string, SaveFile.Tag, byte[]) Bool(string name, bool value) => (name, SaveFile.Tag.Boolean, [value ? (byte)1 : (byte)0]);

    [Fact]
    public void RoundTripRestoresEveryField()
    {
        Assert.True(SaveFile.Write(SavePath, Sample(), _log));
        AssertSame(Sample(), SaveFile.TryRead(SavePath, _log));
        // The temporary file beside the save must be gone once a write has succeeded.
        Assert.False(File.Exists(SavePath + ".tmp"));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void TheFileNamesItsRecordAndMembers()
    {
        var bytes = SaveFile.Encode(Sample());
        Assert.Equal("SMSV"u8.ToArray(), bytes[..4]);
        var text = Encoding.UTF8.GetString(bytes);
        Assert.Contains("PlayerData", text);
        Assert.True(text.IndexOf("numbersPts", StringComparison.Ordinal) < text.IndexOf("useEffects", StringComparison.Ordinal));
    }

    [Fact]
    public void ASaveReplacesALongerOlderFileWhole()
    {
        // The sample encodes to 170 bytes: 20 up to the member count and 150 for the members.
        // Writing over 4096 bytes in place would leave an old tail, which the full comparison
        // below would catch.
        File.WriteAllBytes(SavePath, new byte[4096]);
        Assert.True(SaveFile.Write(SavePath, Sample(), _log));
        Assert.Equal(SaveFile.Encode(Sample()), File.ReadAllBytes(SavePath));
    }

    [Fact]
    public void NoFileReadsAsNothingWithoutNoise()
    {
        // A missing file is the normal state of a first start, so it gives null with no log line
        // and no damaged copy.
        Assert.Null(SaveFile.TryRead(SavePath, _log));
        Assert.Empty(_log.Lines);
        Assert.Empty(DamagedCopies());
    }

    public static TheoryData<string, byte[]> DamagedFiles()
    {
        // The slices below count on this layout: the version is at index 4 and the first member
        // name starts at index 20 with its length byte. Cutting at 30 therefore keeps that length
        // and nine of the ten letters of numbersPts.
        var whole = SaveFile.Encode(new PlayerData { numCoins = 5 });
        var data = new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "truncated in a value", whole[..^3] },
            { "truncated in a name", whole[..30] },
            { "trailing bytes", [.. whole, 0] },
            { "wrong magic", [.. "SMSX"u8, .. whole[4..]] },
            { "newer version", [.. whole[..4], 9, .. whole[5..]] },
            { "other record type", Record("System.Diagnostics.Process", Int("numCoins", 5)) },
            { "unknown type tag", Record("PlayerData", ("numCoins", (SaveFile.Tag)99, [1, 2, 3, 4])) },
            { "boolean out of range", Record("PlayerData", ("playMusic", SaveFile.Tag.Boolean, [7])) },
            { "array longer than the file", Record("PlayerData", ("x", SaveFile.Tag.Int32Array, BitConverter.GetBytes(1_000_000))) },
            { "garbage", Enumerable.Range(0, 200).Select(i => (byte)(i * 37)).ToArray() },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileCountsAsMissingAndIsKeptAside(string why, byte[] bytes)
    {
        // The bytes are compared again below with the copy set aside, so the player's old data
        // must survive unchanged, even when it is empty.
        File.WriteAllBytes(SavePath, bytes);
        Assert.Null(SaveFile.TryRead(SavePath, _log));
        Assert.False(File.Exists(SavePath), why);
        var copy = Assert.Single(DamagedCopies());
        Assert.Equal(bytes, File.ReadAllBytes(copy));
        Assert.Contains(_log.Lines, l => l.Message.Contains("cannot be read"));

        // Moving the bad file away has to leave the path usable: the next save and load work as if
        // no file had been there.
        Assert.True(SaveFile.Write(SavePath, Sample(), _log));
        AssertSame(Sample(), SaveFile.TryRead(SavePath, _log));
    }

    [Fact]
    public void UnknownMembersAreSkippedAndMissingOnesKeepTheirDefaults()
    {
        // Members with unknown names cover the other value types. A skip has to consume exactly
        // the value's length, such as 4 + 2 * 4 = 12 bytes for the array, or numDiscards at the
        // end would be read from the wrong place.
        var bytes = Record("PlayerData",
            ("playerName", SaveFile.Tag.String, [.. new byte[] { 3 }, .. "Ada"u8]),
            Int("numCoins", 17),
            ("bestTimes", SaveFile.Tag.Int32Array, [.. BitConverter.GetBytes(2), .. BitConverter.GetBytes(5), .. BitConverter.GetBytes(6)]),
            ("volume", SaveFile.Tag.Single, BitConverter.GetBytes(0.5f)),
            ("lastSeen", SaveFile.Tag.Int64, BitConverter.GetBytes(123L)),
            ("ratio", SaveFile.Tag.Double, BitConverter.GetBytes(0.25)),
            ("numReveals", SaveFile.Tag.Int64, BitConverter.GetBytes(99L)),
            ("useEffects", SaveFile.Tag.Boolean, [0]),
            Int("numDiscards", 4));
        File.WriteAllBytes(SavePath, bytes);

        var data = SaveFile.TryRead(SavePath, _log);
        // numReveals is known but was stored as Int64, so its 99 is not taken over and the field
        // keeps what a new PlayerData starts with. A type mismatch does not make the file damaged.
        AssertSame(new PlayerData { numCoins = 17, numDiscards = 4, useEffects = false }, data);
        Assert.Empty(DamagedCopies());
    }

    /// <summary>
    /// Both names and order are part of the expected format, so a renamed, added or moved member
    /// fails the test that uses this list.
    /// </summary>
    private static readonly string[] TenMembers =
        ["numbersPts", "numbersQs", "signsPts", "signsQs", "numCoins", "numReveals", "numDiscards", "numGamesPlayed", "playMusic", "useEffects"];

    [Fact]
    public void TheFileHoldsExactlyTheTenMembersOfTheRecordInOrder()
    {
        using var reader = new BinaryReader(new MemoryStream(SaveFile.Encode(Sample())), Encoding.UTF8);
        // Steps over the four magic bytes and the version byte.
        reader.ReadBytes(5);
        Assert.Equal("PlayerData", reader.ReadString());
        var count = reader.ReadInt32();
        var names = new List<string>();
        for (var i = 0; i < count; i++)
        {
            names.Add(reader.ReadString());
            var tag = (SaveFile.Tag)reader.ReadByte();
            // Enough for this record, whose members are Int32 or Boolean; a member of another type
            // would need its own length here.
            reader.ReadBytes(tag == SaveFile.Tag.Boolean ? 1 : 4);
        }
        Assert.Equal(TenMembers, names);
        // Being at the end proves that the member count is right and that nothing follows the last
        // value.
        Assert.Equal(reader.BaseStream.Length, reader.BaseStream.Position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFileOfTheTenMembersLoadsWholeAlsoWithTheGiftDayAnEarlierVersionWrote(bool withGiftDay)
    {
        // Byte for byte what the game wrote, once with the day of the last gift claim as an eleventh member.
        var members = new List<(string, SaveFile.Tag, byte[])>
        {
            Int("numbersPts", 1234), Int("numbersQs", 56), Int("signsPts", -7), Int("signsQs", int.MaxValue),
            Int("numCoins", 42), Int("numReveals", 3), Int("numDiscards", 9), Int("numGamesPlayed", int.MinValue),
            Bool("playMusic", false), Bool("useEffects", true),
        };
        // The 10 is the length byte for the ten characters that follow. The name is not in the
        // record, so the reader must skip it and still report the file as loaded.
        if (withGiftDay) members.Add(("dailyGiftDate", SaveFile.Tag.String, [.. new byte[] { 10 }, .. "2025-03-04"u8]));
        File.WriteAllBytes(SavePath, Record("PlayerData", [.. members]));

        var read = SaveFile.Read(SavePath, _log);

        Assert.Equal(SaveFile.Outcome.Loaded, read.Outcome);
        AssertSame(Sample(), read.Data);
        Assert.Empty(DamagedCopies());
    }

    [Theory]
    [InlineData(OddPaths.Folder, "the save path is a folder, not a file")]
    [InlineData(OddPaths.Pipe, "the save path is a named pipe, not a file")]
    [InlineData(OddPaths.Socket, "the save path is a socket, not a file")]
    [InlineData(OddPaths.LinkLoop, "the save path is out of reach")]
    public async Task WhatIsNotAFileIsReportedAndLeftInPlace(string kind, string problem)
    {
        using var thing = OddPaths.Make(kind, SavePath);

        // A pipe opened for reading would wait for a writer; the read must come back without one.
        var read = await Task.Run(() => SaveFile.Read(SavePath, _log)).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(SaveFile.Outcome.CannotOpen, read.Outcome);
        Assert.StartsWith(problem, read.Problem);
        Assert.Null(read.Data);
        Assert.True(OddPaths.StillThere(kind, SavePath));
        Assert.Empty(DamagedCopies());
    }

    [Fact]
    public void AFileThatCannotBeOpenedIsReportedAndLeftInPlace()
    {
        Assert.True(SaveFile.Write(SavePath, Sample(), _log));
        var bytes = File.ReadAllBytes(SavePath);

        // The third argument takes the place of the normal opening of the file, which gives a
        // refusal that does not depend on the user's rights.
        var read = SaveFile.Read(SavePath, _log, p => throw new UnauthorizedAccessException($"Access to the path '{p}' is denied."));

        Assert.Equal(SaveFile.Outcome.CannotOpen, read.Outcome);
        Assert.Contains("is denied", read.Problem);
        // Failing to open says nothing about the content, so the file must not be treated as
        // damaged and moved.
        Assert.Equal(bytes, File.ReadAllBytes(SavePath));
        Assert.Empty(DamagedCopies());
    }

    [Fact]
    public void AFailedWriteIsLoggedAndReportedAndKeepsTheOldFile()
    {
        Assert.True(SaveFile.Write(SavePath, Sample(), _log));
        // A folder on the temporary path makes the write fail before the real file is replaced.
        // The second record differs from the sample, so reading the sample back shows that the old
        // file survived.
        Directory.CreateDirectory(SavePath + ".tmp");
        Assert.False(SaveFile.Write(SavePath, new PlayerData(), _log));
        Assert.Contains(_log.Lines, l => l.Message.Contains("could not be saved"));
        AssertSame(Sample(), SaveFile.TryRead(SavePath, _log));

        var blocked = Path.Combine(_folder, "file-not-folder");
        // A plain file used as a parent folder makes the path impossible; Write must answer false
        // here, not throw.
        File.WriteAllText(blocked, "");
        Assert.False(SaveFile.Write(Path.Combine(blocked, SaveFile.FileName), Sample(), _log));
    }
}
