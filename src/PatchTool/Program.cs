// Passes the command line to Cli.Run and exits with the code it returns.
return PatchTool.Cli.Run(args);
