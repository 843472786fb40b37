namespace Splotch.Engine.Content.Lint;

/// <summary>
/// Runs a list of passes over loaded content, as a compiler runs its passes: every pass runs and
/// reports, whatever the others found, so one mistake never hides another. The engine brings the
/// passes that know only the engine; the program adds the game's and the host's.
/// </summary>
public sealed class ContentLint
{
    /// <summary>The name under which the loader's own errors are listed.</summary>
    public const string LoadPass = "load";

    private readonly List<IContentPass> _passes = [];

    public IReadOnlyList<IContentPass> Passes => _passes;

    /// <summary>The engine's checks that content names only what exists: sprites, clips and message receivers.</summary>
    public static ContentLint WithReferencePasses() =>
        new ContentLint().Add(new SpriteReferencePass()).Add(new ClipReferencePass()).Add(new MessageTargetPass());

    public ContentLint Add(IContentPass pass)
    {
        _passes.Add(pass);
        return this;
    }

    /// <summary>The loader's errors, then every pass's findings over what loaded.</summary>
    public IReadOnlyList<ContentFinding> Run(ContentReadResult read)
    {
        var findings = read.Errors.Select(error => new ContentFinding(LoadPass, FindingSeverity.Error, error)).ToList();
        RunPasses(read.Library, findings);
        return findings;
    }

    public IReadOnlyList<ContentFinding> Run(ContentLibrary content)
    {
        var findings = new List<ContentFinding>();
        RunPasses(content, findings);
        return findings;
    }

    /// <summary>
    /// Every pass at once, each on a worker of its own, for passes that only read the content and keep
    /// no state (as the reference passes a launch runs); the findings come in pass order, as <see cref="Run(ContentLibrary)"/> gives them.
    /// </summary>
    public IReadOnlyList<ContentFinding> RunConcurrently(ContentLibrary content)
    {
        var findings = new List<ContentFinding>[_passes.Count];
        Parallel.For(0, _passes.Count, i =>
        {
            findings[i] = [];
            _passes[i].Check(content, new ContentReport(_passes[i].Name, findings[i]));
        });
        return [.. findings.SelectMany(passFindings => passFindings)];
    }

    private void RunPasses(ContentLibrary content, List<ContentFinding> findings)
    {
        foreach (var pass in _passes)
        {
            pass.Check(content, new ContentReport(pass.Name, findings));
        }
    }
}
