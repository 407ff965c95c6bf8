using System.Text.Json;
using Zelvaro.Engine;

namespace Zelvaro.Tests.Engine;

public sealed class JsonTests
{
    public enum Kind { A = 0, B = 7 }

    public class Base
    {
        public int baseField = 1;
    }

    public sealed class Entry
    {
        public string id = "";
        public bool done;
    }

    public sealed class Record : Base
    {
        public long ticks;
        public float ratio = 0.5f;
        public string text = "default";
        public Kind kind = Kind.B;
        public List<Entry> entries = new();
        public int Property { get; set; } = 42;
        [NonSerialized] public int skipped = 3;
        public int last = 9;
    }

    [Fact]
    public void Records_are_written_as_their_public_fields_in_declaration_order_without_white_space()
    {
        var record = new Record { ticks = 5, entries = { new Entry { id = "x", done = true } } };
        Assert.Equal(
            """{"baseField":1,"ticks":5,"ratio":0.5,"text":"default","kind":7,"entries":[{"id":"x","done":true}],"last":9}""",
            Json.ToJson(record));
    }

    [Theory]
    [InlineData(638_000_000_000_000_123L)]
    [InlineData(9_007_199_254_740_993L)]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    public void Sixty_four_bit_integers_above_two_to_the_53_survive_both_ways(long value)
    {
        string json = Json.ToJson(new Record { ticks = value });
        Assert.Contains($"\"ticks\":{value}", json);
        Assert.Equal(value, Json.FromJson<Record>(json).ticks);
        Assert.Equal(value, Json.FromJson<Record>($"{{\"ticks\":{value}}}").ticks);
    }

    [Fact]
    public void Reading_keeps_defaults_for_missing_members_and_ignores_unknown_ones()
    {
        var record = Json.FromJson<Record>("""{"text":"hello","unknown":{"deep":[1,2]},"kind":0}""");
        Assert.Equal("hello", record.text);
        Assert.Equal(Kind.A, record.kind);
        Assert.Equal(0.5f, record.ratio);
        Assert.Equal(1, record.baseField);
        Assert.Equal(9, record.last);
        Assert.Empty(record.entries);
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("""{"ticks":"five"}""")]
    [InlineData("""{"ticks":1.5}""")]
    public void Invalid_text_is_reported_as_a_json_error(string text)
    {
        Assert.Throws<JsonException>(() => Json.FromJson<Record>(text));
        Assert.False(Json.TryFromJson<Record>(text, out _, out var error));
        Assert.NotNull(error);
    }

    [Fact]
    public void Overwrite_changes_only_the_members_present()
    {
        var record = new Record { ticks = 3, text = "keep" };
        Json.Overwrite("""{"ticks":4}""", record);
        Assert.Equal(4, record.ticks);
        Assert.Equal("keep", record.text);
    }

    [Fact]
    public void Null_texts_are_written_as_empty_texts()
    {
        var record = new Record { text = null! };
        Assert.Contains("\"text\":\"\"", Json.ToJson(record));
        Assert.Equal("", Json.FromJson<Record>("""{"text":null}""").text);
    }

    public record struct Holder
    {
        public List<Entry> entries;

        public Holder() => entries = new List<Entry> { new() { id = "default" } };
    }

    public sealed class Outer
    {
        public Record inner = new() { text = "inner" };
        public Holder holder = new();
    }

    [Theory]
    [InlineData("""{"inner":null,"holder":{"entries":null}}""", "inner", "default")]
    [InlineData("""{"inner":{"entries":[null,{"id":"a"},null]},"holder":{"entries":[null]}}""", "default", "")]
    public void Nulls_written_for_lists_and_records_keep_the_defaults_and_lists_lose_null_items(string text, string innerText, string firstHeld)
    {
        foreach (var outer in new[] { Json.FromJson<Outer>(text), Overwritten(text) })
        {
            Assert.Equal(innerText, outer.inner.text);
            Assert.DoesNotContain(null, outer.inner.entries);
            Assert.Equal(firstHeld, outer.holder.entries.FirstOrDefault()?.id ?? "");
            Assert.DoesNotContain(null, outer.holder.entries);
        }
    }

    static Outer Overwritten(string text)
    {
        var outer = new Outer();
        Json.Overwrite(text, outer);
        return outer;
    }
}
