namespace Splotch.Engine.Content.Lint;

/// <summary>How bad a finding is: an error fails validation, a warning only tells.</summary>
public enum FindingSeverity
{
    Warning,
    Error,
}

/// <summary>What one pass found: where it is, how bad, and what was expected.</summary>
public sealed record ContentFinding(string Pass, FindingSeverity Severity, ContentError Issue)
{
    public override string ToString()
    {
        var severity = Severity == FindingSeverity.Error ? "error" : "warning";
        var where = Issue.ObjectPath is null ? string.Empty : Issue.ObjectPath + ": ";
        return $"{Issue.File}:{Issue.Line}: {severity}: {where}{Issue.Message} [{Pass}]";
    }
}
