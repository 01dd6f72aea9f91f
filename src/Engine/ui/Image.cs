namespace Engine
{
    /// <summary>A UI picture: the sprite drawn into <see cref="screenRect"/> (pixels from the top-left), tinted by <see cref="color"/>.</summary>
    public class Image : Component
    {
        public Sprite? sprite;
        public Color color = Color.white;
        public Rect screenRect;
    }
}
