/*
 * The exit code is whatever ServerCommandLine returns for the arguments.
 */
using Vexhunt.Servers.Hosting;

return await ServerCommandLine.RunAsync(args);
