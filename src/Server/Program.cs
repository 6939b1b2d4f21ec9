/*
 * Builds the server from the command line and blocks until shutdown.
 */
using Server;

ServerHost.Create(args).Run();
