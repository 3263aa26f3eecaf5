using Tirtasona.SongsBench;

return ExportBench.Run(args);
