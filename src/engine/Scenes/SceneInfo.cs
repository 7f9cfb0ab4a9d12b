namespace Korvale.Engine;

/// <summary>A registered scene: its build index, its path and the name (the path's file name without extension).</summary>
public sealed record SceneInfo(int BuildIndex, string Path, string Name, Action Build);
