using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Splotch.Engine.Objects;
using Splotch.Engine.Rendering;
using Splotch.Engine.Runtime;
using Splotch.Engine.Storage;
using Splotch.Game;
using Splotch.Host;
using Splotch.Host.Rendering;
using RaylibColor = Raylib_cs.Color;

namespace Splotch.RenderBench;

/// <summary>
/// Rendered frame cost of a busy scene: the host's drawing against a bare Raylib loop that draws
/// the same number of textured quads and the same texts, in the same window and run. Reports the
/// median and 99th percentile of the CPU time per frame and the bytes allocated per frame.
/// </summary>
public static class RenderBenchmarks
{
    public const int SpriteCount = 1200;
    public const int TextCount = 40;
    public const int TrailCount = 20;
    public const int WarmupFrames = 120;
    public const int MeasuredFrames = 600;

    private static readonly string[] Texts = ["Splotch", "Клякса", "12.34", "★ × 3", "Level 7", "∞ →", "Best 999.99", "Жми!"];

    public static int Run(string[] args, TextWriter output)
    {
        var scene = args.Length > 0 ? args[0] : "fixture_render";
        // The default scene is the render test scene, which lives with the test scenes.
        var fixtures = Path.Combine(Path.GetDirectoryName(GameContent.FindRoot())!, "tests", "fixtures", "content");
        var content = GameContent.Load(fixturesRoot: fixtures);
        var world = new World(content, new MemoryProgressStore(), seed: 1);
        world.Start(scene);
        // The first frame loads the asked-for scene in place of the boot scene's first request.
        world.RunFrame(1f / 60f);
        var bodies = Populate(world);
        using var session = HostSession.Open(world, new DesktopOptions { Frames = WarmupFrames + MeasuredFrames }, targetFps: 0);

        var host = Measure(() =>
        {
            Animate(bodies, world.Time.FrameCount);
            session.Step();
        }, () => session.Present());
        var simulation = host.Step;
        var drawn = session.Renderer.LastFrame;

        var bare = new BareLoop(world, session.Renderer, drawn);
        var reference = Measure(static () => { }, bare.Draw);
        var bareQuads = bare.QuadCount;
        bare.Dispose();

        output.WriteLine($"busy scene '{scene}': {drawn.Sprites} sprites, {drawn.Texts} texts ({drawn.Glyphs} glyph quads with outlines), {drawn.Trails} trails, {drawn.Particles} particles; {MeasuredFrames} frames after {WarmupFrames} warm-up, {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}");
        output.WriteLine(Line("host draw + present", host.Present));
        output.WriteLine(Line($"bare Raylib loop ({bareQuads} quads)", reference.Present));
        output.WriteLine(Line("host simulation step", simulation));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"host / bare: median {host.Present.Median / reference.Present.Median:0.00}, p99 {host.Present.P99 / reference.Present.P99:0.00}; host drawing allocates {host.Present.BytesPerFrame:0} bytes per frame"));
        return 0;
    }

    private static string Line(string name, Timing timing) => string.Create(CultureInfo.InvariantCulture,
        $"{name,-34} median {timing.Median:0.000} ms  p99 {timing.P99:0.000} ms  allocated {timing.BytesPerFrame:0} B/frame");

    /// <summary>Adds moving sprites, texts, trails and bursts to the loaded scene, all spread over the view.</summary>
    private static List<SceneObject> Populate(World world)
    {
        var random = new Random(3);
        var sprites = world.Content.Sprites.Order(StringComparer.Ordinal).Where(s => !s.StartsWith("bg_", StringComparison.Ordinal)).ToArray();
        var camera = world.MainCamera ?? throw new InvalidOperationException("the benchmark scene needs a main camera");
        var center = camera.Transform.Position;
        var halfHeight = camera.Size;
        var halfWidth = halfHeight * 16f / 9f;
        Vector3 Anywhere(float z) => new(center.X + (float)(random.NextDouble() * 2 - 1) * halfWidth, center.Y + (float)(random.NextDouble() * 2 - 1) * halfHeight, z);

        var moving = new List<SceneObject>();
        for (var i = 0; i < SpriteCount; i++)
        {
            var template = new SceneObject("bench sprite");
            template.AddComponent(new SpriteRenderer { Sprite = sprites[i % sprites.Length], SortingOrder = i % 7, Color = new Splotch.Engine.Rendering.Color(1f, 1f, 1f, 0.9f) });
            template.Transform.LocalScale = new Vector3(0.6f + (float)random.NextDouble(), 0.6f + (float)random.NextDouble(), 1f);
            moving.Add(world.Instantiate(template, Anywhere(i % 5), (float)(random.NextDouble() * 360)));
        }
        for (var i = 0; i < TextCount; i++)
        {
            var template = new SceneObject("bench text");
            template.AddComponent(new TextLabel
            {
                Text = Texts[i % Texts.Length],
                Size = 0.5f + (i % 4) * 0.25f,
                Color = Splotch.Engine.Rendering.Color.White,
                OutlineColor = i % 2 == 0 ? new Splotch.Engine.Rendering.Color(0.137f, 0.149f, 0.18f) : Splotch.Engine.Rendering.Color.Clear,
                SortingOrder = 40,
            });
            world.Instantiate(template, Anywhere(0), 0f);
        }
        for (var i = 0; i < TrailCount; i++)
        {
            var template = new SceneObject("bench trail");
            template.AddComponent(new TrailRenderer { StartColor = new Splotch.Engine.Rendering.Color(0.35f, 0.84f, 0.42f), Time = 0.4f, StartWidth = 0.25f, SortingOrder = 30 });
            template.AddComponent(new ParticleBurst { Count = 10, Color = new Splotch.Engine.Rendering.Color(0.35f, 0.84f, 0.42f), SortingOrder = 31 });
            moving.Add(world.Instantiate(template, Anywhere(0), 0f));
        }
        return moving;
    }

    /// <summary>Turns and moves the added objects on circles, and fires a burst now and then.</summary>
    private static void Animate(List<SceneObject> bodies, long frame)
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var transform = bodies[i].Transform;
            var phase = frame * 0.05f + i;
            transform.LocalRotation += 1.5f;
            transform.LocalPosition += new Vector3(MathF.Cos(phase) * 0.04f, MathF.Sin(phase) * 0.04f, 0f);
            if (frame % 30 == i % 30)
            {
                bodies[i].GetComponent<ParticleBurst>()?.Play();
            }
        }
    }

    private static (Timing Step, Timing Present) Measure(Action step, Action present)
    {
        var stepTimes = new double[MeasuredFrames];
        var presentTimes = new double[MeasuredFrames];
        long stepBytes = 0;
        long presentBytes = 0;
        for (var frame = 0; frame < WarmupFrames + MeasuredFrames; frame++)
        {
            var measured = frame - WarmupFrames;
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            step();
            var afterStep = Stopwatch.GetTimestamp();
            var allocatedAfterStep = GC.GetAllocatedBytesForCurrentThread();
            present();
            var end = Stopwatch.GetTimestamp();
            var allocatedAfterPresent = GC.GetAllocatedBytesForCurrentThread();
            if (measured >= 0)
            {
                stepTimes[measured] = Stopwatch.GetElapsedTime(start, afterStep).TotalMilliseconds;
                presentTimes[measured] = Stopwatch.GetElapsedTime(afterStep, end).TotalMilliseconds;
                stepBytes += allocatedAfterStep - allocatedBefore;
                presentBytes += allocatedAfterPresent - allocatedAfterStep;
            }
        }
        return (Timing.Of(stepTimes, stepBytes), Timing.Of(presentTimes, presentBytes));
    }

    private readonly record struct Timing(double Median, double P99, double BytesPerFrame)
    {
        public static Timing Of(double[] milliseconds, long bytes)
        {
            var sorted = milliseconds.Order().ToArray();
            return new Timing(sorted[sorted.Length / 2], sorted[(int)Math.Ceiling(sorted.Length * 0.99) - 1], bytes / (double)sorted.Length);
        }
    }

    /// <summary>
    /// The reference: every sprite and text of the scene as the host last drew it (same atlas
    /// regions, sizes, places, outline copies; particles and trail segments as small quads),
    /// drawn straight with Raylib: no scene walk, no sorting, no layout.
    /// </summary>
    private sealed unsafe class BareLoop : IDisposable
    {
        private readonly List<(Texture2D Texture, Rectangle Source, Rectangle Destination, float Rotation, RaylibColor Tint)> _quads = [];
        private readonly List<(int[] Codepoints, Vector2 Position, float Size, bool Outlined)> _texts = [];
        private readonly Font _font;
        private float _spin;

        public BareLoop(World world, SceneRenderer renderer, DrawnCounts drawn)
        {
            var atlas = renderer.Atlas;
            var library = atlas.Library;
            var camera = world.MainCamera!;
            var view = new ViewTransform(ViewLayout.Letterbox(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), new Vector2(camera.Transform.Position.X, camera.Transform.Position.Y), camera.Size);
            foreach (var obj in world.Objects.All)
            {
                if (!obj.ActiveInHierarchy)
                {
                    continue;
                }
                var position = obj.Transform.Position;
                var center = view.ToWindow(new Vector2(position.X, position.Y));
                var scale = obj.Transform.LossyScale;
                if (obj.GetComponent<SpriteRenderer>() is { } sprite && library.IndexOf(sprite.Sprite) is var index and >= 0)
                {
                    var svg = library.Sprites[index];
                    var region = atlas.Region(index);
                    var size = new Vector2(svg.WorldWidth * MathF.Abs(scale.X), svg.WorldHeight * MathF.Abs(scale.Y)) * view.PixelsPerUnit;
                    _quads.Add((region.Texture, region.Source, new Rectangle(center.X, center.Y, size.X, size.Y), -obj.Transform.Rotation, ColorConversion.Premultiplied(sprite.Color)));
                }
                if (obj.GetComponent<TextLabel>() is { } label)
                {
                    _texts.Add(([.. label.Text.EnumerateRunes().Select(r => r.Value)], center, label.Size * MathF.Abs(scale.Y) * view.PixelsPerUnit, label.OutlineColor.A > 0));
                }
            }
            var drop = atlas.Region(Math.Max(library.IndexOf(ParticleBurst.DefaultSprite), 0));
            var random = new Random(5);
            for (var i = 0; i < drawn.Particles + drawn.Trails * TrailPath.Capacity / 4; i++)
            {
                var place = new Rectangle((float)random.NextDouble() * 1280, (float)random.NextDouble() * 720, 8, 8);
                _quads.Add((drop.Texture, drop.Source, place, 0f, RaylibColor.White));
            }
            var codepoints = GameFont.Codepoints();
            _font = Raylib.LoadFontEx(GameFont.SystemFontPaths[0], GameFont.LoadedSize, codepoints, codepoints.Length);
            Raylib.GenTextureMipmaps(ref _font.Texture);
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
        }

        public int QuadCount => _quads.Count;

        public void Draw()
        {
            _spin += 1.5f;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(RaylibColor.SkyBlue);
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            for (var i = 0; i < _quads.Count; i++)
            {
                var (texture, source, destination, rotation, tint) = _quads[i];
                Raylib.DrawTexturePro(texture, source, destination, new Vector2(destination.Width * 0.5f, destination.Height * 0.5f), rotation + _spin, tint);
            }
            Raylib.EndBlendMode();
            for (var i = 0; i < _texts.Count; i++)
            {
                var (codepoints, position, size, outlined) = _texts[i];
                fixed (int* text = codepoints)
                {
                    if (outlined)
                    {
                        for (var d = 0; d < 16; d++)
                        {
                            var angle = d * MathF.Tau / 16f;
                            var shift = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (size * 0.065f);
                            Raylib.DrawTextCodepoints(_font, text, codepoints.Length, position + shift, size, 0f, RaylibColor.DarkGray);
                        }
                    }
                    Raylib.DrawTextCodepoints(_font, text, codepoints.Length, position, size, 0f, RaylibColor.White);
                }
            }
            Raylib.EndDrawing();
        }

        public void Dispose() => Raylib.UnloadFont(_font);
    }
}
