using System.Numerics;
using Raylib_cs;
using Splotch.Engine.Rendering;
using Splotch.Host.Rendering;
using EngineColor = Splotch.Engine.Rendering.Color;

namespace Splotch.Host.Overlays;

/// <summary>What a player did to a row: pressed it, or stepped its value down or up.</summary>
public enum RowInput
{
    None,
    Activate,
    Decrease,
    Increase,
}

/// <summary>A row of a <see cref="ListMenu"/>: its label, its value (empty for a plain button) and whether arrows step the value.</summary>
public sealed class MenuRow(string label)
{
    public string Label { get; set; } = label;

    public string Value { get; set; } = string.Empty;

    /// <summary>Left and right step the value (a volume, a choice); the row shows arrows.</summary>
    public bool Adjustable { get; set; }

    public bool Visible { get; set; } = true;

    // Keys under which the text painter keeps this row's layouts.
    internal readonly object LabelLayout = new();
    internal readonly object ValueLayout = new();
}

/// <summary>
/// A panel of rows drawn by the host over the paused game: the pause menu and the settings screens.
/// Up and down move the focus (round the ends), left and right step a value, confirm presses; the
/// mouse focuses the row under it and presses it, or its arrows, with a click.
/// </summary>
public sealed class ListMenu(SceneRenderer renderer)
{
    private const float Roundness = 0.18f;
    private const int Segments = 10;

    private static readonly EngineColor Ink = new(0.137f, 0.149f, 0.18f);
    private static readonly EngineColor Muted = new(0.36f, 0.38f, 0.44f);
    private static readonly EngineColor Gold = new(1f, 0.784f, 0.239f);
    private static readonly EngineColor RowFill = new(0.93f, 0.95f, 0.97f);
    private static readonly EngineColor Clear = new(0f, 0f, 0f, 0f);

    private readonly object _titleLayout = new();
    private readonly object _hintLayout = new();
    private readonly object _messageLayout = new();
    private readonly object _leftArrowLayout = new();
    private readonly object _rightArrowLayout = new();

    public List<MenuRow> Rows { get; } = [];

    /// <summary>The focused row's index among <see cref="Rows"/>.</summary>
    public int Focus { get; set; }

    public string Title { get; set; } = string.Empty;

    public string Hint { get; set; } = string.Empty;

    /// <summary>A line under the rows for a moment's news (a refused binding); empty for none.</summary>
    public string Message { get; set; } = string.Empty;

    /// <summary>The panel's width in view heights: wider for rows with values.</summary>
    public float WidthInHeights { get; set; } = 0.62f;

    /// <summary>Half the width of the value column, arrows included, in view heights.</summary>
    public float ValueWidthInHeights { get; set; } = 0.16f;

    /// <summary>Moves the focus and reads the press of this frame; the row index is −1 when nothing was pressed.</summary>
    public (int Row, RowInput Input) Handle(in MenuCommands commands, ViewLayout view)
    {
        KeepFocusVisible();
        if (commands.Up)
        {
            Step(-1);
        }
        if (commands.Down)
        {
            Step(1);
        }
        if ((commands.PointerMoved || commands.PointerPressed) && RowAt(commands.Pointer, view) is int hovered)
        {
            Focus = hovered;
            if (commands.PointerPressed)
            {
                return (hovered, ClickedPart(commands.Pointer, hovered, view));
            }
        }
        var focused = Rows.Count > 0 ? Focus : -1;
        if (focused < 0)
        {
            return (-1, RowInput.None);
        }
        if (commands.Confirm)
        {
            return (focused, RowInput.Activate);
        }
        if (Rows[focused].Adjustable && (commands.Left || commands.Right))
        {
            return (focused, commands.Left ? RowInput.Decrease : RowInput.Increase);
        }
        return (-1, RowInput.None);
    }

    public void Draw(ViewLayout view, double seconds)
    {
        Raylib.DrawRectangle(view.X, view.Y, view.Width, view.Height, new Raylib_cs.Color(10, 12, 20, 150));
        var panel = PanelRect(view);
        var unit = view.Height;
        Raylib.DrawRectangleRounded(Grow(panel, unit * 0.006f), Roundness * 0.6f, Segments, ColorConversion.Straight(Ink));
        Raylib.DrawRectangleRounded(panel, Roundness * 0.6f, Segments, ColorConversion.Straight(EngineColor.White.WithAlpha(0.96f)));
        var center = panel.X + panel.Width * 0.5f;
        Text(_titleLayout, Title, new Vector2(center, panel.Y + unit * 0.075f), unit * 0.07f, TextAlignment.Center, Ink, Clear);
        var pulse = 0.5f + 0.5f * MathF.Sin((float)seconds * 6f);
        var shown = 0;
        for (var i = 0; i < Rows.Count; i++)
        {
            var row = Rows[i];
            if (!row.Visible)
            {
                continue;
            }
            var rect = RowRect(view, shown++);
            var focused = i == Focus;
            Raylib.DrawRectangleRounded(rect, Roundness, Segments, ColorConversion.Straight(focused ? Gold.WithAlpha(0.35f) : RowFill));
            if (focused)
            {
                Raylib.DrawRectangleRoundedLinesEx(rect, Roundness, Segments, unit * (0.004f + 0.003f * pulse), ColorConversion.Straight(Ink));
            }
            var middle = rect.Y + rect.Height * 0.5f;
            var textHeight = unit * MathF.Min(0.036f, RowPitch * 0.5f);
            if (row.Value.Length == 0)
            {
                Text(row.LabelLayout, row.Label, new Vector2(rect.X + rect.Width * 0.5f, middle), textHeight, TextAlignment.Center, Ink, Clear);
                continue;
            }
            Text(row.LabelLayout, row.Label, new Vector2(rect.X + unit * 0.025f, middle), textHeight, TextAlignment.Left, Ink, Clear);
            var valueCenter = ValueCenter(rect, unit);
            Text(row.ValueLayout, row.Value, new Vector2(valueCenter, middle), textHeight, TextAlignment.Center, Ink, Clear);
            if (row.Adjustable)
            {
                var arrowColor = focused ? Ink : Muted;
                Text(_leftArrowLayout, "←", new Vector2(valueCenter - ValueHalfWidth(unit), middle), textHeight, TextAlignment.Center, arrowColor, Clear);
                Text(_rightArrowLayout, "→", new Vector2(valueCenter + ValueHalfWidth(unit), middle), textHeight, TextAlignment.Center, arrowColor, Clear);
            }
        }
        var bottom = panel.Y + panel.Height;
        if (Message.Length > 0)
        {
            var fitted = Fit(_messageLayout, Message, unit * 0.032f, panel.Width - unit * 0.06f);
            Text(_messageLayout, Message, new Vector2(center, bottom - unit * 0.082f), fitted, TextAlignment.Center, new EngineColor(0.9f, 0.22f, 0.21f), Clear);
        }
        Text(_hintLayout, Hint, new Vector2(center, bottom - unit * 0.04f), Fit(_hintLayout, Hint, unit * 0.028f, panel.Width - unit * 0.06f), TextAlignment.Center, Muted, Clear);
    }

    /// <summary>The visible row under a window point, by its index among <see cref="Rows"/>.</summary>
    public int? RowAt(Vector2 point, ViewLayout view)
    {
        var shown = 0;
        for (var i = 0; i < Rows.Count; i++)
        {
            if (!Rows[i].Visible)
            {
                continue;
            }
            var rect = RowRect(view, shown++);
            if (point.X >= rect.X && point.X <= rect.X + rect.Width && point.Y >= rect.Y && point.Y <= rect.Y + rect.Height)
            {
                return i;
            }
        }
        return null;
    }

    private RowInput ClickedPart(Vector2 point, int row, ViewLayout view)
    {
        if (!Rows[row].Adjustable)
        {
            return RowInput.Activate;
        }
        var index = VisibleIndex(row);
        var rect = RowRect(view, index);
        var valueCenter = ValueCenter(rect, view.Height);
        return point.X < valueCenter ? RowInput.Decrease : RowInput.Increase;
    }

    private void Step(int direction)
    {
        for (var tries = 0; tries < Rows.Count; tries++)
        {
            Focus = (Focus + direction + Rows.Count) % Rows.Count;
            if (Rows[Focus].Visible)
            {
                return;
            }
        }
    }

    private void KeepFocusVisible()
    {
        if (Rows.Count == 0)
        {
            return;
        }
        Focus = Math.Clamp(Focus, 0, Rows.Count - 1);
        if (!Rows[Focus].Visible)
        {
            Step(1);
        }
    }

    private int VisibleIndex(int row)
    {
        var shown = 0;
        for (var i = 0; i < row; i++)
        {
            if (Rows[i].Visible)
            {
                shown++;
            }
        }
        return shown;
    }

    private int VisibleCount => VisibleIndex(Rows.Count);

    private Rectangle PanelRect(ViewLayout view)
    {
        var unit = view.Height;
        var width = unit * WidthInHeights;
        var height = unit * (0.145f + RowPitch * VisibleCount + 0.11f);
        return new Rectangle(view.X + (view.Width - width) * 0.5f, view.Y + (view.Height - height) * 0.5f, width, height);
    }

    /// <summary>Row pitch in view heights: a long list packs tighter so the panel stays inside the view.</summary>
    private float RowPitch => MathF.Min(0.072f, 0.66f / Math.Max(1, VisibleCount));

    private Rectangle RowRect(ViewLayout view, int shownIndex)
    {
        var panel = PanelRect(view);
        var unit = view.Height;
        var margin = unit * 0.03f;
        return new Rectangle(panel.X + margin, panel.Y + unit * 0.145f + shownIndex * RowPitch * unit, panel.Width - 2f * margin, unit * (RowPitch - 0.012f));
    }

    private float ValueCenter(Rectangle row, float unit) => row.X + row.Width - unit * 0.03f - ValueHalfWidth(unit);

    private float ValueHalfWidth(float unit) => unit * ValueWidthInHeights;

    /// <summary>The line height at which the text fits the width: the given one, or smaller for a long line.</summary>
    private float Fit(object owner, string text, float lineHeight, float width)
    {
        var measured = renderer.Text.MeasureWidth(owner, text, lineHeight);
        return measured > width ? lineHeight * width / measured : lineHeight;
    }

    private static Rectangle Grow(Rectangle rect, float by) => new(rect.X - by, rect.Y - by, rect.Width + 2f * by, rect.Height + 2f * by);

    private void Text(object owner, string text, Vector2 anchor, float lineHeight, TextAlignment alignment, EngineColor fill, EngineColor outline)
    {
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        renderer.Text.Draw(owner, text, anchor, lineHeight, alignment, 0f, ColorConversion.Premultiplied(fill), ColorConversion.Premultiplied(outline));
        Raylib.EndBlendMode();
    }
}
