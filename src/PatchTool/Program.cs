// Parses the arguments, runs the result and returns its exit code.
return PatchTool.Cli.Parse(args).Invoke();
