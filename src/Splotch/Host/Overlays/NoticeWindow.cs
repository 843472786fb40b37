using Raylib_cs;

namespace Splotch.Host.Overlays;

/// <summary>
/// A small window that says why the game cannot start (the save is in use by another game), for a
/// player who launched it from a desktop menu and would never see a terminal line. It closes on any
/// key, click or the window's close button, or after a while by itself.
/// </summary>
public static class NoticeWindow
{
    private const int Width = 720;
    private const int Height = 180;
    private const int FontSize = 20;
    private const double ShowSeconds = 20;

    public static void Show(string title, string message)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, title);
        Raylib.SetTargetFPS(30);
        var lines = Wrap(message, Width - 48);
        var started = Raylib.GetTime();
        while (!Raylib.WindowShouldClose() && Raylib.GetKeyPressed() == 0 && !Raylib.IsMouseButtonPressed(MouseButton.Left)
            && Raylib.GetTime() - started < ShowSeconds)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(35, 38, 46, 255));
            for (var i = 0; i < lines.Count; i++)
            {
                Raylib.DrawText(lines[i], 24, 28 + i * (FontSize + 8), FontSize, new Color(255, 200, 61, 255));
            }
            Raylib.DrawText("Press any key to close", 24, Height - 36, 16, new Color(230, 247, 255, 255));
            Raylib.EndDrawing();
        }
        Raylib.CloseWindow();
    }

    /// <summary>Breaks the message into lines that fit the window, at spaces.</summary>
    private static List<string> Wrap(string message, int width)
    {
        var lines = new List<string>();
        var line = string.Empty;
        foreach (var word in message.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Raylib.MeasureText(candidate, FontSize) > width)
            {
                lines.Add(line);
                line = word;
            }
            else
            {
                line = candidate;
            }
        }
        lines.Add(line);
        return lines;
    }
}
