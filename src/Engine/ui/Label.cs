namespace Engine
{
    /// <summary>A line of UI text; the window backend draws it at <see cref="screenPosition"/> (pixels from the top-left).</summary>
    public class Label : Component
    {
        public string text = "";
        public Color color = Color.white;
        public int fontSize = 14;
        public Vector2 screenPosition;
    }
}
