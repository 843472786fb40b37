using Splotch.Engine.Content;
using Splotch.Engine.Services;
using Splotch.Game;
using Splotch.Host.Sprites;

namespace Splotch.Cli;

/// <summary>`Splotch validate`: loads every content file (scenes, templates, sounds, settings, sprites) and lists every error with file and line.</summary>
public static class ValidateCommand
{
    public static int Run(LaunchOptions options, TextWriter output, TextWriter errors)
    {
        try
        {
            var content = GameContent.Load(options.ContentRoot);
            ServicesSettings.Load(content);
            var spriteErrors = SvgLibrary.Check(content);
            if (spriteErrors.Count > 0)
            {
                throw new ContentException(spriteErrors);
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
