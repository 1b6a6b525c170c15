/*
 * Passes arguments and console streams to KorrinCli, returning its exit code.
 */
using Korrin.Boot;

return KorrinCli.Run(args, Console.Out, Console.Error);
