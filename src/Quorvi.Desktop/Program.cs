using Quorvi.Desktop;

return DesktopProgram.Run(args, options => new QuorviDesktopApp(options));
