using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Splotch.Engine.Controls;
using Splotch.Engine.Objects;
using Splotch.Engine.Rendering;
using Splotch.Engine.Runtime;
using Splotch.Host.Input;
using Splotch.Host.Sprites;
using EngineColor = Splotch.Engine.Rendering.Color;
using RaylibColor = Raylib_cs.Color;

namespace Splotch.Host.Rendering;

/// <summary>What the last frame drew: sprites after culling, texts and their glyph quads (outline copies included), trails and particles.</summary>
public readonly record struct DrawnCounts(int Sprites, int Texts, int Glyphs, int Trails, int Particles);

/// <summary>
/// Draws the world as its main camera sees it into the letterboxed view: sprites, texts, trails,
/// particles and outlines in draw order, then the on-screen controls in screen space, all read from
/// the world's component lists (<see cref="World.Components"/>). Sprites are
/// drawn from an atlas prepared at a scene's first frame for every size the scene draws them at; the
/// atlases of the last two view densities are kept, so switching between the menu and a level bakes
/// nothing after the first time, and baked pixels are cached on disk for the next launch.
/// Nothing is allocated per frame once the scene runs.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    /// <summary>Particles come after every component at equal sorting order and depth: a droplet flies over what it splashed from.</summary>
    private const long ParticleSequence = long.MaxValue - ParticleField.Capacity;

    /// <summary>Sprites scaled up further than this are baked at this scale (and blur a little).</summary>
    public const float MaxBakeScale = 8f;

    /// <summary>Sprites are baked this much denser than their largest known draw, so a slow pulse or a rounding never bakes again.</summary>
    public const float BakeHeadroom = 1.15f;

    /// <summary>A sprite the scene never names is baked at this scale, small, should a script draw it after all.</summary>
    public const float UnnamedSpriteScale = 0.125f;

    /// <summary>The outline's width in world units, at least <see cref="MinOutlinePixels"/>.</summary>
    public const float OutlineWidth = 0.05f;

    public const float MinOutlinePixels = 2f;

    /// <summary>The space between a label and the one that trails it, in line heights.</summary>
    public const float PairGap = 0.3f;

    private static readonly Vector2[] OutlineDirections =
    [
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    ];

    private readonly World _world;
    private readonly SvgLibrary _library;
    private readonly AtlasCache<SpriteAtlas> _atlases;
    private readonly TextPainter _text;
    private readonly FragmentShader _outline;
    private readonly ParticleField _particles = new();
    private readonly TrailPaths _trails = new();
    private readonly ColliderOverlay _colliders;
    private readonly PoseInterpolation _poses;
    private readonly float[] _sceneDemand;
    private readonly float[] _targetDensity;
    private readonly SceneSpriteDemand _demand;
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private readonly HashSet<TextLabel> _trailingLabels = new(ReferenceEqualityComparer.Instance);
    private DrawItem[] _items = new DrawItem[512];
    private int _count;
    private bool[] _outlineDrawn = new bool[8];
    private SceneInfo? _scene;
    private bool _scenePrepared;
    private int _spritesDrawn;
    private Joystick? _stick;
    private JumpControl? _jump;

    public SceneRenderer(World world, SvgLibrary library, GameFont font)
    {
        _world = world;
        _library = library;
        var diskCache = AtlasDiskCache.ForUser();
        _atlases = new AtlasCache<SpriteAtlas>(() => new SpriteAtlas(library, diskCache));
        _demand = new SceneSpriteDemand(library);
        _text = new TextPainter(font);
        _outline = OutlineEffect.Load(world.Log);
        _colliders = new ColliderOverlay(world);
        _poses = new PoseInterpolation(world);
        world.StepObserver = _poses;
        world.Services.Set<IDrawnPoses>(_poses);
        _sceneDemand = new float[library.Sprites.Count];
        _targetDensity = new float[library.Sprites.Count];
    }

    public bool DebugPhysics { get; set; }

    /// <summary>False hides the on-screen joystick and jump control (they still take touches); the settings decide.</summary>
    public bool ControlsShown { get; set; } = true;

    public TextPainter Text => _text;

    /// <summary>The atlas the last frame drew from.</summary>
    public SpriteAtlas Atlas => _atlases.Current;

    public ParticleField Particles => _particles;

    public DrawnCounts LastFrame { get; private set; }

    /// <summary>How long the last <see cref="Draw"/> took to build its draw list (the scene walk, culling and sorting), before any drawing.</summary>
    public TimeSpan LastCollectTime { get; private set; }

    /// <summary>How many times the sprites were baked.</summary>
    public int BakeCount => _atlases.BakeCount;

    /// <summary>After a simulated frame: samples trails, fires new particle bursts and moves particles.</summary>
    public void Advance(float deltaSeconds)
    {
        var now = _world.Time.GameSeconds;
        var trails = _world.Components.Trails;
        for (var i = 0; i < trails.Count; i++)
        {
            var trail = trails[i];
            if (trail.IsLive)
            {
                var position = _poses.DrawnPosition(trail.Transform);
                _trails.Sample(trail, new Vector2(position.X, position.Y), now);
            }
        }
        var bursts = _world.Components.Bursts;
        for (var i = 0; i < bursts.Count; i++)
        {
            var burst = bursts[i];
            if (burst.IsLive)
            {
                _particles.Notice(burst, _poses.DrawnPosition(burst.Transform), ParticleSpriteOf(burst));
            }
        }
        _trails.ForgetUnsampled(now);
        _particles.Advance(deltaSeconds);
        if (_world.Time.FrameCount % 120 == 0)
        {
            _particles.ForgetRemoved();
            _text.Forget(static owner => owner is TextLabel { IsRemoved: true });
        }
    }

    /// <summary>Draws the scene into the view; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(ViewLayout view)
    {
        _text.GrowFontIfNeeded();
        var camera = _world.MainCamera;
        var transform = camera is null ? new ViewTransform(view, Vector2.Zero, Screen.DefaultHeight / 2f) : ViewTransform.For(view, camera);
        var collectStart = Stopwatch.GetTimestamp();
        Collect(transform);
        LastCollectTime = Stopwatch.GetElapsedTime(collectStart);
        BakeIfNeeded(transform.PixelsPerUnit);
        Raylib.BeginScissorMode(view.X, view.Y, view.Width, view.Height);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.DisableBackfaceCulling();
        if (camera is not null)
        {
            Raylib.DrawRectangle(view.X, view.Y, view.Width, view.Height, ColorConversion.Premultiplied(camera.Background.WithAlpha(1f)));
            DrawItems(transform);
            if (DebugPhysics)
            {
                _colliders.Draw(transform);
            }
        }
        DrawControls(view);
        Raylib.EndBlendMode();
        Raylib.EndScissorMode();
    }

    /// <summary>Draws a host text (overlays) in view pixels.</summary>
    public void DrawScreenText(object owner, string text, Vector2 center, float lineHeight, EngineColor fill, EngineColor outline)
    {
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        _text.Draw(owner, text, center, lineHeight, TextAlignment.Center, 0f, ColorConversion.Premultiplied(fill), ColorConversion.Premultiplied(outline));
        Raylib.EndBlendMode();
    }

    public void Dispose()
    {
        _atlases.Dispose();
        _outline.Dispose();
    }

    /// <summary>The burst's particle sprite in the library, or −1 (discs) when it has no file, which is logged once.</summary>
    private int ParticleSpriteOf(ParticleBurst burst)
    {
        var index = _library.IndexOf(burst.Sprite);
        if (index < 0 && _reportedMissing.Add(burst.Sprite))
        {
            _world.Log.Write($"sprite '{burst.Sprite}' of ParticleBurst on '{burst.Object.Path}' has no SVG file; its particles are plain discs");
        }
        return index;
    }

    private void Collect(ViewTransform transform)
    {
        _count = 0;
        if (!ReferenceEquals(_scene, _world.ActiveScene))
        {
            _scene = _world.ActiveScene;
            _demand.Measure(_world, _sceneDemand);
            _scenePrepared = false;
        }
        var outlines = _world.Outlines.Objects;
        if (_outlineDrawn.Length < outlines.Count)
        {
            _outlineDrawn = new bool[outlines.Count * 2];
        }
        var components = _world.Components;
        var sprites = components.Sprites;
        for (var i = 0; i < sprites.Count; i++)
        {
            var sprite = sprites[i];
            if (sprite.Sprite.Length > 0 && sprite.IsLive)
            {
                AddSprite(sprite, outlines);
            }
        }
        var texts = components.Texts;
        _trailingLabels.Clear();
        for (var i = 0; i < texts.Count; i++)
        {
            if (texts[i].Trailing is not null && texts[i].Characters.Length > 0 && texts[i].IsLive && TrailingOf(texts[i]) is { } trailing)
            {
                _trailingLabels.Add(trailing);
            }
        }
        for (var i = 0; i < texts.Count; i++)
        {
            var label = texts[i];
            if (label.Characters.Length > 0 && label.IsLive)
            {
                AddPosed(DrawKind.Text, label, label.SortingOrder, -1, -1);
            }
        }
        var trails = components.Trails;
        for (var i = 0; i < trails.Count; i++)
        {
            var trail = trails[i];
            if (_trails.TryGet(trail, out var path) && path.Count > 0 && trail.IsLive)
            {
                AddPosed(DrawKind.Trail, trail, trail.SortingOrder, -1, -1);
            }
        }
        var particles = _particles.Particles;
        for (var p = 0; p < particles.Length; p++)
        {
            if (!particles[p].Alive)
            {
                continue;
            }
            ref var item = ref NextItem();
            item.Kind = DrawKind.Particle;
            item.SortingOrder = particles[p].SortingOrder;
            item.Depth = particles[p].Depth;
            item.Sequence = ParticleSequence + p;
            item.Source = null;
            item.Index = particles[p].SpriteIndex;
            item.ParticleSlot = p;
            item.OutlineGroup = -1;
        }
        _stick = ComponentLists.FirstLive(components.Joysticks);
        _jump = ComponentLists.FirstLive(components.JumpControls);
        _items.AsSpan(0, _count).Sort(DrawOrder.Comparison);
        if (_stick is not null)
        {
            DemandOnScreen(_stick.BaseSprite, 2f * _stick.Radius, transform);
            DemandOnScreen(_stick.KnobSprite, _stick.Radius, transform);
        }
        if (_jump is not null)
        {
            DemandOnScreen(_jump.Sprite, 2f * _jump.Radius, transform);
        }
    }

    /// <summary>Records the scale a screen-space sprite is drawn at, a size given as a fraction of the view height.</summary>
    private void DemandOnScreen(string name, float heightFraction, ViewTransform transform)
    {
        var index = _library.IndexOf(name);
        if (index < 0)
        {
            return;
        }
        var sprite = _library.Sprites[index];
        var demand = heightFraction * transform.View.Height / (MathF.Max(sprite.WorldWidth, sprite.WorldHeight) * transform.PixelsPerUnit);
        if (demand > _sceneDemand[index])
        {
            _sceneDemand[index] = demand;
        }
    }

    private void AddSprite(SpriteRenderer sprite, IReadOnlyList<SceneObject> outlines)
    {
        var obj = sprite.Object;
        var index = _library.IndexOf(sprite.Sprite);
        if (index < 0)
        {
            if (_reportedMissing.Add(sprite.Sprite))
            {
                _world.Log.Write($"sprite '{sprite.Sprite}' on '{obj.Path}' has no SVG file; it is not drawn");
            }
            return;
        }
        var group = outlines.Count == 0 ? -1 : OutlineGroupOf(obj, outlines);
        ref var item = ref AddPosed(DrawKind.Sprite, sprite, sprite.SortingOrder, index, group);
        var demand = MathF.Max(MathF.Abs(item.Scale.X), MathF.Abs(item.Scale.Y));
        if (demand > _sceneDemand[index])
        {
            _sceneDemand[index] = demand;
        }
    }

    private ref DrawItem AddPosed(DrawKind kind, Component source, int sortingOrder, int index, int group)
    {
        var transform = source.Transform;
        _poses.Drawn(transform, out var position, out var rotation);
        var scale = transform.LossyScale;
        ref var item = ref NextItem();
        item.Kind = kind;
        item.SortingOrder = sortingOrder;
        item.Depth = position.Z;
        item.Sequence = source.EntryOrder;
        item.Source = source;
        item.Index = index;
        item.ParticleSlot = -1;
        item.OutlineGroup = group;
        item.Position = new Vector2(position.X, position.Y);
        item.Rotation = rotation;
        item.Scale = new Vector2(scale.X, scale.Y);
        return ref item;
    }

    private ref DrawItem NextItem()
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }
        return ref _items[_count++];
    }

    private static int OutlineGroupOf(SceneObject obj, IReadOnlyList<SceneObject> outlines)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            for (var i = 0; i < outlines.Count; i++)
            {
                if (ReferenceEquals(outlines[i], t.Object))
                {
                    return i;
                }
            }
        }
        return -1;
    }

    /// <summary>
    /// At a scene's first frame, makes current an atlas that holds every sprite at the largest size the
    /// scene can draw it (<see cref="SceneSpriteDemand"/>, with <see cref="BakeHeadroom"/> on top), baking
    /// only when no kept atlas does; sprites the scene never names are baked small. Later in the scene
    /// nothing bakes on this thread: a sprite drawn larger than baked (or a larger window) is baked again
    /// alone on a worker thread and swapped in when ready.
    /// </summary>
    private void BakeIfNeeded(float pixelsPerUnit)
    {
        if (!_scenePrepared)
        {
            _scenePrepared = true;
            _text.GrowFontFor(TallestSceneLine(pixelsPerUnit));
            for (var i = 0; i < _targetDensity.Length; i++)
            {
                _targetDensity[i] = _sceneDemand[i] > 0f
                    ? BakedDensityFor(pixelsPerUnit * Math.Min(_sceneDemand[i], MaxBakeScale))
                    : BakedDensityFor(pixelsPerUnit * UnnamedSpriteScale);
            }
            var choice = _atlases.Prepare(pixelsPerUnit, _targetDensity);
            switch (choice)
            {
                case AtlasChoice.BakedNew or AtlasChoice.RebakedInPlace:
                    LogBake(pixelsPerUnit, "the scene's first frame");
                    break;
                case AtlasChoice.SwitchedToKept:
                    _world.Log.Write($"sprites drawn from the atlas kept for {_atlases.ViewDensityAt(0):0.#} px per unit, no bake");
                    break;
            }
            return;
        }
        var atlas = _atlases.Current;
        if (atlas.FinishGrowing())
        {
            LogBake(pixelsPerUnit, "a worker thread, swapped in");
        }
        if (atlas.IsGrowing)
        {
            return;
        }
        var baked = atlas.BakedDensity;
        var larger = false;
        for (var i = 0; i < _targetDensity.Length; i++)
        {
            var needed = pixelsPerUnit * Math.Min(_sceneDemand[i], MaxBakeScale);
            var denser = SpriteAtlas.NeedsDenser(needed, baked[i]);
            larger |= denser;
            _targetDensity[i] = denser ? BakedDensityFor(needed) : baked[i];
        }
        if (larger && atlas.StartGrowing(_targetDensity))
        {
            _world.Log.Write($"sprites are drawn larger than baked at {pixelsPerUnit:0.#} px per unit ({GrownNames(baked)}): baking them again on a worker thread");
        }
    }

    /// <summary>The tallest line any text of the scene (hidden ones too) is drawn at, in pixels, so the font is loaded large enough before play.</summary>
    private float TallestSceneLine(float pixelsPerUnit)
    {
        var tallest = 0f;
        var texts = _world.Components.Texts;
        for (var i = 0; i < texts.Count; i++)
        {
            var label = texts[i];
            tallest = MathF.Max(tallest, label.Size * MathF.Abs(label.Transform.LossyScale.Y) * pixelsPerUnit);
        }
        return tallest;
    }

    /// <summary>The sprites a growing bake is for, named in the log (only when one starts).</summary>
    private string GrownNames(ReadOnlySpan<float> baked)
    {
        var names = new List<string>();
        for (var i = 0; i < _targetDensity.Length; i++)
        {
            if (_targetDensity[i] > baked[i])
            {
                names.Add($"'{_library.Sprites[i].Name}' {baked[i]:0.#} to {_targetDensity[i]:0.#}");
            }
        }
        return string.Join(", ", names);
    }

    /// <summary>A density with headroom, rounded up to a quarter power of two so that near sizes share an atlas (and its disk cache).</summary>
    public static float BakedDensityFor(float neededDensity)
    {
        var steps = MathF.Ceiling(MathF.Log2(neededDensity * BakeHeadroom) * 4f - 0.001f);
        return MathF.Pow(2f, steps / 4f);
    }

    private void LogBake(float pixelsPerUnit, string when)
    {
        var atlas = _atlases.Current;
        var bake = atlas.LastBake;
        var what = bake.FromCache && !bake.ByHelper ? "sprites read from the disk cache" : "sprites baked";
        var where = bake.ByHelper ? " by the sprite helper" : string.Empty;
        _world.Log.Write($"{what} at {pixelsPerUnit:0.#} px per unit on {when}{where}: {bake.Sprites} sprites on {bake.Pages} pages in {bake.Took.TotalMilliseconds:0} ms ({atlas.PageCount} pages, {_atlases.Count} of {_atlases.Capacity} atlases kept)");
        if (bake.HelperProblem is { } problem)
        {
            _world.Log.Write($"{problem}; the sprites were baked here instead");
        }
    }

    private void DrawItems(ViewTransform transform)
    {
        Array.Clear(_outlineDrawn);
        _spritesDrawn = 0;
        var glyphsBefore = _text.GlyphsDrawn;
        var texts = 0;
        var trails = 0;
        var particles = 0;
        for (var i = 0; i < _count; i++)
        {
            ref var item = ref _items[i];
            if (item.OutlineGroup >= 0 && !_outlineDrawn[item.OutlineGroup])
            {
                _outlineDrawn[item.OutlineGroup] = true;
                DrawOutline(transform, item.OutlineGroup);
            }
            switch (item.Kind)
            {
                case DrawKind.Sprite:
                    var sprite = (SpriteRenderer)item.Source!;
                    DrawSprite(transform, item.Index, item.Position, item.Rotation, item.Scale, sprite.FlipX, ColorConversion.Premultiplied(sprite.Color), Vector2.Zero, sprite);
                    break;
                case DrawKind.Text:
                    DrawLabel(transform, ref item);
                    texts++;
                    break;
                case DrawKind.Trail:
                    DrawTrail(transform, (TrailRenderer)item.Source!);
                    trails++;
                    break;
                case DrawKind.Particle:
                    DrawParticle(transform, item.Index, ref _particles.Particles[item.ParticleSlot]);
                    particles++;
                    break;
            }
        }
        LastFrame = new DrawnCounts(_spritesDrawn, texts, (int)(_text.GlyphsDrawn - glyphsBefore), trails, particles);
    }

    private void DrawSprite(ViewTransform transform, int index, Vector2 position, float rotation, Vector2 scale, bool flipX, RaylibColor tint, Vector2 shift, SpriteRenderer? stretched = null)
    {
        var sprite = _library.Sprites[index];
        var width = sprite.WorldWidth * MathF.Abs(scale.X) * transform.PixelsPerUnit;
        var height = sprite.WorldHeight * MathF.Abs(scale.Y) * transform.PixelsPerUnit;
        if (width < 0.01f || height < 0.01f || tint.A == 0)
        {
            return;
        }
        var center = transform.ToWindow(position) + shift;
        var reach = 0.5f * (width + height);
        var view = transform.View;
        if (center.X + reach < view.X || center.X - reach > view.X + view.Width || center.Y + reach < view.Y || center.Y - reach > view.Y + view.Height)
        {
            return;
        }
        var region = _atlases.Current.Region(index);
        var source = region.Source;
        if (flipX != scale.X < 0f)
        {
            source.Width = -source.Width;
        }
        if (scale.Y < 0f)
        {
            source.Height = -source.Height;
        }
        if (stretched is { } renderer && renderer.Stretch != Vector2.One)
        {
            DrawStretched(transform, region.Texture, source, center, width, height, rotation, renderer, tint);
        }
        else
        {
            Raylib.DrawTexturePro(region.Texture, source, new Rectangle(center.X, center.Y, width, height), new Vector2(width * 0.5f, height * 0.5f), -rotation, tint);
        }
        _spritesDrawn++;
    }

    /// <summary>A turned sprite squashed along the window's axes about its pivot: a quad of its own, which DrawTexturePro cannot shear.</summary>
    private static void DrawStretched(ViewTransform transform, Texture2D texture, Rectangle source, Vector2 center, float width, float height, float rotation, SpriteRenderer sprite, RaylibColor tint)
    {
        var stretch = sprite.Stretch;
        // World y grows up, window y down: the pivot's y flips, the stretch does not.
        var pivot = center + new Vector2(sprite.StretchPivot.X, -sprite.StretchPivot.Y) * transform.PixelsPerUnit;
        var radians = -rotation * (MathF.PI / 180f);
        var cos = MathF.Cos(radians);
        var sin = MathF.Sin(radians);
        Vector2 Corner(float x, float y)
        {
            var turned = new Vector2(x * cos - y * sin, x * sin + y * cos);
            return pivot + (center + turned - pivot) * stretch;
        }
        var halfWidth = width * 0.5f;
        var halfHeight = height * 0.5f;
        var u0 = source.X / texture.Width;
        var u1 = (source.X + source.Width) / texture.Width;
        var v0 = source.Y / texture.Height;
        var v1 = (source.Y + source.Height) / texture.Height;
        var topLeft = Corner(-halfWidth, -halfHeight);
        var bottomLeft = Corner(-halfWidth, halfHeight);
        var bottomRight = Corner(halfWidth, halfHeight);
        var topRight = Corner(halfWidth, -halfHeight);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(topLeft.X, topLeft.Y);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(bottomLeft.X, bottomLeft.Y);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(bottomRight.X, bottomRight.Y);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(topRight.X, topRight.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawOutline(ViewTransform transform, int group)
    {
        var thickness = MathF.Max(MinOutlinePixels, OutlineWidth * transform.PixelsPerUnit);
        var color = ColorConversion.Straight(_world.Outlines.Color);
        _outline.Begin();
        for (var i = 0; i < _count; i++)
        {
            ref var item = ref _items[i];
            if (item.OutlineGroup != group || item.Kind != DrawKind.Sprite)
            {
                continue;
            }
            var sprite = (SpriteRenderer)item.Source!;
            var tint = new RaylibColor(color.R, color.G, color.B, (byte)(color.A * Math.Clamp(sprite.Color.A, 0f, 1f)));
            for (var d = 0; d < OutlineDirections.Length; d++)
            {
                DrawSprite(transform, item.Index, item.Position, item.Rotation, item.Scale, sprite.FlipX, tint, OutlineDirections[d] * thickness, sprite);
            }
        }
        _outline.End();
    }

    private void DrawLabel(ViewTransform transform, ref DrawItem item)
    {
        var label = (TextLabel)item.Source!;
        if (_trailingLabels.Contains(label))
        {
            // Drawn by the label it follows.
            return;
        }
        var lineHeight = LineHeightOf(transform, label, item.Scale);
        var anchor = transform.ToWindow(item.Position);
        if (TrailingOf(label) is { } trailing)
        {
            DrawPair(transform, label, lineHeight, anchor, -item.Rotation, trailing);
            return;
        }
        _text.Draw(label, label.Characters, anchor, lineHeight, label.Alignment, -item.Rotation,
            ColorConversion.Premultiplied(label.Color), ColorConversion.Premultiplied(label.OutlineColor), TextPainter.TextFigures.Of(label));
    }

    /// <summary>The line height in pixels; a text longer than its room shrinks to fit rather than spilling over its panel.</summary>
    private float LineHeightOf(ViewTransform transform, TextLabel label, Vector2 scale)
    {
        var lineHeight = label.Size * MathF.Abs(scale.Y) * transform.PixelsPerUnit;
        if (label.MaxWidth > 0f)
        {
            var room = label.MaxWidth * MathF.Abs(scale.X) * transform.PixelsPerUnit;
            var width = _text.MeasureWidth(label, label.Characters, lineHeight, TextPainter.TextFigures.Of(label));
            if (width > room)
            {
                lineHeight *= room / width;
            }
        }
        return lineHeight;
    }

    /// <summary>A label and the one that trails it, a space apart, the two centred together on the first one's position.</summary>
    private void DrawPair(ViewTransform transform, TextLabel label, float lineHeight, Vector2 anchor, float rotation, TextLabel trailing)
    {
        var trailingPose = trailing.Transform;
        var trailingScale = trailingPose.LossyScale;
        var trailingHeight = LineHeightOf(transform, trailing, new Vector2(trailingScale.X, trailingScale.Y));
        var width = _text.MeasureWidth(label, label.Characters, lineHeight, TextPainter.TextFigures.Of(label));
        var trailingWidth = _text.MeasureWidth(trailing, trailing.Characters, trailingHeight, TextPainter.TextFigures.Of(trailing));
        var gap = label.Characters.Length > 0 && trailing.Characters.Length > 0 ? PairGap * lineHeight : 0f;
        var left = anchor.X - 0.5f * (width + gap + trailingWidth);
        _text.Draw(label, label.Characters, new Vector2(left, anchor.Y), lineHeight, TextAlignment.Left, rotation,
            ColorConversion.Premultiplied(label.Color), ColorConversion.Premultiplied(label.OutlineColor), TextPainter.TextFigures.Of(label));
        var trailingPosition = trailingPose.Position;
        var trailingAnchor = new Vector2(left + width + gap, transform.ToWindow(new Vector2(trailingPosition.X, trailingPosition.Y)).Y);
        _text.Draw(trailing, trailing.Characters, trailingAnchor, trailingHeight, TextAlignment.Left, rotation,
            ColorConversion.Premultiplied(trailing.Color), ColorConversion.Premultiplied(trailing.OutlineColor), TextPainter.TextFigures.Of(trailing));
    }

    /// <summary>The live label that trails <paramref name="label"/>, or null.</summary>
    private static TextLabel? TrailingOf(TextLabel label) =>
        label.Trailing is { IsRemoved: false, ActiveInHierarchy: true } trailingObject && trailingObject.GetComponent<TextLabel>() is { IsLive: true } trailing
            ? trailing
            : null;

    private void DrawTrail(ViewTransform transform, TrailRenderer trail)
    {
        if (!_trails.TryGet(trail, out var path) || path.Count == 0)
        {
            return;
        }
        var now = _world.Time.GameSeconds;
        var life = MathF.Max(trail.Time, 0.0001f);
        var points = path.Count + 1;
        Rlgl.CheckRenderBatchLimit(4 * points);
        Rlgl.SetTexture(Raylib.GetShapesTexture().Id);
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i + 1 < points; i++)
        {
            TrailVertexPair(transform, path, i, points, now, life, trail, out var a0, out var a1, out var colorA);
            TrailVertexPair(transform, path, i + 1, points, now, life, trail, out var b0, out var b1, out var colorB);
            Vertex(a0, colorA);
            Vertex(a1, colorA);
            Vertex(b1, colorB);
            Vertex(b0, colorB);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>The two edge points and the colour of the trail at point <paramref name="index"/> (the last one is the live head).</summary>
    private static void TrailVertexPair(ViewTransform transform, TrailPath path, int index, int points, double now, float life, TrailRenderer trail,
        out Vector2 left, out Vector2 right, out RaylibColor color)
    {
        var point = PointOf(path, index, points);
        var before = PointOf(path, Math.Max(index - 1, 0), points);
        var after = PointOf(path, Math.Min(index + 1, points - 1), points);
        var age = index == points - 1 ? 0f : (float)(now - path.TimeAt(index));
        var t = Math.Clamp(age / life, 0f, 1f);
        var width = (trail.StartWidth + (trail.EndWidth - trail.StartWidth) * t) * transform.PixelsPerUnit;
        color = ColorConversion.Premultiplied(trail.ColorAt(t));
        var center = transform.ToWindow(point);
        var direction = transform.ToWindow(after) - transform.ToWindow(before);
        var normal = direction.LengthSquared() > 1e-6f ? Vector2.Normalize(new Vector2(-direction.Y, direction.X)) : new Vector2(0f, 1f);
        left = center + normal * (width * 0.5f);
        right = center - normal * (width * 0.5f);
    }

    private static Vector2 PointOf(TrailPath path, int index, int points) => index == points - 1 ? path.Head : path.PointAt(index);

    private static void Vertex(Vector2 position, RaylibColor color)
    {
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(0.5f, 0.5f);
        Rlgl.Vertex2f(position.X, position.Y);
    }

    private void DrawParticle(ViewTransform transform, int spriteIndex, ref Particle particle)
    {
        var progress = particle.Progress;
        var fade = progress < 0.6f ? 1f : 1f - (progress - 0.6f) / 0.4f;
        var size = particle.Size * (1f - 0.35f * progress);
        var tint = ColorConversion.Premultiplied(particle.Color, fade);
        if (spriteIndex >= 0)
        {
            var sprite = _library.Sprites[spriteIndex];
            var fit = size / MathF.Max(sprite.WorldWidth, sprite.WorldHeight);
            var heading = MathF.Atan2(particle.Velocity.Y, particle.Velocity.X) * (180f / MathF.PI) - 90f;
            DrawSprite(transform, spriteIndex, particle.Position, heading, new Vector2(fit, fit), false, tint, Vector2.Zero);
            return;
        }
        Raylib.DrawCircleV(transform.ToWindow(particle.Position), size * 0.5f * transform.PixelsPerUnit, tint);
    }

    private void DrawControls(ViewLayout view)
    {
        if (!ControlsShown)
        {
            return;
        }
        if (_stick is { } stick)
        {
            var circle = ControlCircle.Of(stick, view);
            var center = view.Origin + circle.Center;
            DrawScreenSprite(stick.BaseSprite, center, 2f * circle.Radius, new RaylibColor(255, 255, 255, 255), stick);
            DrawScreenSprite(stick.KnobSprite, center + stick.Knob * (circle.Radius * 0.5f), circle.Radius, new RaylibColor(255, 255, 255, 255), stick);
        }
        if (_jump is { } jump)
        {
            var circle = ControlCircle.Of(jump, view);
            var pressed = jump.Held;
            var shade = pressed ? (byte)210 : (byte)255;
            DrawScreenSprite(jump.Sprite, view.Origin + circle.Center, (pressed ? 1.84f : 2f) * circle.Radius, new RaylibColor(shade, shade, shade, (byte)255), jump);
        }
    }

    /// <summary>A sprite fitted into a square of <paramref name="size"/> pixels; a missing one is logged once and drawn as a soft disc.</summary>
    private void DrawScreenSprite(string name, Vector2 center, float size, RaylibColor tint, Component owner)
    {
        var index = _library.IndexOf(name);
        if (index < 0)
        {
            if (_reportedMissing.Add(name))
            {
                _world.Log.Write($"sprite '{name}' of {owner.GetType().Name} on '{owner.Object.Path}' has no SVG file; drawing a plain disc");
            }
            Raylib.DrawCircleV(center, size * 0.5f, new RaylibColor(90, 90, 90, 90));
            return;
        }
        var sprite = _library.Sprites[index];
        var fit = size / MathF.Max(sprite.WorldWidth, sprite.WorldHeight);
        var width = sprite.WorldWidth * fit;
        var height = sprite.WorldHeight * fit;
        var region = _atlases.Current.Region(index);
        if (region.Texture.Id == 0)
        {
            return;
        }
        Raylib.DrawTexturePro(region.Texture, region.Source, new Rectangle(center.X, center.Y, width, height), new Vector2(width * 0.5f, height * 0.5f), 0f, tint);
    }
}
