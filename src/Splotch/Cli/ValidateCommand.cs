using Splotch.Engine.Content;
using Splotch.Engine.Services;
using Splotch.Game;
using Splotch.Host.Overlays;
using Splotch.Host.Sprites;

namespace Splotch.Cli;

/// <summary>`Splotch validate`: loads every content file (scenes, templates, texts, sounds, settings, sprites), checks the texts the window itself shows, and lists every error with file and line.</summary>
public static class ValidateCommand
{
    public static int Run(LaunchOptions options, TextWriter output, TextWriter errors)
    {
        try
        {
            var content = GameContent.Load(options.ContentRoot);
            ServicesSettings.Load(content);
            var mistakes = new List<ContentError>(SvgLibrary.Check(content));
            foreach (var key in PauseOverlay.TextKeys)
            {
                if (content.Texts.CheckUsed(key, content.Texts.File, 0, null, "the pause screen") is { } missing)
                {
                    mistakes.Add(missing);
                }
            }
            if (mistakes.Count > 0)
            {
                throw new ContentException(mistakes);
            }
            output.WriteLine($"content OK: {content.BuildOrder.Count} scenes in build order, {content.Templates.Count} templates, {content.Sprites.Count} sprites, {content.ClipLengths.Count} clips");
            return 0;
        }
        catch (ContentException exception)
        {
            foreach (var error in exception.Errors)
            {
                errors.WriteLine(error);
            }
            errors.WriteLine($"{exception.Errors.Count} content error(s)");
            return 1;
        }
    }
}
