/*
 * Runs the engine demo or collector app, returning the exit code.
 */
using Quorvi.Desktop;

// With Demo set, QuorviDesktopApp's account check and backend thread never run.
return DesktopProgram.Run(args, options => options.Demo ? new Quorvi.Desktop.Demo.EngineDemo() : new QuorviDesktopApp(options), openWindowEarly: true);
