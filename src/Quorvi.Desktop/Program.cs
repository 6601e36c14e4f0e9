using Quorvi.Desktop;
using Quorvi.Desktop.Demo;

// What runs inside the window: the engine demonstration until the app's own start-up takes its place.
return DesktopProgram.Run(args, options => new EngineDemo());
