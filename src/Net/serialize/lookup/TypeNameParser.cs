using System.Collections.Generic;

namespace Net.Helper
{
    /// <summary>Splits textual type names ("Def`2[A,B`1[C]]") by bracket depth.</summary>
    internal static class TypeNameParser
    {
        /// <summary>How many brackets a name opens: its generic argument lists and its array suffixes.</summary>
        public static int Brackets(string name)
        {
            int count = 0;
            foreach (char c in name)
            {
                if (c == '[')
                    count++;
            }
            return count;
        }

        /// <summary>Index of the first comma outside any bracket (the assembly part of a qualified name), or -1.</summary>
        public static int TopLevelComma(string name)
        {
            int depth = 0;
            for (int i = 0; i < name.Length; i++)
            {
                char c = name[i];
                if (c == '[')
                    depth++;
                else if (c == ']')
                    depth--;
                else if (c == ',' && depth == 0)
                    return i;
            }
            return -1;
        }

        /// <summary>
        /// "Def`n[arg,arg]" into the definition name and the argument names. The argument list must close at the last
        /// character, so no text can hide behind it.
        /// </summary>
        public static bool TrySplitGeneric(string name, out string definition, out List<string> arguments)
        {
            definition = string.Empty;
            arguments = new List<string>();
            int open = name.IndexOf('[');
            if (open <= 0 || name[name.Length - 1] != ']')
                return false;
            definition = name.Substring(0, open);
            int depth = 0;
            int start = open + 1;
            for (int i = open; i < name.Length; i++)
            {
                char c = name[i];
                if (c == '[')
                {
                    depth++;
                }
                else if (c == ']')
                {
                    depth--;
                    if (depth < 0)
                        return false;
                    if (depth == 0)
                    {
                        if (i != name.Length - 1)
                            return false;
                        arguments.Add(name.Substring(start, i - start));
                    }
                }
                else if (c == ',' && depth == 1)
                {
                    arguments.Add(name.Substring(start, i - start));
                    start = i + 1;
                }
            }
            if (depth != 0)
                return false;
            foreach (var argument in arguments)
            {
                if (argument.Length == 0)
                    return false;
            }
            return arguments.Count > 0;
        }
    }
}
