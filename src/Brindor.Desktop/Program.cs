// Passes the arguments on and exits with the code Run returns.
return Brindor.Desktop.DesktopProgram.Run(args);
