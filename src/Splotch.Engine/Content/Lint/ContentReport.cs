/*
 * Stamps each finding with its pass's name and appends it to a list owned by ContentLint, which
 * makes one report per pass.
 */
namespace Splotch.Engine.Content.Lint;

/// <summary>Where a pass puts its findings.</summary>
public sealed class ContentReport
{
    private readonly List<ContentFinding> _findings;
    private readonly string _pass;

    internal ContentReport(string pass, List<ContentFinding> findings)
    {
        _pass = pass;
        // Kept by reference, not copied: sequential runs share one list between reports, while
        // concurrent runs give each its own because List is not thread-safe.
        _findings = findings;
    }

    public void Error(string file, int line, string? objectPath, string message) =>
        _findings.Add(new ContentFinding(_pass, FindingSeverity.Error, new ContentError(file, line, objectPath, message)));

    public void Error(ContentError issue) => _findings.Add(new ContentFinding(_pass, FindingSeverity.Error, issue));

    public void Add(FindingSeverity severity, string file, int line, string? objectPath, string message) =>
        _findings.Add(new ContentFinding(_pass, severity, new ContentError(file, line, objectPath, message)));
}
