using Raylib_cs;

namespace Engine.Window;

/// <summary>The screen-space UI: pictures as coloured rectangles, scroll bars, then texts on top.</summary>
internal sealed partial class SceneRenderer
{
    // The track behind a scroll bar's handle: the handle's colour, darkened.
    const float TrackShade = 0.25f;

    void DrawInterface()
    {
        foreach (Image image in SceneObject.FindAll<Image>())
            if (IsShown(image))
                Raylib.DrawRectangleRec(ToRectangle(image.screenRect), Colors.ToRender(image.color));

        foreach (ScrollBar bar in SceneObject.FindAll<ScrollBar>())
            if (IsShown(bar))
                DrawScrollBar(bar);

        Label[] labels = SceneObject.FindAll<Label>();
        texts.Clear();
        foreach (Label label in labels)
            if (IsShown(label))
                texts.Add(label.text);
        font.Prepare(texts);
        foreach (Label label in labels)
        {
            if (!IsShown(label) || string.IsNullOrEmpty(label.text) || label.fontSize <= 0)
                continue;
            font.Draw(label.text, label.screenPosition.ToNumerics(), label.fontSize, Colors.ToRender(label.color));
        }
    }

    static void DrawScrollBar(ScrollBar bar)
    {
        Rectangle track = ToRectangle(bar.screenRect);
        Raylib.DrawRectangleRec(track, Colors.Shade(bar.color, TrackShade));
        // The handle covers `size` of the track, placed by `value` over the room that is left;
        // with value 0 it fills from the left, which is how a progress bar shows.
        float handle = track.Width * bar.size;
        float x = track.X + (track.Width - handle) * bar.value;
        Raylib.DrawRectangleRec(new Rectangle(x, track.Y, handle, track.Height), Colors.ToRender(bar.color));
    }

    static Rectangle ToRectangle(Rect r) => new(r.x, r.y, r.width, r.height);
}
