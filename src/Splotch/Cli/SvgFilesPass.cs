using Splotch.Engine.Content;
using Splotch.Engine.Content.Lint;
using Splotch.Host.Sprites;

namespace Splotch.Cli;

/// <summary>Every sprite file parses and draws something, as the window will need it.</summary>
public sealed class SvgFilesPass : IContentPass
{
    public string Name => "svg";

    public void Check(ContentLibrary content, ContentReport report)
    {
        foreach (var error in SvgLibrary.Check(content))
        {
            report.Error(error);
        }
    }
}
