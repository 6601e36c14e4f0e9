using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Screens;

/// <summary>
/// Lets the controls of a fading page take taps only while the page is fully shown, so the
/// second click of a quick double click lands nowhere instead of on the next page's button.
/// </summary>
public sealed class TapsWhenFullyShown : Component
{
    private CanvasGroup? group;

    protected override void Awake() => group = GameObject.GetComponent<CanvasGroup>();

    protected override void Update()
    {
        if (group != null) group.Interactable = group.Alpha >= 1f;
    }
}
