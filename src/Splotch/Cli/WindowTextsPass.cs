using Splotch.Engine.Content;
using Splotch.Engine.Content.Lint;
using Splotch.Host.Overlays;

namespace Splotch.Cli;

/// <summary>The texts the window itself draws (pause menu, settings, key bindings, notices) are in the texts table.</summary>
public sealed class WindowTextsPass : IContentPass
{
    public string Name => "texts";

    public void Check(ContentLibrary content, ContentReport report)
    {
        foreach (var key in HostTexts.All)
        {
            if (content.Texts.CheckUsed(key, content.Texts.File, 0, null, "the window's own screens") is { } missing)
            {
                report.Error(missing);
            }
        }
        foreach (var key in SaveNoticeOverlay.TextKeys)
        {
            if (content.Texts.CheckUsed(key, content.Texts.File, 0, null, "the unsaved-progress notice") is { } missing)
            {
                report.Error(missing);
            }
        }
    }
}
