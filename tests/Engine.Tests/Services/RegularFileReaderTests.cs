/*
 * Checks on real directory entries that RegularFileReader reads regular files, directly or through
 * a link, and turns everything else away with a stated reason. OddFiles makes the unusual entries
 * and runs the read for them, since opening a pipe or an endless device could otherwise hang the
 * test. IsRegularFile has to agree with the read.
 */
using DidovavoZE.Engine.Services;
using DidovavoZE.Tests.Shared;

namespace DidovavoZE.Tests.Services;

public sealed class RegularFileReaderTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("dz-regular").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData("fifo", "is a named pipe, not a file")]
    [InlineData("zero", "is a device, not a file")]
    [InlineData("urandom", "is a device, not a file")]
    [InlineData("folder", "is a folder, not a file")]
    [InlineData("dangling", "does not exist")]
    public void What_is_no_regular_file_is_refused_without_being_read(string kind, string problem)
    {
        // Each kind is placed at the same path, "entry", so the reader gets no hint from the name.
        string path = OddFiles.Make(kind, Path.Combine(dir, "entry"));

        (bool read, string said) = OddFiles.ReadWithin(() => (RegularFileReader.TryReadAllBytes(path, 16, out _, out string p), p));

        Assert.False(read);
        Assert.Equal(problem, said);
        Assert.False(RegularFileReader.IsRegularFile(path));
    }

    [Fact]
    public void A_file_or_a_link_to_one_is_read_whole_up_to_its_limit_and_refused_past_it()
    {
        string file = Path.Combine(dir, "file");
        File.WriteAllBytes(file, [1, 2, 3, 4]);
        string link = Path.Combine(dir, "link");
        File.CreateSymbolicLink(link, file);

        // The limit is inclusive: four bytes pass with a limit of 4 and fail with 3.
        Assert.True(RegularFileReader.TryReadAllBytes(link, 4, out byte[]? bytes, out _));
        Assert.Equal([1, 2, 3, 4], bytes);
        Assert.True(RegularFileReader.IsRegularFile(link));
        Assert.False(RegularFileReader.TryReadAllBytes(file, 3, out _, out string problem));
        Assert.Equal("is larger than 3 bytes", problem);
        Assert.False(RegularFileReader.TryReadAllBytes(Path.Combine(dir, "none"), 3, out _, out problem));
        Assert.Equal("does not exist", problem);
    }
}
