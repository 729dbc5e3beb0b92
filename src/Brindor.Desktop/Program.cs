return await Brindor.Desktop.DesktopProgram.RunAsync(args);
