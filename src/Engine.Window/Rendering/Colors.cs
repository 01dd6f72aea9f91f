using RlColor = Raylib_cs.Color;

namespace Engine.Window;

internal static class Colors
{
    public static RlColor ToRender(Color c)
    {
        Color32 c32 = c;
        return new RlColor(c32.r, c32.g, c32.b, c32.a);
    }

    /// <summary>The colour with its red, green and blue scaled by <paramref name="factor"/>, for edges.</summary>
    public static RlColor Shade(Color c, float factor) => ToRender(new Color(c.r * factor, c.g * factor, c.b * factor, c.a));
}
