/*
 * Parses the command line, asks the chosen generators for their files and brings those files up to
 * date on disk. Run first reads the arguments into root, list and chosen, so a usage error is
 * reported before anything is written. It then either prints paths or settles the root and passes
 * each file to Write. Output and errors go to the writers handed to Run, which Main binds to the
 * console.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;

namespace CodeGen
{
    /// <summary>Writes the framework's generated sources: CodeGen all | &lt;generator&gt;... [--root DIR] [--list].</summary>
    public static class Program
    {
        public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

        /// <summary>
        /// Built from Generators.All on each read, so a new entry shows up in the help by itself;
        /// -9 pads the command to nine characters, as rpc plus six spaces.
        /// </summary>
        static string Usage =>
            "usage: CodeGen all | <generator>... [--root DIR] [--list]\n" +
            "  writes the generated sources at their paths under the repository root (found from the working\n" +
            "  folder upwards, or DIR); a file whose text is already the generator's is left untouched.\n" +
            "  --list prints those paths, one a line, and writes nothing.\n" +
            string.Concat(Generators.All.Select(g => $"  {g.Command,-9} {g.What}\n")) +
            "  all       every generator above";

        /// <summary>Runs the command; 0 on success, 2 on a usage error, 1 when the root is not found or a file cannot be written.</summary>
        public static int Run(string[] args, TextWriter output, TextWriter error)
        {
            string? root = null;
            bool list = false;
            var chosen = new List<(string Command, string What, Func<IReadOnlyList<GeneratedFile>> Files)>();
            for (int i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "-h":
                    case "--help":
                        output.WriteLine(Usage);
                        return 0;
                    case "--root":
                        // The increment consumes the folder, so the loop does not take it for a
                        // generator name; --root as the last argument has none and ends with code
                        // 2.
                        if (++i >= args.Length)
                            return UsageError(error, "--root needs a folder.");
                        root = args[i];
                        break;
                    case "--list":
                        list = true;
                        break;
                    case "all":
                        chosen.AddRange(Generators.All);
                        break;
                    default:
                        // Names are compared case-sensitively, so Codecs is unknown while codecs
                        // is found.
                        var found = Generators.All.Where(g => g.Command == args[i]).ToList();
                        if (found.Count == 0)
                            return UsageError(error, $"unknown generator \"{args[i]}\".");
                        chosen.AddRange(found);
                        break;
                }
            }
            if (chosen.Count == 0)
                return UsageError(error, "name a generator, or all.");
            if (list)
            {
                // Distinct compares the tuples by value, so "codecs all" runs the codecs generator
                // once, ahead of the others. No root is needed here, since the printed paths are
                // relative to it.
                foreach (var file in chosen.Distinct().SelectMany(g => g.Files()))
                    output.WriteLine(file.Path);
                return 0;
            }
            // A folder given with --root is taken as it is; the search for Korvil.slnx serves the
            // case without one.
            root ??= FindRoot(Directory.GetCurrentDirectory());
            if (root == null)
            {
                error.WriteLine("CodeGen: no Korvil.slnx in the working folder or above it; run inside the repository or give --root.");
                return 1;
            }
            try
            {
                // The sequence is lazy: a generator runs when its turn comes, so files written
                // before a failure stay on disk.
                foreach (var file in chosen.Distinct().SelectMany(g => g.Files()))
                {
                    if (Write(root, file))
                        output.WriteLine("wrote " + file.Path);
                }
            }
            catch (Exception ex) when (ex is IOException || ex is UnauthorizedAccessException)
            {
                error.WriteLine("CodeGen: " + ex.Message);
                return 1;
            }
            return 0;
        }

        static int UsageError(TextWriter error, string message)
        {
            error.WriteLine("CodeGen: " + message);
            error.WriteLine(Usage);
            return 2;
        }

        /// <summary>The nearest folder at or above <paramref name="start"/> that holds Korvil.slnx, or null.</summary>
        public static string? FindRoot(string start)
        {
            // Parent is null at the top of the file system, which ends the walk.
            for (var folder = new DirectoryInfo(start); folder != null; folder = folder.Parent)
            {
                if (File.Exists(Path.Combine(folder.FullName, "Korvil.slnx")))
                    return folder.FullName;
            }
            return null;
        }

        /// <summary>The bytes a generated file has on disk: UTF-8 without a byte order mark, '\n' line ends.</summary>
        public static byte[] Bytes(GeneratedFile file) => new UTF8Encoding(false).GetBytes(file.Text);

        // Writes only a file that differs, so an unchanged source keeps its time and nothing rebuilds for it.
        static bool Write(string root, GeneratedFile file)
        {
            var path = Path.Combine(root, file.Path);
            var bytes = Bytes(file);
            // The existence check comes first because ReadAllBytes throws on a missing file.
            if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
                return false;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            return true;
        }
    }
}
