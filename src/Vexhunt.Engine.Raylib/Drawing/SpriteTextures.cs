/*
 * Turns a sprite's pixels into a bilinear-filtered texture on first request and answers later
 * requests from the sprite's own handle. The list of loaded textures exists so that Dispose can
 * free them without knowing the sprites.
 */
using Raylib_cs;
using Image = Raylib_cs.Image;
using Vexhunt.Engine.UI;

namespace Vexhunt.Engine.Raylib.Drawing;

/// <summary>Sprites on the graphics card: each is uploaded the first time it is drawn and kept in its handle.</summary>
internal sealed unsafe class SpriteTextures : IDisposable
{
    private readonly List<Texture2D> _loaded = new();

    public Texture2D Get(Sprite sprite)
    {
        if (sprite.GpuHandle is Texture2D texture)
        {
            return texture;
        }
        // The pixels are pinned only for the upload, which copies them to the card; the image
        // merely borrows them and must not be unloaded.
        fixed (byte* pixels = sprite.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = sprite.Width,
                Height = sprite.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Rl.LoadTextureFromImage(image);
        }
        Rl.SetTextureFilter(texture, TextureFilter.Bilinear);
        sprite.GpuHandle = texture;
        _loaded.Add(texture);
        return texture;
    }

    public void Dispose()
    {
        foreach (var texture in _loaded)
        {
            Rl.UnloadTexture(texture);
        }
        _loaded.Clear();
    }
}
