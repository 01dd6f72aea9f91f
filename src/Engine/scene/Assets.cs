using System;
using System.Text;

namespace Engine
{
    /// <summary>
    /// A picture for UI images: the encoded image (PNG and the like) either as bytes or as a file path
    /// (relative paths are taken from the read-only app folder), and the region of it to show, in pixels.
    /// The window backend decodes and draws it; the headless engine only carries it.
    /// </summary>
    public sealed class Sprite : Asset
    {
        public Sprite() { }

        public Sprite(string name) => this.name = name ?? "";

        public string? texturePath;
        public byte[]? textureData;
        /// <summary>Region of the texture in pixels; an empty rectangle means the whole texture.</summary>
        public Rect rect;
        /// <summary>Point of the sprite that sits on its position, 0..1 from the bottom-left corner.</summary>
        public Vector2 pivot = new(0.5f, 0.5f);
        public float pixelsPerUnit = 100f;

        public static Sprite FromFile(string name, string path) => new(name) { texturePath = path };

        public static Sprite FromBytes(string name, byte[] encodedImage) =>
            new(name) { textureData = encodedImage ?? throw new ArgumentNullException(nameof(encodedImage)) };
    }

    /// <summary>Raw bytes of a resource, readable as UTF-8 text.</summary>
    public sealed class TextAsset : Asset
    {
        private string? _text;

        public TextAsset(string name, byte[] bytes)
        {
            this.name = name ?? "";
            this.bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
        }

        public TextAsset(string name, string text) : this(name, Encoding.UTF8.GetBytes(text ?? "")) => _text = text;

        public byte[] bytes { get; }

        public string text => _text ??= Encoding.UTF8.GetString(bytes);

        public override string ToString() => text;
    }

    /// <summary>Base of settings assets authored once and shared by reference (game settings, tables).</summary>
    public abstract class DataAsset : Asset
    {
    }
}
