/*
 * Checks how DiskFile tells kinds of paths apart, replaces a file as a whole and flushes a folder.
 * Each test works in its own TempDir, and OddPaths makes the things that are not regular files.
 */
using Sumora.Platform.Storage;

namespace Sumora.Platform.Tests.Storage;

public class DiskFileTests
{
    /// <summary>
    /// A loop of links has no target to look at, so it is Unreachable and not Missing.
    /// </summary>
    public static TheoryData<string, PathKind> OddKinds => new()
    {
        { OddPaths.Folder, PathKind.Folder },
        { OddPaths.Pipe, PathKind.Pipe },
        { OddPaths.Socket, PathKind.Socket },
        { OddPaths.LinkLoop, PathKind.Unreachable },
    };

    [Theory]
    [MemberData(nameof(OddKinds))]
    public void What_is_not_a_regular_file_is_named_for_what_it_is(string kind, PathKind expected)
    {
        using var dir = new TempDir();
        var path = dir.File("thing");
        // This is a real variable named _, not a discard, so the odd path is disposed at the end,
        // before the folder around it.
        using var _ = OddPaths.Make(kind, path);
        Assert.Equal(expected, DiskFile.KindOf(path));
    }

    [Fact]
    public void Files_links_to_files_and_absent_paths_are_told_apart()
    {
        using var dir = new TempDir();
        var file = dir.File("file");
        File.WriteAllText(file, "x");
        var link = dir.File("link");
        File.CreateSymbolicLink(link, file);
        var dangling = dir.File("dangling");
        File.CreateSymbolicLink(dangling, dir.File("nowhere"));

        // Links are judged by their target: a link to a file is a regular file, and one to nowhere
        // is missing. A path below a file is missing too, not an error.
        Assert.Equal(PathKind.RegularFile, DiskFile.KindOf(file));
        Assert.Equal(PathKind.RegularFile, DiskFile.KindOf(link));
        Assert.Equal(PathKind.Missing, DiskFile.KindOf(dangling));
        Assert.Equal(PathKind.Missing, DiskFile.KindOf(dir.File("absent")));
        Assert.Equal(PathKind.Missing, DiskFile.KindOf(Path.Combine(file, "below a file")));
        Assert.Equal(PathKind.Device, DiskFile.KindOf("/dev/null"));
    }

    [Fact]
    public void A_replacement_leaves_only_the_new_content_and_no_temporary_file()
    {
        using var dir = new TempDir();
        var path = dir.File("store");
        // Longer than the new content, so leftovers of an overwrite in place would show.
        File.WriteAllText(path, new string('o', 5000));

        DiskFile.Replace(path, "new"u8);

        Assert.Equal("new", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void A_failed_replacement_keeps_the_old_file_and_removes_its_temporary_file()
    {
        using var dir = new TempDir();
        var path = dir.File("store");
        // A file cannot replace a folder, so this makes the replacement fail.
        Directory.CreateDirectory(path);

        Assert.ThrowsAny<IOException>(() => DiskFile.Replace(path, "new"u8));

        Assert.True(Directory.Exists(path));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void A_folder_is_flushed_where_it_exists()
    {
        using var dir = new TempDir();
        Assert.True(DiskFile.FlushFolder(dir.Path));
        Assert.False(DiskFile.FlushFolder(dir.File("absent")));
    }
}
