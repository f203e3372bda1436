/*
 * Runs the parsed command line; its result becomes the process exit code.
 */
using Planetsmith.GameServer;

return await GameServerCli.Build().Parse(args).InvokeAsync();
