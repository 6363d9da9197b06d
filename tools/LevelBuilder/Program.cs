/*
 * Passes the arguments to Commands.Run and returns its result as the exit code.
 */
using Tintrill.LevelBuilder;

return Commands.Run(args, Console.Out, Console.Error);
