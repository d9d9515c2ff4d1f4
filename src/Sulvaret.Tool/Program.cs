// Hands the command line to ToolMain.Run and exits with its result.
return Sulvaret.Tool.ToolMain.Run(args, Console.Out, Console.Error);
