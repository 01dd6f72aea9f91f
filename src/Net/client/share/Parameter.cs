namespace Net.Share
{
    /// <summary>One call parameter as text: its type name and its value as JSON.</summary>
    public class Parameter
    {
        public string? typeName;
        public string? jsonStr;

        public Parameter()
        {
        }

        public Parameter(string? typeName, string? jsonStr)
        {
            this.typeName = typeName;
            this.jsonStr = jsonStr;
        }
    }
}
