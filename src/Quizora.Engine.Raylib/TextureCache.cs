/*
 * Maps engine textures to device texture ids, keyed by the engine texture's id. IdOf answers from
 * the dictionary while the stored version matches; otherwise it frees the old copy, uploads again
 * and records the result. Dispose frees what is still held, so it must run while the graphics
 * device is open.
 */
using Quizora.Engine.Diagnostics;
using RL = Raylib_cs.Raylib;
using RlImage = Raylib_cs.Image;
using RlTexture = Raylib_cs.Texture2D;

namespace Quizora.Engine.Raylib;

/// <summary>
/// The graphics-device copies of engine textures, uploaded on first use (main thread only, inside a frame)
/// and again when a texture's version changes.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<int, (RlTexture Texture, int Version)> _uploaded = [];

    public uint IdOf(Graphics.Texture texture)
    {
        if (_uploaded.TryGetValue(texture.Id, out var entry) && entry.Version == texture.Version)
            return entry.Texture.Id;
        // On a miss, entry is default and its id is 0, so only a stale copy is unloaded.
        if (entry.Texture.Id != 0)
            RL.UnloadTexture(entry.Texture);
        var uploaded = Upload(texture);
        // A failed upload is stored too, with id 0, so it is neither retried nor logged again
        // until the version changes.
        _uploaded[texture.Id] = (uploaded, texture.Version);
        return uploaded.Id;
    }

    public void Dispose()
    {
        foreach (var (texture, _) in _uploaded.Values)
        {
            if (texture.Id != 0)
                RL.UnloadTexture(texture);
        }
        _uploaded.Clear();
    }

    private static unsafe RlTexture Upload(Graphics.Texture texture)
    {
        RlTexture result;
        if (texture.Pixels is { } pixels)
        {
            // The pixels stay pinned while raylib reads them; the image borrows managed memory, so
            // it must not go to UnloadImage.
            fixed (byte* data = pixels.Pixels)
            {
                var image = new RlImage
                {
                    Data = data,
                    Width = pixels.Width,
                    Height = pixels.Height,
                    Mipmaps = 1,
                    Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
                };
                result = RL.LoadTextureFromImage(image);
            }
        }
        else if (texture.FilePath is { } path)
        {
            result = RL.LoadTexture(path);
        }
        else
        {
            result = default;
        }
        if (result.Id == 0)
        {
            EngineLog.Warning($"Texture '{texture.Name}' could not be uploaded; it draws as a blank.");
            return result;
        }
        RL.SetTextureFilter(result, texture.Smooth ? Raylib_cs.TextureFilter.Bilinear : Raylib_cs.TextureFilter.Point);
        RL.SetTextureWrap(result, Raylib_cs.TextureWrap.Clamp);
        return result;
    }
}
