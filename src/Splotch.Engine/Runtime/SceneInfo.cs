namespace Splotch.Engine.Runtime;

/// <summary>The loaded scene: its name and its build index.</summary>
public sealed record SceneInfo(string Name, int BuildIndex);
