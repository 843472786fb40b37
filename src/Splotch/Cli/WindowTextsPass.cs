using Splotch.Engine.Content;
using Splotch.Engine.Content.Lint;
using Splotch.Host.Overlays;

namespace Splotch.Cli;

/// <summary>The texts the window itself draws (the pause screen, the unsaved-progress notice) are in the texts table.</summary>
public sealed class WindowTextsPass : IContentPass
{
    public string Name => "texts";

    public void Check(ContentLibrary content, ContentReport report)
    {
        foreach (var key in PauseOverlay.TextKeys)
        {
            if (content.Texts.CheckUsed(key, content.Texts.File, 0, null, "the pause screen") is { } missing)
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
