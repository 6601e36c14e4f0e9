using System.Numerics;
using Quorvi.App.Effects;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Screens;

/// <summary>
/// While the share view is up, the prize (its glow, sparkles and picture) shrinks into the lower
/// third of the share frame: the share image carries the logo in its middle third, and the prize
/// stays whole beside it instead of under it. It goes back when the view closes.
/// </summary>
public sealed class ShareComposition : Component
{
    /// <summary>The prize's place in the frame's lower third (the frame's middle is 110 units above the page's), a little lower still for the drift.</summary>
    public static readonly Vector2 SharedPosition = new(0, 960 - SocialSharingLayout.FRAME_CENTRE_FROM_TOP - SocialSharingLayout.FRAME_SIDE / 3 - 5);

    /// <summary>The 700-unit picture in a third of the frame, with room for its drift of 16 units up and down.</summary>
    public const float SHARED_SCALE = SocialSharingLayout.FRAME_SIDE / 3 / 700f * 0.8f;

    public RectTransform? stage;
    public GameObject? shareView;

    private Vector2 designed;
    private bool haveDesigned;
    private bool composed;

    public bool IsComposed => composed;

    protected override void Update()
    {
        if (composed && shareView is { ActiveSelf: false }) Compose(false);
    }

    public void Compose(bool forSharing)
    {
        if (stage == null || forSharing == composed) return;
        if (!haveDesigned)
        {
            designed = stage.AnchoredPosition;
            haveDesigned = true;
        }

        composed = forSharing;
        UIFloatingEffect.FollowParents(stage.GameObject, () =>
        {
            stage.AnchoredPosition = forSharing ? SharedPosition : designed;
            float scale = forSharing ? SHARED_SCALE : 1f;
            stage.LocalScale = new Vector3(scale, scale, 1f);
        });
    }
}
