/*
 * Pairs a file path with a line number in mutable, unchecked fields; the parameterless constructor
 * leaves them null and 0.
 */
namespace Net.Helper
{
    /// <summary>Where a method's source starts.</summary>
    public class SequencePoint
    {
        public string? FilePath;
        public int StartLine;

        public SequencePoint() { }

        public SequencePoint(string filePath, int startLine)
        {
            FilePath = filePath;
            StartLine = startLine;
        }
    }
}
