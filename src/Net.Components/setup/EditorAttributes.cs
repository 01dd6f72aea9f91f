namespace Net.Component
{
    /// <summary>Shown in the scene editor but not editable there.</summary>
    public class DisplayOnly : global::Engine.PropertyAttribute
    {
        public string? text;

        public DisplayOnly() { }

        public DisplayOnly(string text) => this.text = text;
    }

    /// <summary>Shows an enumeration field as a set of flags in the scene editor.</summary>
    public class EnumFlags : global::Engine.PropertyAttribute
    {
    }
}
