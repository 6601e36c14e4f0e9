namespace Quorvi.App.Scanning;

/// <summary>What the scanner hands the character-added screen: the id of the character just added.</summary>
public sealed record FoundCharacter(string Id);
