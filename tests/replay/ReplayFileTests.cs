using System.Text;
using Zelvaro.Engine;
using Zelvaro.Main.Model;
using Zelvaro.Main.Replay;
using Zelvaro.Tests.Gameplay;

namespace Zelvaro.Tests.Replay;

/// <summary>Replay files from outside: whatever they hold, reading ends in a replay or one sentence, never an exception.</summary>
public sealed class ReplayFileTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("zv-replay-file-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    static LevelReplay Valid() => new()
    {
        levelId = "Level0003",
        attempt = 2,
        seed = 77,
        config = Levels.Config(3, 20, [Levels.AnyTask(4)]),
        cupX = 0.25f,
        cupY = -1.5f,
        fixedStepPhase = 0.004,
        frames = Enumerable.Repeat(1 / 60f, 30).ToList(),
        events = [new ReplayEvent(12, ReplayEvent.TAP, 3, 0.5f, -2f), new ReplayEvent(30, ReplayEvent.FINISH)],
    };

    static string ValidText => Json.ToJson(Valid());

    public static TheoryData<string, string, string> Damaged => new()
    {
        { "\"format\":1", "\"format\":2", "its format is 2" },
        { "\"levelId\":\"Level0003\"", "\"levelId\":\"../../etc/passwd\"", "is not a level" },
        { "\"levelId\":\"Level0003\"", "\"levelId\":\"Level0000\"", "is not a level" },
        { "\"levelId\":\"Level0003\"", "\"levelId\":null", "is not a level" },
        { "\"attempt\":2", "\"attempt\":-1", "is negative" },
        { "\"ballsInCup\":20", "\"ballsInCup\":2000000", "out of bounds" },
        { "\"cupX\":0.25", "\"cupX\":1e30", "cup's position" },
        { "\"fixedStepPhase\":0.004", "\"fixedStepPhase\":-3", "physics phase" },
        { "\"frames\":[", "\"frames\":[-1,", "lasts -1 s" },
        { "\"frames\":[", "\"frames\":[86400,", "lasts 86400 s" },
        { "\"frames\":[", "\"frames\":[\"NaN\",", "not a replay" },
        { "\"frames\":[", "\"frames\":null,\"x\":[", "more events than frames" },
        { "\"frame\":12", "\"frame\":31", "beyond the last frame" },
        { "\"frame\":30", "\"frame\":5", "out of order" },
        { "\"kind\":\"tap\"", "\"kind\":\"explode\"", "unknown kind" },
        { "\"ball\":3", "\"ball\":2147483647", "out of bounds" },
        { "\"seed\":77", "\"seed\":\"x\"", "not a replay" },
        { "{", "[", "not a replay" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_replay_out_of_bounds_is_refused_with_a_sentence_saying_why(string part, string replacement, string reason)
    {
        string text = ValidText;
        Assert.Contains(part, text);
        var replay = ReplayFile.Parse(ReplaceFirst(text, part, replacement), "r.json", out string? problem);
        Assert.Null(replay);
        Assert.True(problem?.Contains(reason, StringComparison.Ordinal), problem);
        Assert.StartsWith("r.json", problem);
    }

    static string ReplaceFirst(string text, string part, string replacement)
    {
        int at = text.IndexOf(part, StringComparison.Ordinal);
        return text[..at] + replacement + text[(at + part.Length)..];
    }

    [Fact]
    public void A_file_cut_at_any_byte_is_refused_and_only_the_whole_file_reads_back_as_written()
    {
        string text = ValidText;
        var whole = ReplayFile.Parse(text, "r.json", out string? problem);
        Assert.True(whole is not null, problem);
        Assert.Equal(Json.ToJson(Valid()), Json.ToJson(whole));
        for (int length = 0; length < text.Length; length++)
            Assert.Null(ReplayFile.Parse(text[..length], "r.json", out _));
    }

    [Theory]
    [InlineData("too large")]
    [InlineData("not text")]
    [InlineData("missing")]
    [InlineData("a folder")]
    public void A_file_that_cannot_be_read_as_a_replay_says_why(string kind)
    {
        string path = Path.Combine(folder, "replay.json");
        switch (kind)
        {
            case "too large":
                using (var stream = File.Create(path))
                    stream.SetLength(ReplayFile.MAX_FILE_BYTES + 1);
                break;
            case "not text":
                File.WriteAllBytes(path, [0xFF, 0xFE, 0xC3, 0x28, 0x7B]);
                break;
            case "a folder":
                Directory.CreateDirectory(path);
                break;
        }
        Assert.Null(ReplayFile.Read(path, out string? problem));
        Assert.Contains(path, problem);
    }

    [Fact]
    public void The_frames_read_back_bit_for_bit()
    {
        var replay = Valid();
        var random = new Random(5);
        replay.frames = Enumerable.Range(0, 500).Select(_ => (float)(random.NextDouble() / 20)).ToList();
        replay.events.Clear();
        var back = ReplayFile.Parse(Json.ToJson(replay), "r.json", out _)!;
        Assert.Equal(replay.frames.Select(BitConverter.SingleToInt32Bits), back.frames.Select(BitConverter.SingleToInt32Bits));
        Assert.Equal(Encoding.UTF8.GetBytes(Json.ToJson(replay)), Encoding.UTF8.GetBytes(Json.ToJson(back)));
    }
}
