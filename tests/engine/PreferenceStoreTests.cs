using System.Runtime.InteropServices;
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
        Assert.True(store.Flush());

        var reopened = new PreferenceStore(FilePath);
        Assert.Equal("Привет \"quoted\"", reopened.GetString("name"));
        Assert.Equal(-7, reopened.GetInt("count"));
        Assert.Equal(3, reopened.GetInt("absent", 3));
        Assert.Equal("fallback", reopened.GetString("count", "fallback"));
        reopened.DeleteKey("name");
        Assert.False(reopened.HasKey("name"));
    }

    [Theory]
    [InlineData(2047)] // a surrogate pair across the first piece's end
    [InlineData(2048)]
    [InlineData(4095)]
    public void A_long_text_is_written_as_one_call_would_write_it(int pairAt)
    {
        var text = new System.Text.StringBuilder();
        for (int i = 0; text.Length < 9000; i++)
        {
            if (text.Length == pairAt)
                text.Append("\U0001F600");
            text.Append(i % 7 == 0 ? "{\"id\":\"Level0001\"}" : i % 11 == 0 ? "\n\t\\<é>" : "attempts");
        }
        var store = new PreferenceStore(FilePath);
        store.SetString("record", text.ToString());
        store.SetInt("count", 1);
        Assert.True(store.Flush());

        using var expected = new MemoryStream();
        using (var writer = new System.Text.Json.Utf8JsonWriter(expected, new System.Text.Json.JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("count", 1);
            writer.WriteString("record", text.ToString());
            writer.WriteEndObject();
        }
        Assert.Equal(expected.ToArray(), File.ReadAllBytes(FilePath));
        Assert.Equal(text.ToString(), new PreferenceStore(FilePath).GetString("record"));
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
        store.Flush();
        string before = File.ReadAllText(FilePath);

        store.SetString("level", new string('n', 4000));
        store.OpenTemporaryFile = _ => new FailingStream(100);
        using (new LogCapture())
            Assert.False(store.Flush());

        Assert.Equal(before, File.ReadAllText(FilePath));
        Assert.Equal("old", new PreferenceStore(FilePath).GetString("level"));
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    [Theory]
    [InlineData("{\"a\":\"b\"")]
    [InlineData("[1,2,3]")]
    [InlineData("\u0000\u0001binary")]
    [InlineData("")]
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
        Assert.True(store.Flush());
        Assert.Equal(1, new PreferenceStore(FilePath).GetInt("fresh"));
    }
    static byte[] Bytes(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    public static TheoryData<string, byte[]> FilesWithOneBadValue => new()
    {
        { "bad", Bytes("""{"a":"kept","bad":1.5,"n":3}""") },
        { "bad", Bytes("""{"a":"kept","bad":true,"n":3}""") },
        { "bad", Bytes("""{"a":"kept","bad":null,"n":3}""") },
        { "bad", Bytes("""{"a":"kept","bad":{"levels":[]},"n":3}""") },
        { "bad", Bytes("""{"a":"kept","bad":3000000000,"n":3}""") },
        { "bad", Bytes("""{"a":"kept","bad":"\ud800","n":3}""") },
        { "bad", [.. Bytes("{\"a\":\"kept\",\"bad\":\"x"), 0xC3, 0x28, .. Bytes("\",\"n\":3}")] },
        { "", [.. Bytes("{\"a\":\"kept\",\""), 0xFF, 0xFE, .. Bytes("\":\"x\",\"n\":3}")] },
        { "", Bytes("""{"a":"kept","\udc00":"x","n":3}""") },
    };

    [Theory]
    [MemberData(nameof(FilesWithOneBadValue))]
    public void A_value_that_cannot_be_read_is_left_out_every_other_key_is_kept_and_the_file_is_copied_aside(string badKey, byte[] content)
    {
        File.WriteAllBytes(FilePath, content);
        using var log = new LogCapture();

        var store = new PreferenceStore(FilePath);

        Assert.Equal(("kept", 3), (store.GetString("a"), store.GetInt("n")));
        Assert.Equal([badKey], store.DamagedKeys);
        Assert.False(store.HasKey("bad"));
        Assert.Equal(content, File.ReadAllBytes(store.DamagedFileBackup!));
        var line = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains(badKey.Length > 0 ? "\"bad\"" : "a key that cannot be read", line.Message);
        Assert.Contains(store.DamagedFileBackup!, line.Message);

        store.SetInt("n", 4);
        Assert.True(store.Flush());
        var reopened = new PreferenceStore(FilePath);
        Assert.Equal(("kept", 4), (reopened.GetString("a"), reopened.GetInt("n")));
        Assert.Empty(reopened.DamagedKeys);
        Assert.Equal(content, File.ReadAllBytes(store.DamagedFileBackup!));
    }

    [DllImport("libc", SetLastError = true)]
    static extern uint geteuid();

    [SkippableTheory]
    [InlineData("no permission")]
    [InlineData("a read error")]
    public void A_file_that_cannot_be_read_is_not_damage_it_stays_as_it_is_and_nothing_is_saved_over_it(string failure)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "modes and /proc are Linux's");
        if (!OperatingSystem.IsLinux())
            return;
        if (failure == "no permission")
        {
            Skip.If(geteuid() == 0, "the superuser reads every file");
            File.WriteAllText(FilePath, """{"Levels":"progress"}""");
            File.SetUnixFileMode(FilePath, UnixFileMode.None);
        }
        else
        {
            // Reading a process's memory from offset 0 fails with an I/O error.
            File.CreateSymbolicLink(FilePath, "/proc/self/mem");
        }
        using var log = new LogCapture();

        var store = new PreferenceStore(FilePath);

        Assert.Empty(store.Keys);
        Assert.Null(store.DamagedFileBackup);
        Assert.True(store.IsReadOnly);
        Assert.True(log.Contains(LogLevel.Error, "cannot be read"));
        store.SetString("Levels", "fresh");
        Assert.False(store.Save());
        Assert.Equal(["preferences.json"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
        Assert.True(log.Contains(LogLevel.Warning, "not saved"));
    }

    [Fact]
    public void A_copy_opened_for_reading_never_moves_copies_or_writes()
    {
        File.WriteAllText(FilePath, """{"a":"kept","bad":1.5}""");
        var copy = PreferenceStore.ReadCopy(FilePath);
        Assert.Equal("kept", copy.GetString("a"));
        copy.SetString("a", "changed");
        using (new LogCapture())
            Assert.False(copy.Save());
        Assert.Equal(["preferences.json"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void Temporary_files_that_a_killed_save_left_are_removed_when_the_store_opens_and_fresh_ones_stay()
    {
        string stale = FilePath + ".0123456789abcdef.tmp", oldStyle = FilePath + ".tmp", fresh = FilePath + ".fedcba9876543210.tmp";
        foreach (var file in new[] { stale, oldStyle, fresh })
            File.WriteAllText(file, "{");
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-1));
        File.SetLastWriteTimeUtc(oldStyle, DateTime.UtcNow.AddHours(-1));

        _ = new PreferenceStore(FilePath);

        Assert.Equal([fresh], Directory.GetFiles(folder, "*.tmp"));
    }

    /// <summary>A file stream whose writes wait until the test lets them go on: a write caught half-way (it says when it is).</summary>
    sealed class HeldStream(string path, ManualResetEventSlim release, ManualResetEventSlim? held = null) : Stream
    {
        readonly FileStream file = DataFile.CreateNew(path);

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            held?.Set();
            release.Wait();
            file.Write(buffer);
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override void Flush() => file.Flush(flushToDisk: true);
        protected override void Dispose(bool disposing)
        {
            if (disposing)
                file.Dispose();
            base.Dispose(disposing);
        }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => file.Length;
        public override long Position { get => file.Position; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    [Fact]
    public void Saves_asked_for_while_a_write_is_under_way_go_into_one_write_after_it_and_never_wait_for_it()
    {
        using var release = new ManualResetEventSlim();
        using var held = new ManualResetEventSlim();
        var store = new PreferenceStore(FilePath) { OpenTemporaryFile = path => new HeldStream(path, release, held) };
        store.SetInt("count", 1);
        Assert.True(store.Save());
        held.Wait();
        // The first write is held half-way; saving goes on without waiting for it.
        for (int i = 2; i <= 50; i++)
        {
            store.SetInt("count", i);
            Assert.True(store.Save());
        }
        Assert.False(store.IsSaved);

        release.Set();
        store.WaitForWrites();

        Assert.True(store.IsSaved);
        Assert.Equal(2, store.Writes);
        Assert.Equal(50, new PreferenceStore(FilePath).GetInt("count"));
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    [Fact]
    public async Task Flush_returns_once_a_write_holds_the_last_change_even_with_a_save_under_way()
    {
        using var release = new ManualResetEventSlim();
        var store = new PreferenceStore(FilePath) { OpenTemporaryFile = path => new HeldStream(path, release) };
        store.SetString("level", "first");
        store.Save();
        store.SetString("level", "last");
        var flushing = Task.Run(store.Flush);

        release.Set();

        Assert.True(await flushing);
        Assert.Equal("last", new PreferenceStore(FilePath).GetString("level"));
    }

    [Fact]
    public void A_write_that_fails_off_the_main_thread_is_logged_and_the_next_save_writes_everything()
    {
        var store = new PreferenceStore(FilePath);
        using var log = new LogCapture();
        store.OpenTemporaryFile = _ => new FailingStream(10);
        store.SetString("name", "Ada");
        store.Save();
        store.WaitForWrites();
        Assert.True(log.Contains(LogLevel.Error, "could not be saved"));
        Assert.False(File.Exists(FilePath));

        store.OpenTemporaryFile = null;
        store.SetInt("count", 2);
        store.Save();
        store.WaitForWrites();
        var reopened = new PreferenceStore(FilePath);
        Assert.Equal(("Ada", 2), (reopened.GetString("name"), reopened.GetInt("count")));
    }

    public static TheoryData<string> MomentsThatMakeChangesDurable => ["pause", "focus lost", "quit"];

    [Theory]
    [MemberData(nameof(MomentsThatMakeChangesDurable))]
    public void The_last_change_is_on_disk_when_the_game_pauses_loses_the_focus_or_quits(string moment)
    {
        string data = Path.Combine(folder, "data");
        using var host = new HeadlessHost(new HeadlessOptions { Paths = new AppPaths(data, Path.Combine(folder, "cache")) });
        var preferences = host.Runtime.Preferences;
        preferences.SetInt("saved", 1);
        preferences.Save();
        preferences.SetInt("unsaved", 2);
        switch (moment)
        {
            case "pause": host.Runtime.SetPaused(true); break;
            case "focus lost": host.Runtime.SetFocus(false); break;
            default: host.Runtime.Shutdown(); break;
        }
        var file = new PreferenceStore(preferences.FilePath);
        Assert.Equal((1, 2), (file.GetInt("saved"), file.GetInt("unsaved")));
    }
}
