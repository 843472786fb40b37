using Splotch.Engine.Content;
using Splotch.Engine.Content.Lint;

namespace Splotch.Engine.Services;

/// <summary>The services settings file is there and reads without a mistake.</summary>
public sealed class ServicesSettingsPass : IContentPass
{
    public string Name => "services";

    public void Check(ContentLibrary content, ContentReport report) => ServicesSettings.Read(new ContentFiles(content.Root, report.Error), content.Texts);
}
