/*
 * Runs one benchmark per launch and exits with its result.
 */
using Tirtasona.SongsBench;

// Any other first argument is read as song minutes, else 5.
return args.FirstOrDefault() == "midi" ? MidiBench.Run() : ExportBench.Run(args);
