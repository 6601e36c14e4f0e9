namespace Quorvi.Engine.Raylib;

public sealed partial class RaylibHost
{
    /// <summary>
    /// Drives the engine's frames at <see cref="Application.TargetFrameRate"/> until it quits
    /// (a click on the window's close button reaches it as <see cref="Hosting.FrameInput.CloseRequested"/>)
    /// or <paramref name="keepRunning"/> returns false.
    /// </summary>
    public void Run(GameEngine engine, Func<bool>? keepRunning = null) =>
        Run(
            (delta, input) => engine.RunFrame(delta, input, this),
            stop: () => engine.QuitRequested || (keepRunning != null && !keepRunning()),
            frameRate: () => Application.TargetFrameRate);
}
