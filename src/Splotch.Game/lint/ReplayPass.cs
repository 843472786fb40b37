/*
 * Checks the recorded solution of each numbered level in the build order and reports a missing,
 * unparsable or unreadable one as an error, then goes on to the next level.
 */
using Splotch.Engine.Content;
using Splotch.Engine.Content.Lint;
using Splotch.Engine.Input;

namespace Splotch.Game.Lint;

/// <summary>Every numbered level in the build order ships its recorded solution, and the recording parses.</summary>
public sealed class ReplayPass : IContentPass
{
    public const string Folder = "replays";
    public const string Extension = ".input";

    public string Name => "replays";

    public void Check(ContentLibrary content, ContentReport report)
    {
        foreach (var entry in content.BuildOrderEntries)
        {
            if (!GameLint.IsNumberedLevel(entry.Scene, out _))
            {
                continue;
            }
            // Level "3" maps to replays/3.input under the content root.
            var path = Path.Combine(content.Root, Folder, entry.Scene + Extension);
            var file = content.RelativeName(path);
            if (!File.Exists(path))
            {
                // With no recording to point into, the finding names the build order entry that
                // requires it.
                report.Error(entry.File, entry.Line, null,
                    $"level '{entry.Scene}' has no recorded solution {file} (record it: Splotch --scene {entry.Scene} --record {file})");
                continue;
            }
            try
            {
                // The result is dropped because only a parse failure matters; the recording is not
                // played, so passing does not prove it finishes the level.
                InputScript.Parse(File.ReadAllText(path), file);
            }
            catch (InputScriptException exception)
            {
                report.Error(file, exception.Line, null, exception.Problem);
            }
            catch (IOException exception)
            {
                report.Error(file, 0, null, "cannot read: " + exception.Message);
            }
        }
    }
}
