using Splotch.Engine.Content.Lint;
using Splotch.Engine.Services;
using Splotch.Game;
using Splotch.Game.Lint;

namespace Splotch.Cli;

/// <summary>
/// `Splotch validate`: reads all content, runs every lint pass over it (references, messages,
/// replays, scene links, services settings, sprite files) and lists every finding with file and
/// line. Exits 1 when any finding is an error; warnings only tell.
/// </summary>
public static class ValidateCommand
{
    /// <summary>Every pass validate runs, in the order their findings are listed.</summary>
    public static ContentLint Passes() => GameLint.Create().Add(new ServicesSettingsPass()).Add(new SvgFilesPass()).Add(new WindowTextsPass());

    public static int Run(LaunchOptions options, TextWriter output, TextWriter errors)
    {
        var read = GameContent.Read(options.ContentRoot, options.FixturesRoot);
        var lint = Passes();
        var findings = lint.Run(read);
        var errorCount = findings.Count(finding => finding.Severity == FindingSeverity.Error);
        var warningCount = findings.Count - errorCount;
        var passCount = lint.Passes.Count + 1;
        // Warnings alone do not fail: then the whole report is ordinary output.
        var report = errorCount > 0 ? errors : output;
        foreach (var finding in findings)
        {
            report.WriteLine(finding);
        }
        if (errorCount > 0)
        {
            errors.WriteLine($"{errorCount} content error(s), {warningCount} warning(s) from {passCount} passes");
            return 1;
        }
        var content = read.Library;
        output.WriteLine($"content OK: {content.BuildOrder.Count} scenes in build order, {content.Templates.Count} templates, {content.Sprites.Count} sprites, {content.ClipLengths.Count} clips; {passCount} passes, {warningCount} warning(s)");
        return 0;
    }
}
