/*
 * Passes the command line to ServerCommand and returns its result as the process's exit code.
 */
using PitLark.Server;

return await ServerCommand.RunAsync(args);
