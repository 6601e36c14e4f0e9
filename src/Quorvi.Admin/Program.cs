// Runs the tool and returns its result as the exit code.
return await Quorvi.Admin.AdminApp.RunConsoleAsync(args);
