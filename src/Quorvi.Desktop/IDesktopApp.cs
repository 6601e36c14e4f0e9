namespace Quorvi.Desktop;

/// <summary>What runs inside the window: started once the window and the engine exist.</summary>
public interface IDesktopApp
{
    /// <summary>
    /// Called before the first frame: register the scenes, create the persistent objects and
    /// start loading the first screen. Frames start when it returns.
    /// </summary>
    void Start(DesktopContext context);
}
