/*
 * Passes the command-line arguments to ServerCommand and returns its result as the process exit
 * code.
 */
using Quorvane.Server.Hosting;

return await ServerCommand.RunAsync(args);
