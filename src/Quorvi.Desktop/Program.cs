using Quorvi.Desktop;

return DesktopProgram.Run(args);
