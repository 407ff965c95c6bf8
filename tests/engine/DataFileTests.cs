using Zelvaro.Engine;

namespace Zelvaro.Tests.Engine;

public sealed class DataFileTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("zv-datafile-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_write_replaces_the_file_and_creates_missing_folders()
    {
        string path = Path.Combine(folder, "nested", "data.json");
        DataFile.WriteAtomically(path, "first"u8);
        DataFile.WriteAtomically(path, "second"u8);
        Assert.Equal("second", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void A_failed_write_throws_and_keeps_the_previous_file_without_a_temporary_left_over()
    {
        string path = Path.Combine(folder, "data.json");
        DataFile.WriteAtomically(path, "whole"u8);
        Assert.Throws<IOException>(() =>
            DataFile.WriteAtomically(path, "partial"u8, _ => throw new IOException("disk full")));
        Assert.Equal("whole", File.ReadAllText(path));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void Files_moved_aside_twice_keep_both_contents()
    {
        string path = Path.Combine(folder, "data.json");
        File.WriteAllText(path, "one");
        string? first = DataFile.MoveAside(path);
        File.WriteAllText(path, "two");
        string? second = DataFile.MoveAside(path);
        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.NotEqual(first, second);
        Assert.Equal("one", File.ReadAllText(first!));
        Assert.Equal("two", File.ReadAllText(second!));
        Assert.False(File.Exists(path));
    }
}
