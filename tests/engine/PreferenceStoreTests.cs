using Zelvaro.Engine;

namespace Zelvaro.Tests.Engine;

public sealed class PreferenceStoreTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("zv-prefs-").FullName;
    string FilePath => Path.Combine(folder, "preferences.json");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Values_are_visible_at_once_and_durable_after_save()
    {
        var store = new PreferenceStore(FilePath);
        store.SetString("name", "Привет \"quoted\"");
        store.SetInt("count", -7);
        Assert.Equal("Привет \"quoted\"", store.GetString("name"));
        Assert.False(File.Exists(FilePath));
        Assert.True(store.Save());

        var reopened = new PreferenceStore(FilePath);
        Assert.Equal("Привет \"quoted\"", reopened.GetString("name"));
        Assert.Equal(-7, reopened.GetInt("count"));
        Assert.Equal(3, reopened.GetInt("absent", 3));
        Assert.Equal("fallback", reopened.GetString("count", "fallback"));
        reopened.DeleteKey("name");
        Assert.False(reopened.HasKey("name"));
    }

    [Fact]
    public void A_file_saved_with_a_byte_order_mark_reads_as_written()
    {
        File.WriteAllText(FilePath, "{\"name\":\"Ada\",\"count\":2}", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        var store = new PreferenceStore(FilePath);
        Assert.Equal(("Ada", 2), (store.GetString("name"), store.GetInt("count")));
        Assert.Single(Directory.GetFiles(folder));
    }

    sealed class FailingStream(int failAfter) : MemoryStream
    {
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (Length + buffer.Length > failAfter)
            {
                base.Write(buffer[..Math.Max(0, failAfter - (int)Length)]);
                throw new IOException("disk full");
            }
            base.Write(buffer);
        }
    }

    [Fact]
    public void A_save_interrupted_half_way_leaves_the_previous_file_whole()
    {
        var store = new PreferenceStore(FilePath);
        store.SetString("level", "old");
        store.Save();
        string before = File.ReadAllText(FilePath);

        store.SetString("level", new string('n', 4000));
        store.OpenTemporaryFile = _ => new FailingStream(100);
        using (new LogCapture())
            Assert.False(store.Save());

        Assert.Equal(before, File.ReadAllText(FilePath));
        Assert.Equal("old", new PreferenceStore(FilePath).GetString("level"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Theory]
    [InlineData("{\"a\":\"b\"")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"a\":1.5}")]
    [InlineData("\u0000\u0001binary")]
    public void A_damaged_file_is_moved_aside_logged_and_read_as_empty(string content)
    {
        File.WriteAllText(FilePath, content);
        using var log = new LogCapture();
        var store = new PreferenceStore(FilePath);
        Assert.Empty(store.Keys);
        Assert.NotNull(store.DamagedFileBackup);
        Assert.Equal(content, File.ReadAllText(store.DamagedFileBackup!));
        Assert.True(log.Contains(LogLevel.Error, "damaged"));
        store.SetInt("fresh", 1);
        Assert.True(store.Save());
        Assert.Equal(1, new PreferenceStore(FilePath).GetInt("fresh"));
    }
}
