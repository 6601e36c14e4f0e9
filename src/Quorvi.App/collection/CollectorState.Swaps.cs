using Quorvi.Cloud.Swaps;

namespace Quorvi.App.Collection;

/// <summary>The collector's spare dolls and the dolls a settled swap brings, still to be scanned.</summary>
public sealed partial class CollectorState
{
    private readonly List<string> spareTokens = [];
    private readonly HashSet<string> toScan = new(StringComparer.Ordinal);

    /// <summary>Spares per character, as the spares document last said (with this device's changes).</summary>
    public IReadOnlyDictionary<string, int> Spares => SpareList.Counts(spareTokens);

    /// <summary>The stored tokens of the spares: taking one away names one of them.</summary>
    public IReadOnlyList<string> SpareTokens => spareTokens;

    public int SpareCount(string characterId) => Spares.TryGetValue(characterId, out int n) ? n : 0;

    /// <summary>Characters a swap brings that the collector has not scanned yet.</summary>
    public IReadOnlyCollection<string> ToScan => toScan;

    public bool IsToScan(string characterId) => toScan.Contains(characterId) && !collection.IsCharacterCollected(characterId);

    internal void SparesKnown(IEnumerable<string> tokens)
    {
        spareTokens.Clear();
        spareTokens.AddRange(tokens);
    }

    internal void SpareAdded(string token) => spareTokens.Add(token);

    internal void SpareRemoved(string token) => spareTokens.Remove(token);

    internal void ToScanKnown(IEnumerable<string> characters)
    {
        toScan.Clear();
        toScan.UnionWith(characters);
    }
}
