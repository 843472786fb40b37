using System.Numerics;
using System.Text;
using Raylib_cs;
using Splotch.Engine.Rendering;
using Splotch.Engine.Services;
using Splotch.Host.Rendering;
using EngineColor = Splotch.Engine.Rendering.Color;

namespace Splotch.Host.Overlays;

/// <summary>Where the parts of a house-ad card lie in window pixels, for drawing and for the close button's hit test.</summary>
public readonly record struct HouseAdLayout(Rectangle Card, Rectangle Band, Rectangle ProgressTrack, Rectangle CloseButton)
{
    public static HouseAdLayout For(ViewLayout view)
    {
        var width = view.Width * 0.62f;
        var height = view.Height * 0.66f;
        var card = new Rectangle(view.X + (view.Width - width) * 0.5f, view.Y + (view.Height - height) * 0.5f, width, height);
        var band = new Rectangle(card.X, card.Y, card.Width, card.Height * 0.15f);
        var track = new Rectangle(card.X + card.Width * 0.15f, card.Y + card.Height * 0.74f, card.Width * 0.7f, MathF.Max(4f, view.Height * 0.016f));
        var buttonWidth = card.Width * 0.64f;
        var buttonHeight = card.Height * 0.13f;
        var button = new Rectangle(card.X + (card.Width - buttonWidth) * 0.5f, card.Y + card.Height * 0.82f, buttonWidth, buttonHeight);
        return new HouseAdLayout(card, band, track, button);
    }

    public bool IsOnCloseButton(Vector2 point) =>
        point.X >= CloseButton.X && point.X <= CloseButton.X + CloseButton.Width && point.Y >= CloseButton.Y && point.Y <= CloseButton.Y + CloseButton.Height;
}

/// <summary>
/// Draws the house ad on screen over the game view and lets the player close it with its button or
/// Esc. While an ad shows, the host gives the game no input: <see cref="HandleInput"/> says so.
/// </summary>
public sealed class HouseAdOverlay(TextPainter text)
{
    private const float Roundness = 0.12f;
    private const int Segments = 12;

    private static readonly EngineColor Shade = new(0.04f, 0.05f, 0.08f, 0.82f);
    private static readonly EngineColor Panel = EngineColor.White;
    private static readonly EngineColor Ink = new(0.137f, 0.149f, 0.18f);
    private static readonly EngineColor Muted = new(0.36f, 0.38f, 0.44f);
    private static readonly EngineColor Track = new(0.88f, 0.9f, 0.93f);

    // Keys under which the text painter keeps each text's layout.
    private static readonly object BadgeKey = new();
    private static readonly object TitleKey = new();
    private static readonly object BodyKey = new();
    private static readonly object StatusKey = new();
    private static readonly object CloseKey = new();

    private readonly StringBuilder _wrapBuilder = new();
    private AdCard? _wrappedCard;
    private float _wrappedWidth;
    private float _wrappedLineHeight;
    private string _wrappedBody = string.Empty;

    /// <summary>
    /// Call once per frame before the game's input is sampled, and before the host's own Esc
    /// handling. True while an ad shows: then the game gets no input this frame and Esc belongs to the ad.
    /// </summary>
    public static bool HandleInput(HouseAdsSdk ads, ViewLayout view) =>
        Handle(ads, view, Raylib.GetMousePosition(), Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsKeyPressed(KeyboardKey.Escape));

    /// <summary>The decision of <see cref="HandleInput"/> for given device readings; the pointer is in window pixels.</summary>
    internal static bool Handle(HouseAdsSdk ads, ViewLayout view, Vector2 pointer, bool pointerPressed, bool escapePressed)
    {
        if (ads.Showing is not { } card)
        {
            return false;
        }
        var onButton = pointerPressed && card.CanClose && HouseAdLayout.For(view).IsOnCloseButton(pointer);
        if (onButton || escapePressed)
        {
            ads.CloseShowing();
        }
        return true;
    }

    /// <summary>Draws the card over the whole view; call between BeginDrawing and EndDrawing, after the scene.</summary>
    public void Draw(AdCard card, ViewLayout view)
    {
        var layout = HouseAdLayout.For(view);
        var unit = view.Height;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawRectangle(view.X, view.Y, view.Width, view.Height, ColorConversion.Premultiplied(Shade));

        Raylib.DrawRectangleRounded(layout.Card, Roundness, Segments, ColorConversion.Premultiplied(Panel));
        // The band is the card's rounded top: a rounded rectangle whose lower corners a plain one squares off.
        var accent = ColorConversion.Premultiplied(card.Accent.WithAlpha(1f));
        var bandRounded = layout.Band with { Height = layout.Band.Height * 2f };
        Raylib.DrawRectangleRounded(bandRounded, Roundness * 2f, Segments, accent);
        Raylib.DrawRectangleRec(layout.Band with { Y = layout.Band.Y + layout.Band.Height, Height = layout.Band.Height }, ColorConversion.Premultiplied(Panel));
        Raylib.DrawRectangleRoundedLinesEx(layout.Card, Roundness, Segments, MathF.Max(2f, unit * 0.004f), ColorConversion.Premultiplied(Ink));

        var badgeAnchor = new Vector2(layout.Band.X + layout.Band.Width * 0.04f, layout.Band.Y + layout.Band.Height * 0.5f);
        DrawText(BadgeKey, card.Badge, badgeAnchor, unit * 0.042f, TextAlignment.Left, EngineColor.White, Ink);

        var centreX = layout.Card.X + layout.Card.Width * 0.5f;
        DrawText(TitleKey, card.Title, new Vector2(centreX, layout.Card.Y + layout.Card.Height * 0.3f), FittedLineHeight(TitleKey, card.Title, unit * 0.07f, layout.Card.Width * 0.9f), TextAlignment.Center, Ink, EngineColor.Clear);
        var bodyLineHeight = unit * 0.042f;
        var body = WrappedBody(card, layout.Card.Width * 0.84f, bodyLineHeight);
        DrawText(BodyKey, body, new Vector2(centreX, layout.Card.Y + layout.Card.Height * 0.5f), bodyLineHeight, TextAlignment.Center, Ink, EngineColor.Clear);
        DrawText(StatusKey, card.Status, new Vector2(centreX, layout.ProgressTrack.Y - unit * 0.03f), unit * 0.036f, TextAlignment.Center, Muted, EngineColor.Clear);

        Raylib.DrawRectangleRounded(layout.ProgressTrack, 1f, Segments, ColorConversion.Premultiplied(Track));
        if (card.Progress > 0f)
        {
            Raylib.DrawRectangleRounded(layout.ProgressTrack with { Width = layout.ProgressTrack.Width * card.Progress }, 1f, Segments, accent);
        }

        if (card.CanClose)
        {
            var button = layout.CloseButton;
            Raylib.DrawRectangleRounded(button, 0.5f, Segments, ColorConversion.Premultiplied(Ink));
            var label = new Vector2(button.X + button.Width * 0.5f, button.Y + button.Height * 0.5f);
            DrawText(CloseKey, card.CloseLabel, label, MathF.Min(unit * 0.04f, button.Height * 0.5f), TextAlignment.Center, EngineColor.White, EngineColor.Clear);
        }
        Raylib.EndBlendMode();
    }

    /// <summary>The line height at which a one-line text fits the width: a long title shrinks instead of spilling off the card.</summary>
    private float FittedLineHeight(object key, string value, float lineHeight, float maxWidth)
    {
        var width = text.MeasureWidth(key, value, lineHeight);
        return width > maxWidth ? lineHeight * maxWidth / width : lineHeight;
    }

    private void DrawText(object key, string value, Vector2 anchor, float lineHeight, TextAlignment alignment, EngineColor fill, EngineColor outline) =>
        text.Draw(key, value, anchor, lineHeight, alignment, 0f, ColorConversion.Premultiplied(fill), ColorConversion.Premultiplied(outline));

    /// <summary>The card's text broken into lines that fit the width; made again only when the card or the size changes.</summary>
    private string WrappedBody(AdCard card, float width, float lineHeight)
    {
        if (ReferenceEquals(card, _wrappedCard) && width == _wrappedWidth && lineHeight == _wrappedLineHeight)
        {
            return _wrappedBody;
        }
        var font = text.Font;
        var scale = lineHeight / font.BaseSize;
        var spaceWidth = font.Advance(font.GlyphOf(' ')) * scale;
        _wrapBuilder.Clear();
        var lineWidth = 0f;
        foreach (var word in card.Text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var wordWidth = 0f;
            foreach (var rune in word.EnumerateRunes())
            {
                wordWidth += font.Advance(font.GlyphOf(rune.Value)) * scale;
            }
            if (lineWidth > 0f && lineWidth + spaceWidth + wordWidth > width)
            {
                _wrapBuilder.Append('\n');
                lineWidth = 0f;
            }
            else if (lineWidth > 0f)
            {
                _wrapBuilder.Append(' ');
                lineWidth += spaceWidth;
            }
            _wrapBuilder.Append(word);
            lineWidth += wordWidth;
        }
        _wrappedCard = card;
        _wrappedWidth = width;
        _wrappedLineHeight = lineHeight;
        _wrappedBody = _wrapBuilder.ToString();
        return _wrappedBody;
    }
}
