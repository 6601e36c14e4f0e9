using Quorvi.App.Collection;
using Quorvi.Engine;

namespace Quorvi.App.Scanning;

/// <summary>
/// Keeps the character-added screen's congratulation for a screen that shows a character: opened
/// without one (nothing was handed over, or an id the catalogue lacks) it has nothing to celebrate.
/// </summary>
public sealed class TitleForAFind : Component
{
    protected override void Start()
    {
        bool found = this.Services().App?.Arrival is FoundCharacter arrived
            && this.Services().Collection?.GetCharacterById(arrived.Id) is not null;
        if (!found)
        {
            GameObject.SetActive(false);
        }
    }
}
