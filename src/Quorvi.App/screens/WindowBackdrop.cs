using Quorvi.Engine;
using Quorvi.Engine.Hosting;

namespace Quorvi.App.Screens;

/// <summary>Paints the bars around the letterboxed screen in the app's own dark blue instead of black.</summary>
public sealed class WindowBackdrop : Component, IRenderContributor
{
    public Color color = UiKit.Background;

    // First of all contributors, so a camera that clears the window still wins.
    public int RenderOrder => int.MinValue;

    public void Contribute(RenderFrame frame) => frame.ClearColor = color;
}
