using System.Diagnostics.CodeAnalysis;
using Quorvi.Catalog;
using Quorvi.Engine;

namespace Quorvi.App.Collection;

/// <summary>
/// The catalogue and the ids the user has collected, for the whole run. Filled from the user
/// record at start-up and kept current by the cloud operations; raises the collection events
/// synchronously, in a fixed order, inside the call that changed the list.
/// </summary>
public sealed class CollectionManager : PersistentSingleton<CollectionManager>
{
    /// <summary>Number of catalogue entries the app counts with, whatever a layout supplies.</summary>
    public static readonly int TOTAL_CHARACTER_COUNT = Catalogue.Entries.Count;

    /// <summary>The catalogue; a layout may supply one, an empty one is replaced by the built-in catalogue.</summary>
    public CharacterData[] allCharacters = [];

    // Held by reference: SetCollectedCharacters adopts the caller's list without copying.
    private List<string> collectedCharacterIds = [];

    private CollectorState? collector;

    /// <summary>The collector's state around this list: the prize, the claim, what waits to be sent or revealed.</summary>
    public CollectorState Collector => collector ??= new CollectorState(this);

    /// <summary>The collected list changed or was replaced.</summary>
    public event Action? OnCollectionUpdated;

    /// <summary>After a change, the collection holds the joker entry.</summary>
    public event Action? OnCollectionCompleted;

    /// <summary>The collected list was emptied by a reset.</summary>
    public event Action? OnCollectionReset;

    protected override void OnBecameInstance()
    {
        InitializeCharacterData();
    }

    /// <summary>Something shown beside the list changed (spares, dolls to scan): screens redraw.</summary>
    public void NotifyChanged() => OnCollectionUpdated?.Invoke();

    /// <summary>Adopts <paramref name="characterIds"/> itself as the collected list (null: a new empty list).</summary>
    public void SetCollectedCharacters(List<string>? characterIds)
    {
        collectedCharacterIds = characterIds ?? [];
        OnCollectionUpdated?.Invoke();
        CheckCollectionCompletion();
    }

    /// <summary>Appends a new id and raises the events; an id already present changes nothing.</summary>
    public void AddCharacter(string characterId)
    {
        if (collectedCharacterIds.Contains(characterId))
        {
            return;
        }

        collectedCharacterIds.Add(characterId);
        OnCollectionUpdated?.Invoke();
        CheckCollectionCompletion();
    }

    /// <summary>A copy of the collected ids, in the order they were added.</summary>
    public List<string> GetCollectedCharacters() => [.. collectedCharacterIds];

    /// <summary>The first catalogue entry with exactly this id (ordinal), or null.</summary>
    public CharacterData? GetCharacterById(string characterId)
    {
        foreach (CharacterData character in allCharacters)
        {
            if (string.Equals(character.id, characterId, StringComparison.Ordinal))
            {
                return character;
            }
        }

        return null;
    }

    public int GetCollectionCount() => collectedCharacterIds.Count;

    [SuppressMessage("Performance", "CA1822", Justification = "Called on the component instance by name, like the rest of its public face.")]
    public int GetTotalCharacterCount() => TOTAL_CHARACTER_COUNT;

    /// <summary>Collected count over catalogue length, times 100, in single precision (division first).</summary>
    public float GetCollectionPercentage()
    {
        if (allCharacters.Length == 0)
        {
            return 0f;
        }

        float fraction = (float)collectedCharacterIds.Count / allCharacters.Length;
        return fraction * 100f;
    }

    public bool IsCharacterCollected(string characterId) => collectedCharacterIds.Contains(characterId);

    /// <summary>Catalogue length minus collected count; negative when ids outside the catalogue were collected.</summary>
    public int GetRemainingCount() => allCharacters.Length - collectedCharacterIds.Count;

    /// <summary>Complete exactly when the joker entry has been collected.</summary>
    public bool IsCollectionComplete() => collectedCharacterIds.Contains(Catalogue.JokerId);

    /// <summary>Empties the list in place (a sharer of the list sees it empty too), then raises reset and updated.</summary>
    public void ResetCollection()
    {
        collectedCharacterIds.Clear();
        Collector.Emptied();
        OnCollectionReset?.Invoke();
        OnCollectionUpdated?.Invoke();
        Log.Info("Collection has been reset");
    }

    private void InitializeCharacterData()
    {
        if (allCharacters is { Length: > 0 })
        {
            return;
        }

        var built = new CharacterData[TOTAL_CHARACTER_COUNT];
        foreach (CatalogueEntry entry in Catalogue.Entries)
        {
            built[entry.Index - 1] = new CharacterData(entry.Id, entry.Name, entry.Index);
        }

        allCharacters = built;
    }

    private void CheckCollectionCompletion()
    {
        if (IsCollectionComplete())
        {
            OnCollectionCompleted?.Invoke();
        }
    }
}
