using System.Numerics;
using Zelvaro.Engine;

namespace Zelvaro.Tests.Engine;

public sealed class DrawingTests : IDisposable
{
    readonly MirroringBackend backend = new();
    readonly HeadlessHost host;
    readonly Camera camera;
    readonly Sprite disc = Sprite.FromShape(new VectorShape([new CirclePrimitive { Color = Color.Black }, new CirclePrimitive { Radius = 0.3f, Color = Color.White }]));
    readonly Sprite star = Sprite.FromShape(new VectorShape([new StarPrimitive { Color = Color.Grey }]));
    readonly Material material = new(ShaderKind.GradientMap);

    public DrawingTests()
    {
        host = new HeadlessHost(new HeadlessOptions { Renderer = backend });
        camera = new GameObject("Camera").AddComponent<Camera>();
        material.SetColor(Material.BlackProperty, Color.Blue);
        material.SetColor(Material.WhiteProperty, Color.Yellow);
    }

    public void Dispose() => host.Dispose();

    SpriteRenderer Place(Vector2 at, Sprite? picture = null, int order = 0)
    {
        var go = new GameObject("Sprite");
        go.transform.Position = new Vector3(at, 0f);
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.Sprite = picture ?? disc;
        renderer.SharedMaterial = material;
        renderer.SortingOrder = order;
        return renderer;
    }

    /// <summary>A picture the headless host never decodes: a PNG header of the given size is all a texture needs here.</summary>
    static Texture FakeTexture(int width, int height)
    {
        var bytes = new byte[32];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(bytes, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        return new Texture(bytes, ".png");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(13)]
    [InlineData(130)]
    public void Vertices_go_through_the_screen_matrix_exactly_as_one_at_a_time(int count)
    {
        var random = new Random(count);
        float Next() => (float)((random.NextDouble() * 2 - 1) * Math.Pow(10, random.Next(-3, 4)));
        for (int run = 0; run < 200; run++)
        {
            var matrix = new Matrix3x2(Next(), Next(), Next(), Next(), Next(), Next());
            var source = Enumerable.Range(0, count).Select(_ => new Vector2(Next(), Next())).ToArray();
            var fast = new Vector2[count];
            RenderContext.WriteTransformed(source, matrix, 960f, fast);
            for (int i = 0; i < count; i++)
            {
                var p = Vector2.Transform(source[i], matrix);
                Assert.Equal(BitConverter.SingleToInt32Bits(p.X), BitConverter.SingleToInt32Bits(fast[i].X));
                Assert.Equal(BitConverter.SingleToInt32Bits(960f - p.Y), BitConverter.SingleToInt32Bits(fast[i].Y));
            }
        }
    }

    [Fact]
    public void Sprites_of_any_material_share_a_batch_and_a_texture_or_a_text_starts_a_new_one()
    {
        for (int i = 0; i < 40; i++)
            Place(new Vector2(i % 8 * 0.6f - 2.2f, i / 8 - 2), i % 2 == 0 ? disc : star).SharedMaterial = i % 3 == 0 ? null : material;
        host.Step();
        Assert.Equal(1, backend.Batches);
        Assert.Equal(40, backend.Draws);

        Place(Vector2.Zero, Sprite.FromTexture(FakeTexture(4, 4)), order: 1);
        Place(Vector2.One, order: 2);
        host.Step();
        Assert.Equal(3, backend.Batches);

        var text = new GameObject("Label").AddComponent<WorldText>();
        text.Text = "Hi";
        text.SortingOrder = 2;
        Place(Vector2.One, order: 3);
        host.Step();
        Assert.Equal(4, backend.Batches);
        Assert.Equal(1, backend.GlyphRuns);
    }

    [Fact]
    public void A_frame_that_repeats_the_last_marks_nothing_changed_and_moving_one_sprite_marks_only_positions()
    {
        var sprites = Enumerable.Range(0, 20).Select(i => Place(new Vector2(i % 5 - 2, i / 5 - 2))).ToList();
        host.Step(2);
        host.Step();
        Assert.Equal([BatchChanges.None], backend.LastChanges);

        sprites[7].transform.Position += new Vector3(0.25f, 0f, 0f);
        host.Step();
        Assert.Equal([BatchChanges.Positions], backend.LastChanges);

        material.SetColor(Material.WhiteProperty, Color.Red);
        host.Step();
        Assert.Equal([BatchChanges.Colors], backend.LastChanges);

        sprites[3].Sprite = star;
        host.Step();
        Assert.True(backend.LastChanges[0].HasFlag(BatchChanges.Indices));
    }

    [Fact]
    public void A_backend_that_sends_only_what_changed_always_holds_what_the_engine_drew()
    {
        var random = new Random(3);
        var sprites = Enumerable.Range(0, 30).Select(i => Place(new Vector2(i % 6 - 3, i / 6 - 2), order: i % 3)).ToList();
        var other = new Material(ShaderKind.Tint);
        var texture = Sprite.FromTexture(FakeTexture(8, 8), pixelsPerUnit: 8);
        var label = new GameObject("Label").AddComponent<WorldText>();
        label.SortingOrder = 1;
        var second = new GameObject("Second camera").AddComponent<Camera>();
        second.Viewport = new Rect(0.5f, 0.5f, 0.5f, 0.5f);
        second.Depth = 1;
        for (int frame = 0; frame < 300; frame++)
        {
            for (int change = random.Next(4); change > 0; change--)
            {
                var sprite = sprites[random.Next(sprites.Count)];
                switch (random.Next(9))
                {
                    case 0: sprite.transform.Position += new Vector3((float)random.NextDouble() - 0.5f, 0f, 0f); break;
                    case 1: sprite.Sprite = random.Next(3) switch { 0 => disc, 1 => star, _ => texture }; break;
                    case 2: sprite.SharedMaterial = random.Next(2) == 0 ? material : other; break;
                    case 3: sprite.Color = new Color(1f, 1f, 1f, (float)random.NextDouble()); break;
                    case 4: sprite.SortingOrder = random.Next(3); break;
                    case 5: material.SetColor(Material.WhiteProperty, new Color((float)random.NextDouble(), 0.5f, 0.5f)); break;
                    case 6: label.Text = random.Next(2) == 0 ? "" : "Score " + random.Next(100); break;
                    case 7 when sprites.Count > 5: EngineObject.Destroy(sprite.gameObject); sprites.Remove(sprite); break;
                    default: sprites.Add(Place(new Vector2(random.Next(-3, 4), random.Next(-2, 3)), order: random.Next(3))); break;
                }
            }
            host.Step();
        }
        Assert.Equal(0, backend.Mismatches);
        Assert.True(backend.BatchesSeen > 600, "the scene drew too little to tell");
    }

    [Fact]
    public void Renderers_are_sorted_again_only_when_their_order_changes()
    {
        var low = Place(Vector2.Zero, order: 5);
        var high = Place(Vector2.Zero, star, order: 1);
        host.Step();
        int sorts = host.Runtime.Rendering.Sorts;
        var starColors = backend.FirstColors.ToList();
        host.Step(10);
        Assert.Equal(sorts, host.Runtime.Rendering.Sorts);

        high.SortingOrder = 9;
        host.Step();
        Assert.Equal(sorts + 1, host.Runtime.Rendering.Sorts);
        Assert.Equal(starColors.AsEnumerable().Reverse(), backend.FirstColors);
        host.Step(5);
        Assert.Equal(sorts + 1, host.Runtime.Rendering.Sorts);
        Assert.NotNull(low);
    }

    [Fact]
    public void Drawing_a_moving_pile_allocates_nothing()
    {
        using var quiet = new HeadlessHost(new HeadlessOptions { Renderer = new QuietBackend() });
        new GameObject("Camera").AddComponent<Camera>();
        var sprites = Enumerable.Range(0, 200).Select(i => Place(new Vector2(i % 20 * 0.3f - 3, i / 20 * 0.3f - 2), i % 2 == 0 ? disc : star)).ToList();
        var label = new GameObject("Label").AddComponent<WorldText>();
        label.Text = "Level 1";
        quiet.Step(5);
        // The quietest of five looks: on a loaded machine the runtime itself now and then allocates
        // within one (a method compiled again); a frame that allocates would show in every look.
        long quietest = long.MaxValue;
        for (int look = 0; look < 5 && quietest > 0; look++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int frame = 0; frame < 30; frame++)
            {
                foreach (var sprite in sprites)
                    sprite.transform.LocalPosition += new Vector3(0.001f, 0f, 0f);
                quiet.Step();
            }
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, quietest);
    }

    /// <summary>Takes the batches and does nothing with them.</summary>
    internal sealed class QuietBackend : IRenderBackend
    {
        public void BeginFrame(int width, int height) { }
        public void ClearViewport(Rect pixelRect, Color color) { }
        public void SetScissor(Rect? pixelRect) { }
        public void DrawBatch(TriangleBatch batch) { }
        public void DrawGlyphs(Font font, float pixelSize, ReadOnlySpan<PlacedGlyph> glyphs, Color color) { }
        public void EndFrame() { }
    }

    /// <summary>
    /// Keeps a copy of every slot the way a graphics backend keeps its buffers, taking over only the
    /// buffers a batch marks as changed, and counts the batches whose copy differs from what they hold.
    /// </summary>
    sealed class MirroringBackend : IRenderBackend
    {
        readonly List<(Vector2[] Positions, Color32[] Colors, Vector2[] Uvs, ushort[] Indices)> slots = new();
        readonly List<BatchChanges> changes = new();

        public int Batches { get; private set; }
        public int Draws { get; private set; }
        public int GlyphRuns { get; private set; }
        public int Mismatches { get; private set; }
        public int BatchesSeen { get; private set; }
        public List<BatchChanges> LastChanges { get; } = new();
        public List<Color32> FirstColors { get; } = new();

        public void BeginFrame(int width, int height)
        {
            Batches = Draws = GlyphRuns = 0;
            changes.Clear();
            FirstColors.Clear();
        }

        public void ClearViewport(Rect pixelRect, Color color) { }
        public void SetScissor(Rect? pixelRect) { }

        public void DrawBatch(TriangleBatch batch)
        {
            Batches++;
            BatchesSeen++;
            Draws += batch.DrawCount;
            changes.Add(batch.Changes);
            foreach (var draw in batch.Draws)
                FirstColors.Add(batch.Colors[draw.FirstVertex]);
            while (slots.Count <= batch.Slot)
                slots.Add(([], [], [], []));
            var slot = slots[batch.Slot];
            var changed = batch.Changes;
            if (slot.Positions.Length < batch.VertexCount || slot.Indices.Length < batch.IndexCount)
            {
                // New buffers of just the size needed hold anything until written, as a graphics card's do.
                int vertices = batch.VertexCount, indices = batch.IndexCount;
                slot = (Filled(new Vector2[vertices], new Vector2(float.NaN)), Filled(new Color32[vertices], new Color32(1, 2, 3, 4)),
                    Filled(new Vector2[vertices], new Vector2(-1f)), Filled(new ushort[indices], (ushort)0xBEEF));
                slots[batch.Slot] = slot;
                changed = BatchChanges.All;
            }
            if (changed.HasFlag(BatchChanges.Positions))
                batch.Positions.CopyTo(slot.Positions);
            if (changed.HasFlag(BatchChanges.Colors))
                batch.Colors.CopyTo(slot.Colors);
            if (changed.HasFlag(BatchChanges.Uvs))
                batch.Uvs.CopyTo(slot.Uvs);
            if (changed.HasFlag(BatchChanges.Indices))
                batch.Indices.CopyTo(slot.Indices);
            bool same = batch.Positions.SequenceEqual(slot.Positions.AsSpan(0, batch.VertexCount)) &&
                        batch.Colors.SequenceEqual(slot.Colors.AsSpan(0, batch.VertexCount)) &&
                        batch.Indices.SequenceEqual(slot.Indices.AsSpan(0, batch.IndexCount)) &&
                        (batch.Texture is null || batch.Uvs.SequenceEqual(slot.Uvs.AsSpan(0, batch.VertexCount)));
            if (!same)
                Mismatches++;
        }

        static T[] Filled<T>(T[] array, T value)
        {
            Array.Fill(array, value);
            return array;
        }

        public void DrawGlyphs(Font font, float pixelSize, ReadOnlySpan<PlacedGlyph> glyphs, Color color) => GlyphRuns++;

        public void EndFrame()
        {
            LastChanges.Clear();
            LastChanges.AddRange(changes);
        }
    }
}
