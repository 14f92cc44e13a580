/*
 * Compares the product's downloads with curl and aria2c, starting a new process for every run.
 * Drive prepares the content, the nginx server and the tools' input files, then runs a list of
 * cases round by round and prints a table of medians. A product case starts this same assembly
 * again with ChildFlag, and Child carries out the one run its arguments describe. Results pass
 * back through the exit code, which must be zero, and through standard output, which becomes the
 * row's note. Runs are strictly sequential, which the CPU measurement relies on.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Client.Tests.Download;

namespace Bench;

/// <summary>
/// The download rows measured as a player meets them: every run of the product is a fresh process (start-up
/// and first-run compilation count), and its baselines run in the same rounds, interleaved with it, against the
/// same nginx. Wall time is the child's from start to exit; CPU time is what the child used (user + system).
/// Medians over the rounds; each ratio is against the baseline of its group.
/// </summary>
internal static class FreshRuns
{
    public const string DriverFlag = "--fresh";
    /// <summary>
    /// Case.Start puts this in front of a product case's arguments, so the started process can be
    /// told to call Child with the rest.
    /// </summary>
    public const string ChildFlag = "--fresh-child";

    /// <summary>
    /// Sets curl's parallel limit, the number of ranges and the agents of the update and module
    /// runs. The aria2c arguments, the last case's slice count and the row names spell out 16
    /// themselves and must be changed with it.
    /// </summary>
    private const int Agents = 16;
    private const int BigLength = 200 * 1_048_576;

    /// <summary>Runs the rounds and prints the table; <c>--runs N</c> (default 5), <c>--out FILE</c> also writes it there.</summary>
    public static int Drive(string[] args)
    {
        int runs = 5;
        string? outFile = null;
        // Stops one short of the end because an option reads the argument after it. An option in
        // last place is therefore ignored, and a repeated one takes its last value.
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--runs")
            {
                runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            }
            else if (args[i] == "--out")
            {
                outFile = args[i + 1];
            }
        }

        using var nginx = new NginxServer();
        DirectoryInfo work = Directory.CreateTempSubdirectory("qv-bench-fresh-");
        try
        {
            Console.WriteLine("building the content set ...");
            HotUpdateContentSet content = HotUpdateContentSet.Build(work.FullName, nginx.Root);
            byte[] big = new byte[BigLength];
            new Random(17).NextBytes(big);
            string bigUrl = nginx.AddFile("big.bin", big);
            // Drops the reference to the 200 MiB array so that it can be collected before the
            // measured runs begin.
            big = [];
            string md5List = Path.Combine(work.FullName, "md5s.txt");
            // The module run receives this list as a file path and reads it back, which keeps
            // 2,000 names off its command line.
            File.WriteAllLines(md5List, content.Md5s);
            string curlConfig = Path.Combine(work.FullName, "curl.txt");
            string ariaInput = Path.Combine(work.FullName, "aria2.txt");
            string rangesConfig = Path.Combine(work.FullName, "ranges.txt");
            string outFolder = Path.Combine(work.FullName, "out");
            string game = Path.Combine(work.FullName, "game");
            var curl = new StringBuilder();
            var aria = new StringBuilder();
            foreach (string md5 in content.Md5s)
            {
                curl.Append(CultureInfo.InvariantCulture, $"url = \"{nginx.Url(md5)}\"\noutput = \"{Path.Combine(outFolder, md5)}\"\n");
                // In aria2c's input format an indented line is an option of the URL above it; the
                // name is relative to the folder given with -d.
                aria.Append(CultureInfo.InvariantCulture, $"{nginx.Url(md5)}\n  out={md5}\n");
            }

            File.WriteAllText(curlConfig, curl.ToString());
            File.WriteAllText(ariaInput, aria.ToString());
            var ranges = new StringBuilder();
            for (int i = 0; i < Agents; i++)
            {
                // A slice is 209,715,200 / 16 = 13,107,200 bytes. Slice 1 starts at 13,107,200 and
                // is requested as 13107200-26214399, since HTTP ranges include their last byte.
                // The last slice runs to BigLength, so it would also take any remainder of the
                // division.
                long start = (long)BigLength / Agents * i;
                long end = i == Agents - 1 ? BigLength : start + BigLength / Agents;
                ranges.Append(CultureInfo.InvariantCulture, $"url = \"{bigUrl}\"\nrange = \"{start}-{end - 1}\"\noutput = \"{Path.Combine(outFolder, "part" + i)}\"\n");
            }

            File.WriteAllText(rangesConfig, ranges.ToString());
            string[] curlArgs = ["-s", "--fail", "--noproxy", "*", "--parallel", "--parallel-max", Agents.ToString(CultureInfo.InvariantCulture)];
            string set = $"2,000 files / {content.Length / 1e6:F0} MB";
            // The second value is the index in this array of the row to compare with, and null
            // marks a row that is itself a baseline. Inserting or moving rows means adjusting the
            // indexes 0, 4 and 6.
            Case[] cases =
            [
                new($"{set}: curl --parallel --parallel-max 16", null, "/usr/bin/curl", [.. curlArgs, "-K", curlConfig]),
                new("  aria2c -j16 -x1", 0, "aria2c", ["-q", "--no-conf", "-j", "16", "-x", "1", "--file-allocation=none", "--allow-overwrite=true", "--auto-file-renaming=false", "--no-proxy=127.0.0.1", "--auto-save-interval=0", "--summary-interval=0", "-d", outFolder, "-i", ariaInput]),
                new("  hot update through UDownload", 0, null, ["update", game, nginx.BaseUrl, content.ListMd5]),
                new("  download module, 16 agents", 0, null, ["module", outFolder, nginx.BaseUrl, md5List]),
                new("200 MiB file: curl, one transfer", null, "/usr/bin/curl", ["-s", "--fail", "--noproxy", "*", "-o", Path.Combine(outFolder, "big.bin"), bigUrl]),
                new("  one agent", 4, null, ["file", Path.Combine(outFolder, "big.bin"), bigUrl, BigLength.ToString(CultureInfo.InvariantCulture), "1"]),
                new("200 MiB file: curl, 16 ranges in parallel", null, "/usr/bin/curl", [.. curlArgs, "-K", rangesConfig]),
                new("  16 slices, 16 agents", 6, null, ["file", Path.Combine(outFolder, "big.bin"), bigUrl, BigLength.ToString(CultureInfo.InvariantCulture), "16"]),
            ];

            if (args.Contains("--hold"))
            {
                // For profiling one case by hand: the commands, and the server up until a line comes in.
                foreach (Case c in cases)
                {
                    Console.WriteLine(c.Name.Trim() + ": " + c.CommandLine);
                }

                // Returning from here still runs the finally block and disposes nginx, so the
                // printed commands stop working once a line is entered.
                Console.ReadLine();
                return 0;
            }

            for (int round = 1; round <= runs; round++)
            {
                Console.WriteLine($"round {round} of {runs}");
                foreach (Case c in cases)
                {
                    // Both folders are emptied so that no case finds files left by the one before.
                    // This happens before Run starts its clock and is not part of the time.
                    Clear(outFolder);
                    Clear(game);
                    c.Run();
                }
            }

            string table = Table(cases, runs);
            Console.WriteLine(table);
            if (outFile != null)
            {
                // The full path is taken first so that a bare file name also yields a folder to
                // create.
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(outFile))!);
                File.WriteAllText(outFile, table);
            }

            return 0;
        }
        finally
        {
            work.Delete(true);
        }
    }

    /// <summary>One product run in this (fresh) process; a failed run throws, so the process exits non-zero.</summary>
    public static int Child(string[] args)
    {
        // The positions read below must match the argument arrays of the cases in Drive. For
        // "update" they are the game folder, the base URL and the MD5 of the list.
        switch (args[0])
        {
            case "update":
            {
                string game = args[1];
                string readWrite = Path.Combine(game, "rw", "assetsBundle");
                string readOnly = Path.Combine(game, "ro", "assetsBundle");
                Directory.CreateDirectory(readWrite);
                Directory.CreateDirectory(readOnly);
                Stage.FrameHost host = QuietReports.Host(game, new SleepingFrameClock(60));
                HotUpdateRuns.Measures m = HotUpdateRuns.ThroughUDownload(host, readWrite, readOnly, args[2], args[3], Agents);
                QVFramework.UDownload.Shutdown();
                host.Step();
                host.Dispose();
                // The parent captures this line, and the table shows the one from the last round
                // under the row.
                Console.WriteLine(FormattableString.Invariant($"before {m.BeforeMs:F0} ms, download {m.DownloadMs:F0} ms, after {m.AfterMs:F0} ms; states at ms: {m.States}"));
                return 0;
            }

            case "module":
            {
                using Stage.FrameHost host = QuietReports.Host(Path.GetDirectoryName(Path.GetFullPath(args[1]))!);
                // The host is rooted in the parent of the output folder, which is Drive's work
                // folder, and not in the output folder itself.
                HotUpdateRuns.DownloadModule(args[1], args[2], File.ReadAllLines(args[3]), Agents);
                return 0;
            }

            case "file":
                using (QuietReports.Host(Path.GetDirectoryName(Path.GetFullPath(args[1]))!))
                {
                    HotUpdateRuns.OneFile(args[1], args[2], int.Parse(args[3], CultureInfo.InvariantCulture), int.Parse(args[4], CultureInfo.InvariantCulture));
                }

                // Checked after the host is disposed. A mismatch throws, so the process exits
                // non-zero and the parent rejects the run rather than recording a time for an
                // incomplete file.
                if (new FileInfo(args[1]).Length != int.Parse(args[3], CultureInfo.InvariantCulture))
                {
                    throw new InvalidOperationException("the file came down with another length");
                }

                return 0;
            default:
                throw new ArgumentException("unknown run " + args[0]);
        }
    }

    /// <summary>
    /// The product's runtime settings: the children run under the Player's runtime configuration (tiering,
    /// thread pool), as the shipped client does.
    /// </summary>
    private static readonly Lazy<string> PlayerRuntimeConfig = new(() =>
    {
        // Evaluated when a product case first builds its start info, then kept for the later ones.
        // The search ends at the folder with the solution file; the Player is not built here, so a
        // missing configuration there is an error.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string config = Path.Combine(dir.FullName, "src", "Player", "bin", "Release", "net10.0", "Player.runtimeconfig.json");
            if (File.Exists(Path.Combine(dir.FullName, "QVClient.slnx")))
            {
                return File.Exists(config) ? config : throw new InvalidOperationException("build the Player first (Release): " + config);
            }
        }

        throw new InvalidOperationException("repository root not found from " + AppContext.BaseDirectory);
    });

    /// <summary>
    /// Leaves an empty folder whether or not one existed before.
    /// </summary>
    private static void Clear(string folder)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }

        Directory.CreateDirectory(folder);
    }

    private static string Table(Case[] cases, int runs)
    {
        var text = new StringBuilder();
        text.AppendLine(CultureInfo.InvariantCulture, $"Fresh processes, medians of {runs} interleaved rounds (ratios against the group's curl):");
        text.AppendLine(CultureInfo.InvariantCulture, $"{"",-58} {"wall ms",9} {"ratio",6} {"CPU s",7} {"ratio",6}");
        foreach (Case c in cases)
        {
            double wall = Median(c.Walls);
            double cpu = Median(c.Cpus);
            // A ratio is this row's median over its baseline's: 1,200 ms against 1,000 ms prints
            // 1.20. Above 1 means slower or more CPU than curl. Baseline rows print a fixed 1.00.
            string ratios = c.Baseline is int b
                ? FormattableString.Invariant($"{wall / Median(cases[b].Walls),6:F2} {cpu,7:F2} {cpu / Median(cases[b].Cpus),6:F2}")
                : FormattableString.Invariant($"{1.0,6:F2} {cpu,7:F2} {1.0,6:F2}");
            text.AppendLine(CultureInfo.InvariantCulture, $"{c.Name,-58} {wall,9:F0} {ratios}");
            if (c.Notes.Count > 0)
            {
                text.AppendLine(CultureInfo.InvariantCulture, $"{"",-4}last run: {c.Notes[^1]}");
            }
        }

        return text.ToString();
    }

    private static double Median(List<double> values)
    {
        double[] sorted = [.. values.Order()];
        // An odd count gives the middle value and an even count the mean of the middle two: 10,
        // 20, 40, 50 gives 30. An empty list, as with zero rounds, gives NaN instead of an index
        // error.
        return sorted.Length == 0 ? double.NaN : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>One row: a tool, or (tool null) the product in a fresh process of this assembly.</summary>
    private sealed class Case(string name, int? baseline, string? tool, string[] args)
    {
        public string Name => name;

        public int? Baseline => baseline;

        /// <summary>
        /// Milliseconds, one entry per successful run; Cpus holds seconds in the same order.
        /// </summary>
        public List<double> Walls { get; } = new();

        public List<double> Cpus { get; } = new();

        /// <summary>
        /// Filled only when a run printed something, so it can be shorter than Walls.
        /// </summary>
        public List<string> Notes { get; } = new();

        /// <summary>
        /// Joined with spaces and without quoting, as text for a person to read; Run passes the
        /// arguments as a list instead.
        /// </summary>
        public string CommandLine => string.Join(' ', new[] { Start().FileName }.Concat(Start().ArgumentList));

        public void Run()
        {
            ProcessStartInfo start = Start();
            start.RedirectStandardOutput = true;
            start.RedirectStandardError = true;
            // The CPU figure is a running total over child processes, so a run's share is the
            // difference between two readings. The second must come after the child has exited,
            // and another child ending in between would be counted too.
            double cpu = RunMeasures.ChildCpuSeconds();
            var watch = Stopwatch.StartNew();
            using Process process = Process.Start(start) ?? throw new InvalidOperationException(name + " did not start");
            // One stream is read asynchronously while the other is read here. Reading them one
            // after the other could deadlock once the child filled the pipe not being read.
            Task<string> output = process.StandardOutput.ReadToEndAsync();
            string errors = process.StandardError.ReadToEnd();
            process.WaitForExit();
            watch.Stop();
            if (process.ExitCode != 0)
            {
                // Ends the whole drive, since medians with a failed run missing would not compare
                // equal rounds. Both streams are included in the message.
                throw new InvalidOperationException($"{name.Trim()} failed ({process.ExitCode}): {errors}{output.Result}");
            }

            Walls.Add(watch.Elapsed.TotalMilliseconds);
            Cpus.Add(RunMeasures.ChildCpuSeconds() - cpu);
            if (output.Result.Trim().Length > 0)
            {
                Notes.Add(output.Result.Trim());
            }
        }

        /// <summary>
        /// Without a tool, this assembly is run through "dotnet exec" with the Player's runtime
        /// configuration in place of its own.
        /// </summary>
        private ProcessStartInfo Start() => tool != null
            ? new ProcessStartInfo(tool, args)
            : new ProcessStartInfo("dotnet", ["exec", "--runtimeconfig", PlayerRuntimeConfig.Value, typeof(FreshRuns).Assembly.Location, ChildFlag, .. args]);
    }
}
